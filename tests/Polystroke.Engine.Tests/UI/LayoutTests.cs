/*
 * Checks how canvas scaling, anchors, pivots and transforms decide where a rectangle ends up on
 * screen. Each test opens a fixture with a chosen screen size, creates a canvas and places
 * rectangles through NewRect, whose vectors are lower anchor, upper anchor, pivot, anchored
 * position and size delta. Positions and sizes are given in canvas units, while ScreenRect and the
 * canvas's world corners are in pixels from the lower left of the screen, so expected values are
 * multiplied by the canvas scale. After a resize or a changed scaler setting, the tests call
 * UpdateLayout before they read results.
 */
using System.Numerics;
using Polystroke.Engine.UI;
using static Polystroke.Engine.Tests.UI.UIFixture;

namespace Polystroke.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// For 2560x1080 the width ratio is 1.3333 and the height ratio 1, so a match of 0.5 gives the
    /// square root of 1.3333, or 1.1547. For 720x1280 the reference turns to 1080x1920, and both
    /// ratios are 2/3.
    /// </summary>
    [Theory]
    // screen, reference, match, expected scale
    [InlineData(1920, 1080, 1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 1920, 1080, 0f, 2f / 3f)]
    [InlineData(1280, 720, 1920, 1080, 1f, 2f / 3f)]
    // Portrait turns the landscape reference: 1080x1920 is the reference itself.
    [InlineData(1080, 1920, 1920, 1080, 0f, 1f)]
    [InlineData(720, 1280, 1920, 1080, 1f, 2f / 3f)]
    [InlineData(720, 1280, 1080, 1920, 0f, 2f / 3f)]
    // Another shape: match width follows the width ratio, match height the height ratio, half way the geometric mean.
    [InlineData(1920, 1200, 1920, 1080, 0f, 1f)]
    [InlineData(1920, 1200, 1920, 1080, 1f, 1200f / 1080f)]
    [InlineData(2560, 1080, 1920, 1080, 0.5f, 1.1547005f)]
    public void Scaler_fits_reference_resolution(int w, int h, float refW, float refH, float match, float expected)
    {
        using var ui = new UIFixture(w, h);
        var canvas = NewCanvas(reference: V(refW, refH), match: match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Size;
        // The canvas measures itself in units: 1280 pixels at a scale of 2/3 are 1920 units.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
        var corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(new Vector3(w, h, 0f), corners[2]);
    }

    [Fact]
    public void Without_orientation_following_a_portrait_screen_uses_the_landscape_reference()
    {
        using var ui = new UIFixture(1080, 1920);
        var canvas = NewCanvas();
        canvas.GameObject.GetComponent<CanvasScaler>()!.FollowOrientation = false;
        canvas.UpdateLayout();
        // The reference stays 1920 wide and the default match follows the width, so the scale is
        // 0.5625. Following the height would give 1920 / 1080.
        Assert.Equal(1080f / 1920f, canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void Anchors_place_rectangles_on_screen(int w, int h)
    {
        using var ui = new UIFixture(w, h);
        var canvas = NewCanvas();
        float s = canvas.ScaleFactor;

        // Top-right corner, 20 units in, 100x50.
        var corner = NewRect(canvas.Transform, "corner", V(1, 1), V(1, 1), V(1, 1), V(-20, -20), V(100, 50));
        var r = corner.ScreenRect;
        Assert.Equal(w - 20 * s, r.xMax, 2);
        Assert.Equal(h - 20 * s, r.yMax, 2);
        Assert.Equal(100 * s, r.width, 2);
        Assert.Equal(50 * s, r.height, 2);

        // Stretched with a 20-unit margin all round.
        var stretch = NewRect(canvas.Transform, "stretch", V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-40, -40));
        // With anchors at opposite corners the size delta is added to the parent's size. Minus 40
        // is shared out by the central pivot as 20 on each side.
        var sr = stretch.ScreenRect;
        Assert.Equal(20 * s, sr.xMin, 2);
        Assert.Equal(20 * s, sr.yMin, 2);
        Assert.Equal(w - 20 * s, sr.xMax, 2);
        Assert.Equal(h - 20 * s, sr.yMax, 2);

        // A child anchored to its parent's lower-left corner, pivot lower left, offset (10, 5).
        var child = NewRect(stretch.Transform, "child", V(0, 0), V(0, 0), V(0, 0), V(10, 5), V(30, 30));
        var cr = child.ScreenRect;
        Assert.Equal(sr.xMin + 10 * s, cr.xMin, 2);
        Assert.Equal(sr.yMin + 5 * s, cr.yMin, 2);

        // World corners come in the order lower left, upper left, upper right, lower right.
        var c = child.GetWorldCorners();
        Assert.True(c[0].X < c[2].X && c[0].Y < c[2].Y);
        Assert.Equal(c[0].X, c[1].X, 3);
        Assert.Equal(c[2].Y, c[1].Y, 3);
        Assert.Equal(c[2].X, c[3].X, 3);
    }

    [Fact]
    public void Anchored_position_survives_a_screen_resize_and_follows_outside_moves()
    {
        using var ui = new UIFixture(1920, 1080);
        var canvas = NewCanvas();
        var rect = NewRect(canvas.Transform, "r", V(1, 0), V(1, 0), V(0.5f, 0.5f), V(-100, 100), V(50, 50));
        // The anchor is the lower-right corner (1920, 0), and adding (-100, 100) gives (1820,
        // 100).
        Assert.Equal(new Vector2(1820, 100), rect.ScreenRect.Center);

        ui.Resize(1280, 720);
        canvas.UpdateLayout();
        // The anchored position is kept in units. Only its place on screen changes, with the
        // offset of 100 units now 66.67 pixels at a scale of 2/3.
        Assert.Equal(V(-100, 100), rect.AnchoredPosition);
        var centre = rect.ScreenRect.Center;
        Assert.Equal(1280 - 100 * 2f / 3f, centre.X, 2);
        Assert.Equal(100 * 2f / 3f, centre.Y, 2);

        // A tween moving the transform moves the anchored position with it.
        var lp = rect.Transform.LocalPosition;
        // Local position is in canvas units as well, so the move is added as it stands, although
        // the scale is 2/3 here: -100 + 30 and 100 - 10.
        rect.Transform.LocalPosition = lp + new Vector3(30, -10, 0);
        Assert.Equal(V(-70, 90), rect.AnchoredPosition);
    }

    [Fact]
    public void Reparenting_without_keeping_world_position_keeps_the_anchored_position()
    {
        using var ui = new UIFixture(1920, 1080);
        var canvas = NewCanvas();
        var a = NewRect(canvas.Transform, "a", V(0, 0), V(0, 0), V(0, 0), V(100, 100), V(200, 200));
        var b = NewRect(canvas.Transform, "b", V(1, 1), V(1, 1), V(1, 1), V(-100, -100), V(200, 200));
        var marker = NewRect(a.Transform, "marker", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(10, 0), V(20, 20));
        // Rectangle a spans 100 to 300 both ways, so its centre is (200, 200) and the marker sits
        // 10 to the right.
        Assert.Equal(new Vector2(210, 200), marker.ScreenRect.Center);

        // False lets the marker jump with its new parent: b has its centre at (1720, 880), which
        // puts the marker at (1730, 880).
        marker.Transform.SetParent(b.Transform, false);
        Assert.Equal(V(10, 0), marker.AnchoredPosition);
        Assert.Equal(new Vector2(1920 - 200 + 10, 1080 - 200), marker.ScreenRect.Center);
    }

    [Fact]
    public void Size_with_current_anchors_and_offsets()
    {
        using var ui = new UIFixture(1920, 1080);
        var canvas = NewCanvas();
        var bar = NewRect(canvas.Transform, "bar", V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 120));
        Assert.Equal(new Vector2(1920, 120), bar.Size);
        // The anchors already span 1920 units, so a width of 1000 is stored as a size delta of
        // 1000 - 1920 = -920.
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 1000);
        Assert.Equal(new Vector2(1000, 120), bar.Size);
        Assert.Equal(-920f, bar.SizeDelta.X);
        // The offsets set the lower-left and upper-right corners relative to their anchors: the
        // width is 1920 - 10 - 10, the height 0 - (-120). The pivot at top centre falls midway
        // between 10 and -10, so the anchored position is (0, 0).
        bar.OffsetMin = V(10, -120);
        bar.OffsetMax = V(-10, 0);
        Assert.Equal(new Vector2(1900, 120), bar.Size);
        Assert.Equal(V(0, 0), bar.AnchoredPosition);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_act_on_the_rectangle()
    {
        using var ui = new UIFixture(1920, 1080);
        var canvas = NewCanvas();
        var ring = NewRect(canvas.Transform, "ring", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 100));
        ring.Transform.LocalScale = new Vector3(3.1f, 3.1f, 1f);
        // The scaled half width is 155, so the point 150 from the centre below is inside, though
        // it would miss the unscaled square.
        Assert.Equal(310f, ring.ScreenRect.width, 2);
        Assert.True(ring.ContainsScreenPoint(new Vector2(960 + 150, 540)));

        ring.Transform.LocalScale = Vector3.One;
        // Turned by 45 degrees, the square reaches 70.7 along the axes but only 50 along the
        // diagonals. That puts (48, 48), 67.9 from the centre, outside and (68, 0) inside.
        ring.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // The corner region of the unrotated square is outside the rotated one.
        Assert.False(ring.ContainsScreenPoint(new Vector2(960 + 48, 540 + 48)));
        Assert.True(ring.ContainsScreenPoint(new Vector2(960 + 68, 540)));
    }
}
