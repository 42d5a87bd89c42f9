/*
 * Drives buttons, toggles, sliders, dropdowns and input fields with a scripted pointer and checks
 * their state, their events and what they show. Each test builds a Scene, which holds the fixture,
 * a canvas, an event system and the pointer that feeds it, then places its control at an offset
 * from the centre of the 1920x1080 screen. Pointer coordinates are screen pixels with y pointing
 * up, so a control at offset (0, 0) is hit at (960, 540). One canvas unit is one pixel at this
 * size, which lets the tests work out hit points directly from the control sizes.
 */
using System.Numerics;
using Polystroke.Engine.UI;
using static Polystroke.Engine.Tests.UI.UIFixture;

namespace Polystroke.Engine.Tests.UI;

public class ControlTests
{
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the fixture exists before the
        /// canvas and the event system are created.
        /// </summary>
        public readonly UIFixture Ui = new(1920, 1080);
        public readonly Canvas Canvas;
        public readonly EventSystem Events;
        public readonly ScriptedPointer Pointer;

        public Scene()
        {
            Canvas = NewCanvas();
            Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            Pointer = new ScriptedPointer(Events);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Button_clicks_and_tints_for_hover_and_press()
    {
        using var s = new Scene();
        // Centred and 200x100, it covers 860 to 1060 by 490 to 590: (960, 540) is on it and (10,
        // 10) is off it.
        var image = NewImage(s.Canvas.Transform, "button", V(0, 0), V(200, 100), new Color(0.2f, 0.4f, 0.6f, 1f));
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        s.Pointer.MoveTo(960, 540);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(button.Colors.HighlightedColor, image.TintColor);
        s.Pointer.Press();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.Colors.PressedColor, image.TintColor);
        // The game's own colour is left alone.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
        s.Pointer.Release();
        Assert.Equal(1, clicks);
        s.Pointer.MoveTo(10, 10);
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(Color.White, image.TintColor);

        // Not interactable, or under a group that forbids it: no click, disabled tint.
        button.Interactable = false;
        s.Pointer.Click(960, 540);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
        // Made interactable again, so that the group on the canvas, a parent of the button, is the
        // only thing left to block the click.
        button.Interactable = true;
        s.Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        s.Pointer.Click(960, 540);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Right_click_does_not_press_a_button()
    {
        using var s = new Scene();
        var button = NewImage(s.Canvas.Transform, "button", V(0, 0), V(200, 100)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Pointer.MoveTo(960, 540);
        // Press and release happen over the same spot, which with the left button would count as a
        // click.
        s.Pointer.Press(PointerButton.Right);
        Assert.False(button.IsPressed);
        s.Pointer.Release(PointerButton.Right);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark()
    {
        using var s = new Scene();
        var toggle = NewImage(s.Canvas.Transform, "toggle", V(0, 0), V(80, 80)).GameObject.AddComponent<Toggle>();
        var mark = NewImage(toggle.Transform, "mark", V(0, 0), V(40, 40));
        // The mark lies over the centre, where the clicks below land. Taken out of raycasts, it
        // lets them reach the toggle's own image.
        mark.RaycastTarget = false;
        toggle.Graphic = mark;
        // Even a change made without notifying must update the mark, which the check below relies
        // on.
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.True(mark.Enabled);

        s.Pointer.Click(960, 540);
        Assert.False(toggle.IsOn);
        Assert.False(mark.Enabled);
        s.Pointer.Click(960, 540);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_clamps()
    {
        using var s = new Scene();
        var slider = NewImage(s.Canvas.Transform, "slider", V(0, 0), V(1000, 40)).GameObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        // Anchored to the slider's left edge at full height with no width of its own, so the width
        // measured below comes from the slider.
        var fill = NewRect(slider.Transform, "fill", V(0, 0), V(0, 1), V(0, 0.5f), V(0, 0), V(0, 0));
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The slider spans 460 to 1460 on screen. A press at 710 is 250 of 1000 units along, which
        // on a range of 0 to 10 gives 2.5 and a fill 250 wide.
        s.Pointer.MoveTo(960 - 250, 540);
        s.Pointer.Press();
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(250f, fill.ScreenRect.width, 2);
        // The pointer is now far beyond the right end. The drag still counts and the value stops
        // at MaxValue.
        s.Pointer.MoveTo(960 + 2000, 540);
        Assert.Equal(10f, slider.Value);
        s.Pointer.Release();

        slider.WholeNumbers = true;
        // Rounded to 3 before listeners hear of it. Switching WholeNumbers on raised no event,
        // since the value was already a whole 10.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal([2.5f, 10f, 3f], seen);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_takes_the_chosen_option()
    {
        using var s = new Scene();
        // Centred at 740 and 60 high, so the control spans 710 to 770.
        var dd = NewImage(s.Canvas.Transform, "dropdown", V(0, 200), V(400, 60)).GameObject.AddComponent<Dropdown>();
        var caption = NewRect(dd.Transform, "caption", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0)).GameObject.AddComponent<Text>();
        dd.CaptionText = caption;
        dd.AddOptions(["Level 1", "Level 2", "Level 3"]);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        // Adding options to an empty dropdown selects the first and fills the caption at once.
        Assert.Equal("Level 1", caption.Value);

        s.Pointer.Click(960, 740);
        Assert.True(dd.IsExpanded);
        // Rows of 60 units below the control's lower edge (710): the third row's centre is 710 - 150.
        s.Pointer.Click(960, 710 - 150);
        Assert.False(dd.IsExpanded);
        // The third row has index 2: Value is the zero-based position in the options.
        Assert.Equal(2, dd.Value);
        Assert.Equal("Level 3", caption.Value);
        Assert.Equal([2], seen);

        // A click outside the open list closes it and changes nothing.
        s.Ui.Step();
        s.Pointer.Click(960, 740);
        Assert.True(dd.IsExpanded);
        s.Pointer.Click(100, 100);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }

    [Fact]
    public void A_list_opened_near_the_bottom_opens_upwards_and_an_open_list_survives_shutdown()
    {
        // Disposed by hand and not by a using, because shutting down while the list is still open
        // is the last step being checked.
        var s = new Scene();
        var dd = NewImage(s.Canvas.Transform, "dropdown", V(0, -500), V(400, 60)).GameObject.AddComponent<Dropdown>();
        dd.AddOptions(["a", "b", "c"]);
        dd.Show();
        // Single throws unless there is exactly one match, so this also shows that only one list
        // was made.
        var list = GameObject.FindObjectsOfType<RectTransform>().Single(r => r.GameObject.Name == "Dropdown List");
        // The control spans 10..70 on screen; 180 units of rows fit only above it.
        Assert.Equal(70f, list.ScreenRect.yMin, 2);
        s.Dispose();
    }

    [Fact]
    public void A_list_too_long_for_either_side_scrolls_on_the_roomier_side_and_its_rows_still_choose()
    {
        using var s = new Scene();
        // The control's lower edge at 640 on a 1080-high screen: 640 units below, 380 above.
        var dd = NewImage(s.Canvas.Transform, "dropdown", V(0, 130), V(400, 60)).GameObject.AddComponent<Dropdown>();
        // Forty rows of 60 units need 2400, far more than either side offers, so the list fills
        // the whole 640 below the control and scrolls.
        dd.AddOptions(Enumerable.Range(1, 40).Select(i => "Model " + i));
        dd.Show();
        var list = GameObject.FindObjectsOfType<RectTransform>().Single(r => r.GameObject.Name == "Dropdown List");
        Assert.Equal(0f, list.ScreenRect.yMin, 2);
        Assert.Equal(640f, list.ScreenRect.yMax, 2);
        Assert.NotNull(list.GetComponent<ScrollRect>());

        // The wheel scrolls the rows; the row under the pointer afterwards is the one chosen.
        s.Pointer.MoveTo(960, 600);
        s.Pointer.Wheel(-5f);
        s.Pointer.Click(960, 600);
        Assert.False(dd.IsExpanded);
        // At 600 the pointer is 40 units into the list, over row 0. Row 5 covers 300 to 360 units,
        // so the wheel must have moved the rows by between 260 and 320 units.
        Assert.Equal(5, dd.Value);
    }

    [Fact]
    public void Input_field_takes_typing_while_focused()
    {
        using var s = new Scene();
        var field = NewImage(s.Canvas.Transform, "name", V(0, 0), V(400, 60)).GameObject.AddComponent<InputField>();
        var text = NewRect(field.Transform, "text", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0)).GameObject.AddComponent<Text>();
        field.TextComponent = text;
        field.CharacterLimit = 8;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // No field has the focus yet, so this text must go nowhere.
        s.Pointer.Type("ignored");
        Assert.Equal("", field.Value);

        s.Pointer.Click(960, 540);
        Assert.True(field.IsFocused);
        s.Pointer.Type("Zoë");
        s.Pointer.Type("", backspace: true);
        s.Pointer.Type("é Ångström");
        // Backspace takes the "ë" off and leaves "Zo". The typed text then fits only as far as the
        // limit: Z, o, é, space, Å, n, g, s make 8 characters.
        Assert.Equal("Zoé Ångs", field.Value);
        s.Pointer.Type("", submit: true);
        Assert.False(field.IsFocused);
        Assert.Equal(["Zoé Ångs"], ended);
        Assert.Equal("Zoé Ångs", text.Value);

        // Escape puts back what was there when the edit began.
        s.Pointer.Click(960, 540);
        // Changes the text first, so that there is something for the cancel to undo.
        s.Pointer.Type("", backspace: true);
        s.Pointer.Type("", cancel: true);
        Assert.Equal("Zoé Ångs", field.Value);

        // A click elsewhere ends the edit too.
        s.Pointer.Click(960, 540);
        s.Pointer.Click(10, 10);
        Assert.False(field.IsFocused);
        // One for the submit, one for the cancel and one for the click elsewhere: a cancelled edit
        // raises OnEndEdit too.
        Assert.Equal(3, ended.Count);
    }
}
