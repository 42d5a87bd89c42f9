/*
 * Checks how pointer input becomes enter, press, click, drag and scroll events on UI objects, and
 * which objects a ray cast finds. PointerEventTests builds a Scene, adds boxes whose EventRecorder
 * components write into one shared log, drives a ScriptedPointer and compares the log, so both the
 * receiver and the order of events are tested. EngineInputTests leaves the scripted pointer out
 * and feeds mouse, touch and key input through the host, where a frame has to run before the input
 * takes effect. The engine must exist before a test creates its objects, and the using declaration
 * disposes it at the end.
 */
using System.Numerics;
using Polystroke.Engine.UI;
using static Polystroke.Engine.Tests.UI.UIFixture;

namespace Polystroke.Engine.Tests.UI;

/// <summary>Writes every event it gets into a shared log as "name:event".</summary>
internal sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Settable so that several recorders can append to one list, which makes the order of events
    /// across different objects testable. Until it is set, a recorder writes to a list of its own.
    /// </summary>
    public List<string> Log { get; set; } = [];
    /// <summary>
    /// Holds this recorder's events alone, so an index here matches the shared Log only while no
    /// other object has logged.
    /// </summary>
    public List<PointerEventData> Data { get; } = [];

    private void Add(string e, PointerEventData d)
    {
        Log.Add(GameObject.Name + ":" + e);
        Data.Add(d);
    }

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);
    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("begindrag", eventData);
    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Add("enddrag", eventData);
    public void OnScroll(PointerEventData eventData) => Add("scroll", eventData);
}

/// <summary>Takes only presses and clicks (no drag handler), like a vertex marker.</summary>
internal sealed class ClickOnly : Component, IPointerDownHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = [];
    public void OnPointerDown(PointerEventData eventData) => Log.Add(GameObject.Name + ":down");
    public void OnPointerClick(PointerEventData eventData) => Log.Add(GameObject.Name + ":click");
}

public class PointerEventTests
{
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the engine is already up when
        /// NewCanvas and the GameObject constructor need it. At 1920 by 1080 the canvas scale is 1,
        /// so the tests can count canvas units as pixels around the screen centre (960, 540).
        /// </summary>
        public readonly UIFixture Ui = new(1920, 1080);
        public readonly Canvas Canvas;
        public readonly EventSystem Events;
        public readonly ScriptedPointer Pointer;
        public readonly List<string> Log = [];

        public Scene()
        {
            Canvas = NewCanvas();
            Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            Pointer = new ScriptedPointer(Events);
        }

        /// <summary>An image with a recorder; centre in canvas units from the screen centre.</summary>
        public EventRecorder Box(string name, float x, float y, float w, float h, Transform? parent = null)
        {
            // Without a parent the box goes straight under the canvas; with one, x and y count
            // from that parent's centre. Later boxes become later siblings and so lie on top of
            // earlier ones.
            var image = NewImage(parent ?? Canvas.Transform, name, V(x, y), V(w, h));
            var rec = image.GameObject.AddComponent<EventRecorder>();
            rec.Log = Log;
            return rec;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Ray_cast_reports_top_most_first_with_layers()
    {
        using var s = new Scene();
        var back = s.Box("back", 0, 0, 400, 400);
        back.GameObject.Layer = GameObject.UILayer;
        // A marker on the default layer takes events but is not "the UI".
        var front = s.Box("front", 50, 0, 200, 200);
        // The back box spans x 760 to 1160 and the front one 910 to 1110, so the point lies in
        // both and sibling order decides which comes first.
        var hits = EventSystem.RaycastAll(new Vector2(1010, 540));
        Assert.Equal(["front", "back"], hits.Select(h => h.GameObject.Name));
        Assert.Equal([0, GameObject.UILayer], hits.Select(h => h.Layer));
        Assert.True(EventSystem.IsPointOverUI(new Vector2(960, 540)));
        Assert.False(EventSystem.IsPointOverUI(new Vector2(100, 100)));
        Assert.True(EventSystem.IsPointOverLayer(new Vector2(1010, 540), GameObject.UILayer));
        // Neither box is on layer 3: a hit alone is not enough, its layer has to match too.
        Assert.False(EventSystem.IsPointOverLayer(new Vector2(1010, 540), 3));
        back.Transform.SetAsFirstSibling();
        // With the back box inactive the point still hits the front one, but that is on layer 0,
        // so the UI layer must no longer be reported.
        back.GameObject.SetActive(false);
        Assert.False(EventSystem.IsPointOverLayer(new Vector2(1010, 540), GameObject.UILayer));
        back.GameObject.SetActive(true);

        // Moving the back one last among its siblings puts it on top.
        back.Transform.SetAsLastSibling();
        Assert.Equal("back", EventSystem.RaycastAll(new Vector2(1010, 540))[0].GameObject.Name);
    }

    [Fact]
    public void Ray_cast_skips_what_is_not_a_target()
    {
        using var s = new Scene();
        // The boxes below cover the same centre and are later siblings, so each would be listed
        // before this one if its own exclusion failed. They differ in what rules them out: the
        // image's RaycastTarget, the layer, the active state, a CanvasGroup, or the image's
        // Enabled flag.
        var target = s.Box("target", 0, 0, 400, 400);
        var noTarget = s.Box("noTarget", 0, 0, 100, 100);
        noTarget.GameObject.GetComponent<UIImage>()!.RaycastTarget = false;
        var hidden = s.Box("hidden", 0, 0, 100, 100);
        hidden.GameObject.Layer = GameObject.HiddenLayer;
        var inactive = s.Box("inactive", 0, 0, 100, 100);
        inactive.GameObject.SetActive(false);
        var grouped = s.Box("grouped", 0, 0, 100, 100);
        grouped.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var disabled = s.Box("disabled", 0, 0, 100, 100);
        disabled.GameObject.GetComponent<UIImage>()!.Enabled = false;

        var hits = EventSystem.RaycastAll(new Vector2(960, 540));
        Assert.Equal(["target"], hits.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Circle_images_are_hit_inside_the_circle_only()
    {
        using var s = new Scene();
        var dot = s.Box("dot", 0, 0, 100, 100);
        dot.GameObject.GetComponent<UIImage>()!.Shape = ImageShape.Circle;
        // The radius is 50. The offset (45, 0) is 45 from the centre and hits; (45, 45) is about
        // 63.6 away and misses, although it lies inside the 100 by 100 square around the circle.
        Assert.NotEmpty(EventSystem.RaycastAll(new Vector2(960 + 45, 540)));
        Assert.Empty(EventSystem.RaycastAll(new Vector2(960 + 45, 540 + 45)));
    }

    [Fact]
    public void Canvases_with_higher_sorting_order_are_on_top()
    {
        using var s = new Scene();
        // The scene's own canvas has sorting order 0, so 10 puts the overlay above it and the
        // later -1 puts it below, with no frame run in between.
        var overlay = NewCanvas("Overlay", sortingOrder: 10);
        var low = s.Box("low", 0, 0, 300, 300);
        var high = NewImage(overlay.Transform, "high", V(0, 0), V(300, 300));
        _ = low;
        Assert.Equal("high", EventSystem.RaycastAll(new Vector2(960, 540))[0].GameObject.Name);
        overlay.SortingOrder = -1;
        Assert.Equal("low", EventSystem.RaycastAll(new Vector2(960, 540))[0].GameObject.Name);
        _ = high;
    }

    [Fact]
    public void Masks_clip_the_ray_cast()
    {
        using var s = new Scene();
        var viewport = NewRect(s.Canvas.Transform, "viewport", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(200, 200));
        viewport.GameObject.AddComponent<RectMask>();
        // The viewport covers y 440 to 640 and this row 140 to 940. So y 630 hits, while y 740 is
        // inside the row but cut off by the mask.
        s.Box("row", 0, 0, 200, 800, viewport.Transform);
        Assert.NotEmpty(EventSystem.RaycastAll(new Vector2(960, 540 + 90)));
        Assert.Empty(EventSystem.RaycastAll(new Vector2(960, 540 + 200)));
    }

    [Fact]
    public void Press_and_release_on_one_object_clicks_it()
    {
        using var s = new Scene();
        s.Box("a", 0, 0, 200, 200);
        s.Pointer.MoveTo(960, 540);
        s.Pointer.Press();
        s.Pointer.Release();
        Assert.Equal(["a:enter", "a:down", "a:up", "a:click"], s.Log);
    }

    [Fact]
    public void Releasing_over_another_object_sends_up_to_the_pressed_one_and_no_click()
    {
        using var s = new Scene();
        s.Box("a", -300, 0, 200, 200);
        s.Box("b", 300, 0, 200, 200);
        s.Pointer.MoveTo(660, 540);
        s.Pointer.Press();
        // One pass carries the pointer 600 pixels, from the centre of a to the centre of b, so the
        // hover change and the start of the drag fall together; exit and enter come first.
        s.Pointer.MoveTo(1260, 540);
        s.Pointer.Release();
        // The drag stays with the pressed object even though b is under the pointer, and up comes
        // before enddrag.
        Assert.Equal(["a:enter", "a:down", "a:exit", "b:enter", "a:begindrag", "a:drag", "a:up", "a:enddrag"], s.Log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_across_overlapping_objects_while_pressed()
    {
        using var s = new Scene();
        var markers = new List<string>();
        // 240 wide every 200: neighbours overlap by 40 units.
        foreach (var (name, x) in new[] { ("m0", -200f), ("m1", 0f), ("m2", 200f) })
        {
            // m0 covers x 640 to 880, m1 840 to 1080 and m2 1040 to 1280.
            var img = NewImage(s.Canvas.Transform, name, V(x, 0), V(240, 240));
            var rec = img.GameObject.AddComponent<EventRecorder>();
            rec.Log = markers;
        }
        s.Pointer.MoveTo(760, 540);
        s.Pointer.Press();
        s.Pointer.MoveTo(960, 540);
        // In the overlap of m1 and m2 the later sibling is on top.
        s.Pointer.MoveTo(1060, 540);
        // Still inside m2, which was entered at 1060, so this move must not add a second enter.
        s.Pointer.MoveTo(1160, 540);
        // The recorders also handle drags, and the held press makes m0 receive them during these
        // moves; the filter leaves the hover and press events.
        Assert.Equal(["m0:enter", "m0:down", "m0:exit", "m1:enter", "m1:exit", "m2:enter"], markers.Where(e => !e.Contains("drag")));
        markers.Clear();
        s.Pointer.Release();
        s.Pointer.MoveTo(100, 100);
        // Up belongs to the object that took the press, exit to the one hovered last.
        Assert.Equal(["m0:up", "m2:exit"], markers.Where(e => !e.Contains("drag")));
    }

    [Fact]
    public void Events_go_to_the_nearest_parent_that_handles_them()
    {
        using var s = new Scene();
        var parent = NewImage(s.Canvas.Transform, "button", V(0, 0), V(300, 100));
        var click = parent.GameObject.AddComponent<ClickOnly>();
        click.Log = s.Log;
        var label = NewImage(parent.Transform, "label", V(0, 0), V(200, 50));
        _ = label;
        // The label is hit first but has no handler, so down and click climb to its parent.
        // ClickOnly does not handle up, so the release leaves no entry in the log.
        s.Pointer.Click(960, 540);
        Assert.Equal(["button:down", "button:click"], s.Log);
        Assert.Equal("label", s.Events.PrimaryPointer.PointerCurrentRaycast.GameObject.Name);
    }

    [Fact]
    public void Enter_reaches_every_handler_on_the_hovered_chain()
    {
        using var s = new Scene();
        var outer = s.Box("outer", 0, 0, 400, 400);
        s.Box("inner", 0, 0, 100, 100, outer.Transform);
        // x 1110 is inside the outer box (760 to 1160) but outside the inner one (910 to 1010).
        // Moving on to the child does not leave the parent, so outer:exit has to wait for the move
        // to (10, 10).
        s.Pointer.MoveTo(960 + 150, 540);
        s.Pointer.MoveTo(960, 540);
        s.Pointer.MoveTo(960 + 150, 540);
        s.Pointer.MoveTo(10, 10);
        Assert.Equal(["outer:enter", "inner:enter", "inner:exit", "outer:exit"], s.Log);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_reports_position_and_delta()
    {
        using var s = new Scene();
        var a = s.Box("a", 0, 0, 600, 600);
        s.Pointer.MoveTo(960, 540);
        s.Pointer.Press();
        s.Pointer.MoveTo(965, 540);
        Assert.DoesNotContain("a:begindrag", s.Log);
        // Now 15 pixels from the press, where the 5 of the move before were too few. The begin and
        // the first drag event come in the same pass, and Delta is 10 because it counts from the
        // last position, 965, not from the press at 960.
        s.Pointer.MoveTo(975, 540);
        Assert.Equal(["a:enter", "a:down", "a:begindrag", "a:drag"], s.Log);
        // Read before the release, which appends further entries to the list.
        var drag = a.Data[^1];
        Assert.True(drag.Dragging);
        Assert.Equal(new Vector2(975, 540), drag.Position);
        Assert.Equal(new Vector2(10, 0), drag.Delta);
        Assert.Equal(new Vector2(960, 540), drag.PressPosition);
        Assert.Equal(PointerButton.Left, drag.Button);
        Assert.Equal("a", drag.PointerPress!.Name);
        s.Pointer.Release();
        // The first four entries were compared above. The click still comes after a drag here,
        // because the release is over the pressed box.
        Assert.Equal(["a:up", "a:click", "a:enddrag"], s.Log.Skip(4));
    }

    [Fact]
    public void Secondary_button_presses_carry_their_button()
    {
        using var s = new Scene();
        var a = s.Box("a", 0, 0, 200, 200);
        s.Pointer.MoveTo(960, 540);
        s.Pointer.Press(PointerButton.Right);
        s.Pointer.Release(PointerButton.Right);
        Assert.Equal(["a:enter", "a:down", "a:up", "a:click"], s.Log);
        // Skips the enter event, which comes from a move without a button.
        Assert.All(a.Data.Skip(1), d => Assert.Equal(PointerButton.Right, d.Button));
    }

    [Fact]
    public void Wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        using var s = new Scene();
        var a = s.Box("a", 0, 0, 200, 200);
        s.Pointer.MoveTo(960, 540);
        s.Pointer.Wheel(2);
        Assert.Equal("a:scroll", s.Log[^1]);
        Assert.Equal(new Vector2(0, 2), a.Data[^1].ScrollDelta);
    }

    [Fact]
    public void A_handler_destroyed_by_its_own_click_does_not_break_the_pass()
    {
        using var s = new Scene();
        var image = NewImage(s.Canvas.Transform, "b", V(0, 0), V(200, 200));
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        // The object is destroyed from inside its own click callback, while the event system is
        // still handling the release. The move and second click that follow check that later
        // passes cope with its absence; a click that still reached the button would make the count
        // 2.
        button.OnClick.AddListener(() => { clicks++; GameObject.DestroyImmediate(image.GameObject); });
        s.Pointer.Click(960, 540);
        s.Pointer.MoveTo(900, 500);
        s.Pointer.Click(960, 540);
        Assert.Equal(1, clicks);
    }
}

/// <summary>The event system reading the engine's own input state, as in play.</summary>
public class EngineInputTests
{
    [Fact]
    public void Mouse_clicks_reach_a_button_through_the_frame_driver()
    {
        // The scale is 1280 / 1920 = 2/3, so the 300 by 150 button covers 200 by 100 pixels around
        // (640, 360).
        using var ui = new UIFixture(1280, 720);
        var canvas = NewCanvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = NewImage(canvas.Transform, "b", V(0, 0), V(300, 150)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Host.PointerMove(new Vector2(640, 360));
        ui.Step();
        Assert.True(EventSystem.IsPointerOverUI());
        Assert.False(EventSystem.IsPointerOverLayer(GameObject.UILayer));
        // The next query must see the new layer without another frame.
        button.GameObject.Layer = GameObject.UILayer;
        Assert.True(EventSystem.IsPointerOverLayer(GameObject.UILayer));
        Assert.True(button.IsHovered);
        // No Step follows, yet the click is counted on the next line, so this call has to run the
        // frames it needs itself.
        ui.Host.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        // The secondary button does not click it.
        ui.Host.MouseButtonDown(MouseButton.Secondary);
        // A step between down and up puts them into separate frames, as a real press would be.
        ui.Step();
        ui.Host.MouseButtonUp(MouseButton.Secondary);
        ui.Step();
        Assert.Equal(1, clicks);

        ui.Host.PointerMove(new Vector2(10, 10));
        ui.Step();
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void A_finger_acts_as_the_primary_button()
    {
        // A portrait screen scales by width: 1080 / 1920 = 0.5625, with the centre at (540, 960).
        using var ui = new UIFixture(1080, 1920);
        var canvas = NewCanvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = NewImage(canvas.Transform, "b", V(0, 0), V(300, 150)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.TouchDown(0, new Vector2(540, 960));
        ui.Step();
        Assert.True(button.IsPressed);
        ui.Host.TouchUp(0);
        ui.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Typed_text_and_keys_reach_a_focused_field()
    {
        using var ui = new UIFixture(1920, 1080);
        var canvas = NewCanvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var field = NewImage(canvas.Transform, "f", V(0, 0), V(400, 60)).GameObject.AddComponent<InputField>();
        // The click gives the field focus; without it the typed text would have no receiver.
        ui.Host.Click(new Vector2(960, 540));
        ui.Host.TypeText("Ann");
        ui.Step();
        // Text and key go into separate frames, which fixes their order: "Ann" loses its last
        // letter to become "An", then the "a" makes it "Ana".
        ui.Host.PressKey(Key.Backspace);
        ui.Step();
        ui.Host.TypeText("a");
        ui.Step();
        Assert.Equal("Ana", field.Value);
        ui.Host.PressKey(Key.Enter);
        ui.Step();
        Assert.False(field.IsFocused);
    }
}
