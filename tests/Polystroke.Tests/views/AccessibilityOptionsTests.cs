/*
 * Runs the real game through MenuRun, switches accessibility options by their buttons and checks
 * the effect on reveal sweeps, confetti, edge drawing and text size. Playing starts in a level,
 * and InOptions goes to the options and back, so a test can compare the same level before and
 * after. A click moves an option on from its current value, so the number of clicks decides the
 * state a test ends in.
 */
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

/// <summary>The accessibility options, switched with the options' own entries in the real game, each doing what it says.</summary>
public class AccessibilityOptionsTests
{
    private static MenuRun Playing(string level)
    {
        var game = new MenuRun(1280, 720, new GameStartOptions { PlayLevel = level });
        game.WaitFor(ViewType.LevelView);
        return game;
    }

    /// <summary>
    /// Must be called from the level view, where Escape opens the options; the second Escape leads
    /// back. Entries are clicked once each, in the given order.
    /// </summary>
    private static void InOptions(MenuRun game, params string[] entries)
    {
        game.Key(Key.Escape);
        game.WaitFor(ViewType.OptionsView);
        foreach (var entry in entries)
            game.Click(MenuRun.FindButton(MenuRun.Menu.CurrentView!.GameObject, entry));
        game.Key(Key.Escape);
        game.WaitFor(ViewType.LevelView);
    }

    /// <summary>Plays the level to its end with hints; true when a reveal sweep ran at any frame on the way.</summary>
    private static bool PlayThroughWatchingSweeps(MenuRun game)
    {
        bool swept = false;
        // Ends only on success, so the level must be one that these two keys can finish.
        while (!MenuRun.Events.IsFinishedWithSuccess)
        {
            game.Key(Key.H);
            game.Key(Key.Enter);
            for (int i = 0; i < 3; i++)
            {
                // Sampled on each of three frames; the |= keeps a sighting after the sweep itself
                // has ended.
                swept |= MaskingTriangleController.IsInRevealing;
                game.Host.Step();
            }
        }
        return swept;
    }

    [Fact]
    public void Reduced_motion_leaves_no_sweep_running_and_fires_no_confetti()
    {
        using (var game = Playing("M006"))
        {
            // A control run with the option off. It shows that this level does sweep, without
            // which the second run's result would mean nothing.
            Assert.True(PlayThroughWatchingSweeps(game), "the level's regions never swept open: the test would see nothing");
        }
        using (var game = Playing("M006"))
        {
            InOptions(game, "ReducedMotion");
            Assert.True(AccessibilitySettings.ReducedMotion);
            Assert.False(PlayThroughWatchingSweeps(game), "a sweep ran with reduced motion on");
            var confetti = GameObject.FindObjectOfType<GeneralAnimationsController>()!.ConfettiParticles!;
            // Twenty frames after success give confetti time to appear, so a count of zero is not
            // just read too early.
            game.Host.Step(20);
            Assert.Equal(0, confetti.ParticleCount);
        }
    }

    [Fact]
    public void The_colour_blind_palette_draws_undrawn_edges_dark_and_drawn_ones_mid_grey_and_dashed()
    {
        using var game = Playing("M006");
        for (int i = 0; i < 3; i++)
        {
            game.Key(Key.H);
            game.Key(Key.Enter);
        }
        var shape = ShapeUIController.ActiveInstance!;
        // One segment per drawn edge still shown, and one for a line being dragged.
        int drawnSegments = shape.ShapeData!.ShapeEdges.Count(e => !e.IsActive && !e.IsHidden) + 1;
        // Solid edges need no more than one segment each. The same bound must be exceeded once the
        // edges are dashed, since dashes split an edge into several segments.
        Assert.True(shape.InactiveEdgeRenderer!.SegmentCount <= drawnSegments);
        InOptions(game, "EdgePalette");
        game.Host.Step();

        Assert.True(AccessibilitySettings.ColourBlindEdges);
        Assert.Equal(1, Preferences.GetInt(AccessibilitySettings.EdgePaletteKey));
        // The weights sum to 1, so black gives 0 and white gives 1. Comparing this value instead
        // of the colours leaves hue out of the check.
        static float Lightness(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        float drawn = Lightness(shape.InactiveEdgeRenderer.Color), undrawn = Lightness(shape.EdgeRenderer!.Color);
        // Apart from the undrawn edges, and from the light masks the drawn ones lie on (else they vanish into them).
        Assert.True(drawn - undrawn > 0.3f, $"drawn {drawn:F2}, undrawn {undrawn:F2}");
        // Mask colours belong to the levels, so the drawn colour is held against those of all
        // packages, not just the level being played.
        foreach (var level in MenuRun.Levels.PackageList!.Packages.SelectMany(p => p.Levels))
            Assert.True(Lightness(level.MaskColor) - drawn > 0.3f, $"{level.Identifier}: drawn {drawn:F2} on masks of {Lightness(level.MaskColor):F2}");
        Assert.True(shape.InactiveEdgeRenderer.SegmentCount > drawnSegments, "drawn edges are not dashed");

        // A second click switches the palette back, and the undrawn edges must return to the
        // level's own colour.
        InOptions(game, "EdgePalette");
        game.Host.Step();
        Assert.True(shape.InactiveEdgeRenderer.SegmentCount <= drawnSegments);
        Assert.Equal(MenuRun.Levels.CurrentLevel!.EdgeColor, shape.EdgeRenderer.Color);
    }

    /// <summary>
    /// At 150 % the options' labels, measured in their font by the renderer, are each at 150 % or fill their box:
    /// none stops short of its neighbours while it would still fit.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void At_150_percent_a_label_grows_until_its_box_is_full(int width, int height)
    {
        var render = new RecordingBackend(width, height);
        using var game = new MenuRun(width, height, new GameStartOptions { PlayLevel = "M006" }, render: render);
        game.WaitFor(ViewType.LevelView);
        game.Key(Key.Escape);
        game.WaitFor(ViewType.OptionsView);
        var page = MenuRun.Menu.CurrentView!.GameObject;
        // Keeps each label's size from before scaling. Empty labels have no width to compare and
        // multi-line ones no single width, so both are left out.
        var labels = page.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.Value.Length > 0 && !t.Value.Contains('\n'))
            .ToDictionary(t => t, t => t.FontSize);
        // Two clicks are needed, from 100 to 125 and then to 150 percent.
        game.Click(MenuRun.FindButton(page, "UiScale"));
        game.Host.Step();
        game.Click(MenuRun.FindButton(page, "UiScale"));
        game.Host.Step(40);
        Assert.Equal(150, AccessibilitySettings.UiScalePercent);

        var short_ = new List<string>();
        foreach (var (text, size) in labels)
        {
            float box = text.RectTransform.Rect.width;
            float filled = render.MeasureText(text.Font, text.Value, text.FontSize).X / box;
            // A label of size 20 should reach 30. If it stops at 26 it must fill at least 92 % of
            // its box, or it is listed as too small; at 30 it may fill less.
            if (text.FontSize < size * 1.5f - 0.01f && filled < 0.92f)
                short_.Add($"\"{text.Value}\" {size}→{text.FontSize:F1}, fills {filled:P0} of its box");
            Assert.True(filled <= 1.001f, $"\"{text.Value}\" overflows its box: {filled:P0}");
        }
        Assert.True(short_.Count == 0, string.Join("; ", short_));
    }

    [Fact]
    public void The_text_size_steps_through_125_and_150_percent_and_back_and_is_kept()
    {
        using var game = Playing("M006");
        var undo = MenuRun.Hud("Undo").GetComponentInChildren<Text>(includeInactive: true)!;
        float size = undo.FontSize;

        InOptions(game, "UiScale");
        game.Host.Step();
        Assert.Equal(125, Preferences.GetInt(AccessibilitySettings.UiScaleKey));
        Assert.True(undo.FontSize > size, "the bar's text did not grow");
        float at125 = undo.FontSize;

        InOptions(game, "UiScale");
        game.Host.Step();
        // Not strictly larger: a label whose box is already full at 125 percent cannot grow
        // further.
        Assert.True(undo.FontSize >= at125);
        var label = MenuRun.FindButton(MenuRun.Menu.GetView(ViewType.OptionsView)!.GameObject, "UiScale").GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal("Text size 150 %", label.Value);

        // The third click wraps from 150 back to 100 percent.
        InOptions(game, "UiScale");
        game.Host.Step();
        Assert.Equal(100, AccessibilitySettings.UiScalePercent);
        // Compared exactly, so stepping up and back may leave no rounding remainder in the size.
        Assert.Equal(size, undo.FontSize);
    }
}
