/*
 * Checks scrolling, drawing, line rendering and vertical layout by comparing rectangles and
 * recorded draw primitives with expected numbers. The scroll tests mostly go through the nested
 * List helper and move its content with a ScriptedPointer. The draw tests need a camera whose
 * culling mask holds the UI layer, then a ui.Step() to fill ui.Render.Primitives. The layout tests
 * read sizes without drawing a frame. Screen y grows upward; with the 1920 by 1080 reference a
 * canvas unit is one pixel at that screen size and 2/3 of a pixel at 1280 by 720.
 */
using System.Numerics;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using static Polystroke.Engine.Tests.UI.UIFixture;

namespace Polystroke.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 400-unit viewport over a list of rows 100 units each, content anchored at the top.</summary>
    private sealed class List : IDisposable
    {
        public readonly UIFixture Ui = new(1920, 1080);
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly ScriptedPointer Pointer;
        /// <summary>
        /// Row indices in the order their buttons were clicked; it stays empty when a drag takes
        /// the press.
        /// </summary>
        public readonly List<int> Clicks = [];

        public List(int rows)
        {
            var canvas = NewCanvas();
            var events = new GameObject("EventSystem").AddComponent<EventSystem>();
            Pointer = new ScriptedPointer(events);
            // Centred on the screen, so the viewport covers y 340 to 740.
            var view = NewImage(canvas.Transform, "scroll", V(0, 0), V(600, 400));
            view.GameObject.AddComponent<RectMask>();
            Scroll = view.GameObject.AddComponent<ScrollRect>();
            // The anchors span the parent's width, so a size of 0 in x means as wide as the
            // viewport. The pivot at the top edge makes a position of 0 line up the two tops, and
            // extra height grows downward.
            Content = NewRect(view.Transform, "content", V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, rows * 100));
            Scroll.Content = Content;
            for (int i = 0; i < rows; i++)
            {
                // A for loop has one variable for its whole run, so a lambda that captured i would
                // report the final value, rows, for every button. The copy gives each lambda its
                // own index.
                int index = i;
                // Row i starts 100 * i below the content's top, so with the content at the top it
                // covers y 640 - 100 * i to 740 - 100 * i.
                var row = NewRect(Content.Transform, "row" + i, V(0, 1), V(1, 1), V(0.5f, 1), V(0, -100 * i), V(0, 100));
                row.GameObject.AddComponent<UIImage>();
                row.GameObject.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add(index));
            }
        }

        /// <summary>Screen y of the content's top edge (the viewport's top is at 740).</summary>
        public float ContentTop => Content.ScreenRect.yMax;

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(1f, 740f)]
    [InlineData(0f, 740f + 600f)]
    [InlineData(0.5f, 740f + 300f)]
    [InlineData(-3f, 740f + 600f)]
    [InlineData(7f, 740f)]
    public void Normalized_position_places_the_content(float position, float expectedTop)
    {
        // Ten rows are 1000 high in a viewport of 400, which leaves 600 to scroll. The top edge is
        // 740 + (1 - position) * 600: position 0.5 gives 1040, and -3 and 7 are clamped to 0 and 1
        // first.
        using var list = new List(10);
        list.Scroll.VerticalNormalizedPosition = position;
        Assert.Equal(expectedTop, list.ContentTop, 2);
        Assert.Equal(Math.Clamp(position, 0f, 1f), list.Scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Short_content_stays_at_the_top()
    {
        // Three rows are 300 high, less than the viewport's 400. There is nothing to scroll, so
        // even position 0 must not push the content away from the top.
        using var list = new List(3);
        list.Scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(740f, list.ContentTop, 2);
    }

    [Fact]
    public void Wheel_and_drag_scroll_and_stay_in_bounds()
    {
        using var list = new List(10);
        list.Scroll.VerticalNormalizedPosition = 1f;
        list.Pointer.MoveTo(960, 540);
        // Wheel down shows what lies below: the content moves up one step.
        list.Pointer.Wheel(-1);
        Assert.Equal(740f + list.Scroll.ScrollSensitivity, list.ContentTop, 2);
        // Five notches back after one forward would overshoot the top, so the content has to stop
        // there.
        list.Pointer.Wheel(5);
        Assert.Equal(740f, list.ContentTop, 2);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 4);

        list.Pointer.Press();
        // The content follows the pointer one to one, and the distance needed to start the drag is
        // not lost: 540 to 700 moves it the full 160.
        list.Pointer.MoveTo(960, 700);
        Assert.True(list.Scroll.IsDragging);
        Assert.Equal(740f + 160f, list.ContentTop, 2);
        // Unclamped, this would put the top at 740 + 1460 = 2200; it stops at 1340, where the last
        // row meets the viewport's bottom edge.
        list.Pointer.MoveTo(960, 2000);
        Assert.Equal(740f + 600f, list.ContentTop, 2);
        Assert.Equal(0f, list.Scroll.VerticalNormalizedPosition, 4);
        list.Pointer.Release();
        // The drag took the press: the row under the pointer was not clicked.
        Assert.Empty(list.Clicks);
    }

    [Fact]
    public void A_tap_without_moving_clicks_the_row_under_it()
    {
        using var list = new List(10);
        list.Scroll.VerticalNormalizedPosition = 1f;
        // Rows from the top: row 0 is 640..740, row 2 is 440..540.
        list.Pointer.Click(960, 500);
        Assert.Equal([2], list.Clicks);
        // Rows scrolled out of the viewport cannot be hit through the mask.
        list.Pointer.Click(960, 300);
        Assert.Equal([2], list.Clicks);
    }

    [Fact]
    public void A_released_drag_coasts_and_slows_down()
    {
        // Forty rows leave 3600 to scroll. The drag uses 180 of that, so the coasting afterwards
        // is not cut short by the lower bound.
        using var list = new List(40);
        list.Scroll.VerticalNormalizedPosition = 1f;
        list.Pointer.MoveTo(960, 400);
        list.Pointer.Press();
        for (int i = 1; i <= 6; i++)
        {
            list.Pointer.MoveTo(960, 400 + 30 * i);
            // MoveTo runs the event system alone; the step gives the engine a frame as well, in
            // which the pointer is still held at its new place.
            list.Ui.Step();
        }
        list.Pointer.Release();
        float top = list.ContentTop;
        // Positive means that the content moves up. Ten more frames must carry it further while
        // the speed drops.
        float v0 = list.Scroll.Velocity;
        Assert.True(v0 > 0f);
        list.Ui.Step(10);
        Assert.True(list.ContentTop > top);
        Assert.True(list.Scroll.Velocity < v0);
    }
}

public class DrawTests
{
    [Fact]
    public void UI_camera_draws_canvases_in_hierarchy_and_sorting_order()
    {
        using var ui = new UIFixture(1280, 720);
        var uiCamera = new GameObject("UICamera").AddComponent<Camera>();
        uiCamera.CullingMask = 1 << GameObject.UILayer;
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.Depth = 1;
        var sceneCamera = new GameObject("SceneCamera").AddComponent<Camera>();
        // This camera includes layer 0, where the images are, but not the UI layer. The rectangles
        // must still come from uiCamera alone.
        sceneCamera.CullingMask = 1;

        // Created first but sorted last: order 5 puts its red image after those of the other
        // canvas, whose order is 0.
        var top = NewCanvas("Top", sortingOrder: 5);
        NewImage(top.Transform, "topImage", V(0, 0), V(100, 100), Color.Red);
        var bottom = NewCanvas("Bottom");
        var back = NewImage(bottom.Transform, "back", V(0, 0), V(300, 300), Color.Blue);
        var front = NewImage(bottom.Transform, "front", V(0, 0), V(150, 150), Color.Green);
        var hidden = NewImage(bottom.Transform, "hidden", V(0, 0), V(150, 150), Color.White);
        hidden.GameObject.Layer = GameObject.HiddenLayer;
        var faded = NewImage(bottom.Transform, "faded", V(0, 0), V(150, 150), new Color(1, 1, 0, 1));
        // The group's alpha multiplies the image's own, so 1 * 0.5 gives the 0.5 expected in the
        // recorded colour.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _ = back;
        _ = front;

        ui.Step();
        var prims = ui.Render.Primitives.Where(p => p.Kind == Primitive2D.Rect).ToList();
        Assert.All(prims, p => Assert.Same(uiCamera, p.Camera));
        Assert.Equal([Color.Blue, Color.Green, new Color(1, 1, 0, 0.5f), Color.Red], prims.Select(p => p.Color));
        // 300 units at 2/3 scale, centred on the 1280x720 screen.
        Assert.Equal(new Rect(540, 260, 200, 200), prims[0].Rect);
    }

    [Fact]
    public void Shapes_text_and_texture_reach_the_draw_surface_scaled()
    {
        using var ui = new UIFixture(1280, 720);
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.CullingMask = 1 << GameObject.UILayer;
        var canvas = NewCanvas();
        var dot = NewImage(canvas.Transform, "dot", V(0, 0), V(90, 90));
        dot.Shape = ImageShape.Circle;
        var round = NewImage(canvas.Transform, "round", V(300, 0), V(150, 60));
        round.Shape = ImageShape.RoundedRectangle;
        round.CornerRadius = 30;
        var tex = NewImage(canvas.Transform, "tex", V(-300, 0), V(60, 60));
        tex.Texture = new Texture2D(4, 4);
        var label = NewRect(canvas.Transform, "label", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, -200), V(600, 90)).GameObject.AddComponent<Text>();
        label.Value = "3/12";
        label.FontSize = 36;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.1f, 0.1f, 0.1f, 0.5f);

        ui.Step();
        var circle = Assert.Single(ui.Render.Primitives, p => p.Kind == Primitive2D.Circle);
        Assert.Equal(new Vector2(640, 360), circle.Points[0]);
        // For a circle the recorded size is the radius: a 90-unit image is 60 pixels wide at 2/3
        // scale, so 30.
        Assert.Equal(30f, circle.Size, 3);
        var rounded = Assert.Single(ui.Render.Primitives, p => p.Kind == Primitive2D.RoundedRect);
        // The corner radius scales with the canvas as well, 30 * 2/3 = 20, and so does the font
        // size below, 36 * 2/3 = 24.
        Assert.Equal(20f, rounded.Size, 3);
        Assert.Single(ui.Render.Primitives, p => p.Kind == Primitive2D.TexturedQuad && p.Texture == tex.Texture);
        var text = Assert.Single(ui.Render.Primitives, p => p.Kind == Primitive2D.Text);
        Assert.Equal("3/12", text.Text);
        Assert.Equal(24f, text.Size, 3);
        Assert.Equal(0.5f, text.Color.a);
        // Centred: the recorder measures half the size per character, so 4 characters are 48 pixels wide.
        Assert.Equal(640f - 24f, text.Points[0].X, 2);
        // The text point is at the top of the line. The label's centre is 200 * 2/3 pixels below
        // 360, about 226.67, and half of the 24-pixel line is added to reach the top, about
        // 238.67.
        Assert.Equal(360f - 200f * 2f / 3f + 12f, text.Points[0].Y, 2);
    }

    [Fact]
    public void Text_wraps_at_spaces_within_its_width()
    {
        using var ui = new UIFixture(1920, 1080);
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.CullingMask = 1 << GameObject.UILayer;
        var canvas = NewCanvas();
        var text = NewRect(canvas.Transform, "t", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(200, 200)).GameObject.AddComponent<Text>();
        text.FontSize = 20; // 10 pixels per character in the recorder: 20 characters per line
        text.Value = "one two three four five six\nseven";
        ui.Step();
        // "one two three four" has 18 characters and " five" would make 23, over the limit of 20,
        // so the line breaks there. The newline forces the second break, although "five six seven"
        // would fit.
        Assert.Equal(["one two three four", "five six", "seven"], text.Lines);
        var lines = ui.Render.Primitives.Where(p => p.Kind == Primitive2D.Text).ToList();
        // The first line starts at the rectangle's top, 540 + 100 = 640, and each next one is a
        // font size of 20 lower.
        Assert.Equal([640f, 620f, 600f], lines.Select(l => l.Points[0].Y));
    }

    [Fact]
    public void Drawn_into_a_render_texture_the_canvas_fits_the_texture_for_that_draw_only()
    {
        using var ui = new UIFixture(1280, 720);
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.CullingMask = 1 << GameObject.UILayer;
        // The texture has the reference size, so the canvas scale during this draw is 1 instead of
        // the screen's 2/3.
        cam.TargetTexture = new RenderTexture(1920, 1080);
        var canvas = NewCanvas();
        var corner = NewRect(canvas.Transform, "corner", V(1, 1), V(1, 1), V(1, 1), V(0, 0), V(100, 100));
        corner.GameObject.AddComponent<UIImage>();
        ui.Step();
        var rect = Assert.Single(ui.Render.Primitives, p => p.Kind == Primitive2D.Rect);
        // Anchors and pivot at (1, 1) hold the square in the top right corner: 1920 - 100 and 1080
        // - 100.
        Assert.Equal(new Rect(1820, 980, 100, 100), rect.Rect);
        // Back on the screen afterwards.
        var onScreen = corner.ScreenRect;
        Assert.Equal(1280f, onScreen.xMax, 2);
        Assert.Equal(720f, onScreen.yMax, 2);
        Assert.Equal(200f / 3f, onScreen.width, 2);
    }

    [Fact]
    public void A_camera_without_the_UI_layer_draws_no_canvas()
    {
        using var ui = new UIFixture(1280, 720);
        var cam = new GameObject("SceneCamera").AddComponent<Camera>();
        cam.CullingMask = 1;
        var canvas = NewCanvas();
        NewImage(canvas.Transform, "a", V(0, 0), V(100, 100));
        ui.Step();
        Assert.Empty(ui.Render.Primitives);
    }
}

public class LineRendererTests
{
    [Fact]
    public void Points_are_drawn_as_pairs_from_the_lower_left_in_canvas_units()
    {
        using var ui = new UIFixture(1280, 720);
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.CullingMask = 1 << GameObject.UILayer;
        var canvas = NewCanvas();
        // Stretched over the whole canvas, so the lower left corner of this rectangle is that of
        // the screen and points can be given in canvas units from there.
        var rect = NewRect(canvas.Transform, "lines", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));
        var lines = rect.GameObject.AddComponent<UILineRenderer>();
        lines.LineWidth = 14;
        lines.Color = new Color(0.9f, 0.3f, 0.2f, 1f);
        // Two joined segments and one odd point that is left out.
        lines.Points = [V(0, 0), V(960, 540), V(960, 540), V(1920, 0), V(5, 5)];
        // Points are taken two by two, so five of them make two segments. A joint has to be listed
        // twice, as (960, 540) is here.
        Assert.Equal(2, lines.SegmentCount);

        ui.Step();
        var drawn = ui.Render.Primitives.Where(p => p.Kind == Primitive2D.Line).ToList();
        Assert.Equal(2, drawn.Count);
        // Each coordinate is multiplied by 2/3, so (960, 540) becomes (640, 360). The line width
        // is scaled in the same way.
        Assert.Equal([V(0, 0), V(640, 360)], drawn[0].Points);
        Assert.Equal([V(640, 360), V(1280, 0)], drawn[1].Points);
        Assert.All(drawn, d => Assert.Equal(14f * 2f / 3f, d.Size, 3));
        Assert.All(drawn, d => Assert.Equal(lines.Color, d.Color));
        Assert.Equal(drawn.SelectMany(d => d.Points), lines.ScreenPoints());

        // The points were copied: changing the caller's array changes nothing.
        var pts = new[] { V(0, 0), V(10, 10) };
        lines.Points = pts;
        pts[1] = V(99, 99);
        Assert.Equal(V(10, 10), lines.Points[1]);

        // Without this, lines recorded by the first step could be mistaken for new ones. The
        // renderer still holds a valid pair of points, so it must be the Enabled flag that stops
        // the drawing.
        ui.Render.Primitives.Clear();
        lines.Enabled = false;
        ui.Step();
        Assert.DoesNotContain(ui.Render.Primitives, p => p.Kind == Primitive2D.Line);
    }

    [Fact]
    public void A_line_over_the_canvas_does_not_count_as_over_the_UI()
    {
        using var ui = new UIFixture(1280, 720);
        var canvas = NewCanvas();
        var rect = NewRect(canvas.Transform, "lines", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));
        rect.GameObject.AddComponent<UILineRenderer>().Points = [V(0, 0), V(1920, 1080)];
        // The point lies exactly on the line, as (960, 540) times 2/3 is (640, 360).
        Assert.False(EventSystem.IsPointOverUI(new Vector2(640, 360)));
    }
}

public class VerticalLayoutTests
{
    [Fact]
    public void Rows_stack_from_the_top_and_the_content_fits_them()
    {
        using var ui = new UIFixture(1920, 1080);
        var canvas = NewCanvas();
        var content = NewRect(canvas.Transform, "content", V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 0));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.PaddingTop = 20;
        group.PaddingBottom = 30;
        group.PaddingLeft = 40;
        group.PaddingRight = 60;
        // Rows as templates make them: centred anchors and pivots, their own heights.
        var rows = new[] { 100f, 50f, 80f }.Select((h, i) => NewRect(content.Transform, "row" + i, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(300, h))).ToList();
        var hidden = NewRect(content.Transform, "hidden", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(300, 999));
        // An inactive child must take no part: its 999 units and one more spacing would show in
        // the height checked below.
        hidden.GameObject.SetActive(false);

        canvas.UpdateLayout();
        Assert.Equal(20 + 100 + 10 + 50 + 10 + 80 + 30, content.Size.Y);
        float top = 1080;
        var r0 = rows[0].ScreenRect;
        // The group overrides the rows' centred anchors. Row 0 starts at 1080 - 20 = 1060 and is
        // stretched from x 40 to 1860, so its own width of 300 is replaced.
        Assert.Equal(top - 20, r0.yMax, 2);
        Assert.Equal(40f, r0.xMin, 2);
        Assert.Equal(1920f - 60f, r0.xMax, 2);
        Assert.Equal(top - 20 - 100 - 10, rows[1].ScreenRect.yMax, 2);
        Assert.Equal(top - 20 - 100 - 10 - 50 - 10 - 80, rows[2].ScreenRect.yMin, 2);

        // Rows that keep their width, aligned right inside the padding.
        group.ControlChildWidth = false;
        group.ChildAlignment = 1f;
        // The first layout widened the rows to 1820, so their width has to be set back before the
        // group leaves it alone. Aligned right, a row then covers x 1560 to 1860.
        foreach (var r in rows)
            r.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        canvas.UpdateLayout();
        Assert.Equal(1920f - 60f, rows[1].ScreenRect.xMax, 2);
        Assert.Equal(300f, rows[1].ScreenRect.width, 2);
    }

    [Fact]
    public void A_scroll_view_measures_rows_added_in_the_same_frame()
    {
        using var ui = new UIFixture(1920, 1080);
        var canvas = NewCanvas();
        var view = NewImage(canvas.Transform, "scroll", V(0, 0), V(600, 400));
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = NewRect(view.Transform, "content", V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 0));
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        scroll.Content = content;
        for (int i = 0; i < 30; i++)
            NewRect(content.Transform, "row" + i, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 100));
        // No frame or layout call comes before this, and the content was created with height 0.
        // The setter has to bring the layout up to date first, or it would find nothing to scroll.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(3000f, content.Size.Y);
        // Scrolled to the end, the bottom of the 3000-unit content rests on the viewport's bottom
        // edge, 540 - 200.
        Assert.Equal(340f, content.ScreenRect.yMin, 2);
    }
}
