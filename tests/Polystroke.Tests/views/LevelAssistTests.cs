using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

/// <summary>Hints and keyboard play in the real game scene, through the keys and buttons the player uses.</summary>
public class LevelAssistTests
{
    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    public static TheoryData<string> LevelIds()
    {
        var data = new TheoryData<string>();
        foreach (var level in s_Catalogue.Value.Levels.Values.OrderBy(l => l.Identifier, StringComparer.Ordinal))
            data.Add(level.Identifier!);
        return data;
    }

    private static MenuRun Playing(string level, string? dataFolder = null)
    {
        var game = new MenuRun(720, 1280, new GameStartOptions { PlayLevel = level }, dataFolder);
        game.WaitFor(ViewType.LevelView);
        return game;
    }

    private static ShapeUIController Shape => ShapeUIController.ActiveInstance!;
    private static ShapeData Data => Shape.ShapeData!;
    private static int Drawn => Data.ShapeEdges.Count(e => !e.IsActive);
    private static string TimeText => MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject
        .GetComponentsInChildren<LevelTimeController>(includeInactive: true).First().MyText!.Value;

    /// <summary>
    /// H then Enter, over and over, from the level's start: every hint is a step the move engine takes, and the
    /// level is finished with one hint per edge, counted, stored with the best time and marked beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelIds))]
    public void Hints_followed_with_enter_finish_every_level(string id)
    {
        using var game = Playing(id);
        int edges = Data.ShapeEdges.Count;
        int hints = 0;
        while (!MenuRun.Events.IsFinishedWithSuccess)
        {
            Assert.True(hints <= edges + 1, $"{id}: more hints than edges");
            int drawn = Drawn, current = Shape.GetCurrentActiveVertexIndex();
            game.Key(Key.H);
            hints++;
            Assert.True(Shape.HintedVertex >= 0, $"{id}: no hint after {drawn} edges");
            Assert.False(MenuRun.Hud("UndoToSolvable").GameObject.ActiveInHierarchy, $"{id}: the no-stroke banner on a solvable state");
            game.Key(Key.Enter);
            if (current < 0)
                Assert.True(Shape.GetCurrentActiveVertexIndex() >= 0, $"{id}: the hinted start was not taken");
            else
                Assert.True(Drawn == drawn + 1, $"{id}: the hinted step from {current} drew nothing");
            Assert.Equal(hints, HintLedger.Current(id));
        }
        Assert.False(MenuRun.Events.IsFinishedWithFailure);
        Assert.Equal(hints, HintLedger.Best(id));
        Assert.Contains("*", TimeText);
    }

    /// <summary>The gamepad's hint button selects the hinted vertex; its confirm button draws to it.</summary>
    [Fact]
    public void The_gamepad_asks_for_a_hint_and_draws_it()
    {
        using var game = Playing("N004");
        var pad = game.Host.ConnectGamepad();
        game.Host.Step(2);
        for (int step = 0; step < 3; step++)
        {
            int drawn = Drawn;
            game.Host.PressAction(pad, GamepadActions.SecondaryConfirmButton);
            game.Host.Step(2);
            Assert.True(Shape.HintedVertex >= 0, $"no hint at step {step}");
            Assert.Equal(step + 1, HintLedger.Current("N004"));
            game.Host.PressAction(pad, GamepadActions.MainConfirmButton);
            game.Host.Step(2);
            Assert.Equal(drawn + 1, Drawn);
        }
    }

    /// <summary>
    /// Moves into a state from which the level cannot be finished although the line can go on: the hint says so
    /// and counts, its banner's button takes back exactly the moves since the last state that had a stroke, and
    /// the next hint is a step again.
    /// </summary>
    [Theory]
    [InlineData("M006")]
    [InlineData("N004")]
    [InlineData("S004")]
    public void Where_no_stroke_is_left_the_hint_says_so_and_undoes_to_the_last_state_that_had_one(string id)
    {
        using var game = Playing(id);
        int solvableDrawn = WalkIntoDeadEnd(game, id);
        int deadDrawn = Drawn;

        game.Click(MenuRun.Hud("Hint"));
        var banner = MenuRun.FindButton(MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject, "UndoToSolvable");
        Assert.True(banner.GameObject.ActiveInHierarchy, id + ": no banner");
        Assert.False(MenuRun.Hud("Hint").GameObject.ActiveInHierarchy);
        Assert.Equal(-1, Shape.HintedVertex);
        Assert.Equal(1, HintLedger.Current(id));
        Assert.Equal(deadDrawn, Drawn);

        game.Click(banner);
        game.Host.Step(2);
        Assert.False(banner.GameObject.ActiveInHierarchy);
        Assert.True(MenuRun.Hud("Hint").GameObject.ActiveInHierarchy);
        Assert.Equal(solvableDrawn, Drawn);
        Assert.True(Shape.HasSolutionFromHere());

        game.Key(Key.H);
        Assert.True(Shape.HintedVertex >= 0);
        Assert.Equal(2, HintLedger.Current(id));
    }

    /// <summary>
    /// Searches moves (through the move engine, undoing what leads nowhere) for a state in which the line can go
    /// on but no stroke finishes; returns the edges drawn at the solvable state before it.
    /// </summary>
    private static int WalkIntoDeadEnd(MenuRun game, string id)
    {
        if (Shape.GetCurrentActiveVertexIndex() < 0)
            Assert.True(Shape.OnVertexClicked(Shape.Markers[ShapeUIController.NextStepOfSolution(Data, -1)]));
        int tries = 0;
        int? Search()
        {
            var here = Data.ShapeVertices[Shape.GetCurrentActiveVertexIndex()];
            int solvableDrawn = Drawn;
            if (Data.ShapeEdges.Count(e => e.IsActive) < 2)
                return null;
            foreach (var next in here.Edges.Where(e => e.IsActive && !e.IsHidden).Select(e => e.GetOtherVertex(here)).Distinct().ToList())
            {
                if (MoveRules.FindEdgeForMove(here, next) == null || ++tries > 2000)
                    continue;
                Assert.True(Shape.OnVertexClicked(Shape.Markers[Data.ShapeVertices.IndexOf(next)]));
                if (!MenuRun.Events.IsFinished)
                {
                    if (!Shape.HasSolutionFromHere() && MoveRules.HasWayOn(next))
                        return solvableDrawn;
                    if (Shape.HasSolutionFromHere() && Search() is { } found)
                        return found;
                }
                Shape.UndoAction();
            }
            return null;
        }
        var result = Search() ?? throw new InvalidOperationException(id + ": no dead end found");
        game.Host.Step();
        Assert.False(MenuRun.Events.IsFinished);
        return result;
    }

    /// <summary>
    /// A whole level with the keyboard alone: arrows to the vertex to draw to, Enter or Space to draw; Backspace
    /// and Ctrl+Z each take one move back on the way, and R restarts a level in progress.
    /// </summary>
    [Fact]
    public void A_level_is_played_with_the_keyboard_alone()
    {
        using var game = Playing("M003");
        int moves = 0;
        while (!MenuRun.Events.IsFinishedWithSuccess)
        {
            int current = Shape.GetCurrentActiveVertexIndex();
            int target = ShapeUIController.NextStepOfSolution(Data, current);
            Assert.True(target >= 0);
            ArrowTo(game, target);
            int drawn = Drawn;
            game.Key(moves % 2 == 0 ? Key.Enter : Key.Space);
            Assert.Equal(drawn + 1, Drawn);
            moves++;
            if (moves == 2)
            {
                game.Key(Key.Backspace);
                Assert.Equal(drawn, Drawn);
                game.Host.KeyDown(Key.LeftControl);
                game.Host.Step();
                game.Key(Key.Z);
                game.Host.KeyUp(Key.LeftControl);
                game.Host.Step();
                Assert.Equal(drawn - 1, Drawn);
                moves = 3;
            }
        }
        Assert.Equal(0, HintLedger.Current("M003"));
        Assert.DoesNotContain("*", TimeText);
    }

    [Fact]
    public void R_restarts_a_level_in_progress()
    {
        using var game = Playing("M003");
        ArrowTo(game, ShapeUIController.NextStepOfSolution(Data, Shape.GetCurrentActiveVertexIndex()));
        game.Key(Key.Enter);
        Assert.Equal(1, Drawn);
        game.Key(Key.R);
        game.Run(() => ShapeUIController.ActiveInstance?.ShapeData is { } d && d.ShapeEdges.All(e => e.IsActive)
            && ShapeOverlayControllerLoaded(), 300);
        Assert.Equal(0, Drawn);
    }

    private static string EdgeFlags => string.Concat(Data.ShapeEdges.Select(e => e.IsActive ? '1' : '0'));

    /// <summary>
    /// Moves are on disk as they are made; a new program over the same data folder offers "Continue" on that
    /// level, which restores the same edges and vertex; finishing the level forgets the kept play.
    /// </summary>
    [Fact]
    public void A_level_left_mid_way_is_continued_in_a_new_run_and_forgotten_once_finished()
    {
        string data = Path.Combine(Path.GetTempPath(), "polystroke-resume-" + Guid.NewGuid().ToString("N"));
        try
        {
            string flags;
            int vertex;
            using (var game = Playing("N004", data))
            {
                for (int i = 0; i < 4; i++)
                {
                    game.Key(Key.H);
                    game.Key(Key.Enter);
                }
                game.Host.Step(2);
                flags = EdgeFlags;
                vertex = Shape.GetCurrentActiveVertexIndex();
                Assert.Equal(4, Drawn);
                // Already in the store's file, as a crash right now would leave it.
                Assert.Contains(ResumeStore.Key, File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)));
            }

            using (var game = Playing("N004", data))
            {
                var view = MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject;
                var resume = MenuRun.FindButton(view, "Continue");
                Assert.True(resume.GameObject.ActiveInHierarchy, "no Continue offered");
                Assert.Equal(0, Drawn);
                game.Click(resume);
                game.Run(() => Polystroke.Construction.ShapeOverlayController.ActiveInstance?.ShapeLoaded == true && Drawn == 4
                    && MenuRun.Settled, 300);
                Assert.Equal(flags, EdgeFlags);
                Assert.Equal(vertex, Shape.GetCurrentActiveVertexIndex());
                Assert.Equal(4, HintLedger.Current("N004"));
                Assert.False(MenuRun.FindButton(MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject, "Continue").GameObject.ActiveInHierarchy);

                while (!MenuRun.Events.IsFinishedWithSuccess)
                {
                    game.Key(Key.H);
                    game.Key(Key.Enter);
                }
                game.Host.Step(2);
                Assert.Null(ResumeStore.StoredFor("N004"));
            }

            using (var game = Playing("N004", data))
                Assert.False(MenuRun.FindButton(MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject, "Continue").GameObject.ActiveInHierarchy);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// With the keyboard or the gamepad alone the kept play is continued: while "Continue" is offered, Enter,
    /// Space or the pad's confirm button takes it (and draws nothing).
    /// </summary>
    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad")]
    public void The_confirm_key_or_button_takes_Continue(string press)
    {
        string data = Path.Combine(Path.GetTempPath(), "polystroke-resume-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            string flags;
            using (var game = Playing("M006", data))
            {
                for (int i = 0; i < 3; i++)
                {
                    game.Key(Key.H);
                    game.Key(Key.Enter);
                }
                game.Host.Step(2);
                flags = EdgeFlags;
            }
            using (var game = Playing("M006", data))
            {
                var resume = MenuRun.FindButton(MenuRun.Menu.GetView(ViewType.LevelView)!.GameObject, "Continue");
                Assert.True(resume.GameObject.ActiveInHierarchy, "no Continue offered");
                if (press == "pad")
                {
                    var pad = game.Host.ConnectGamepad();
                    game.Host.Step(2);
                    game.Host.PressAction(pad, GamepadActions.MainConfirmButton);
                    game.Host.Step(2);
                }
                else
                    game.Key(press == "Enter" ? Key.Enter : Key.Space);
                game.Run(() => ShapeOverlayControllerLoaded() && Drawn == 3 && MenuRun.Settled, 300);
                Assert.Equal(flags, EdgeFlags);
            }
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    /// <summary>A restart after hints is a fresh play: the bar beside the time shows no hints from the frame the level is back.</summary>
    [Fact]
    public void A_restart_after_hints_shows_no_hints_beside_the_time()
    {
        using var game = Playing("M003");
        game.Key(Key.H);
        game.Key(Key.Enter);
        game.Key(Key.H);
        game.Host.Step();
        Assert.Contains("2 hints", TimeText);
        game.Key(Key.R);
        game.Run(() => ShapeOverlayControllerLoaded() && Drawn == 0 && MenuRun.Settled, 300);
        game.Host.Step(2);
        Assert.Equal(0, HintLedger.Current("M003"));
        Assert.DoesNotContain("hint", TimeText);
        Assert.DoesNotContain("*", TimeText);
    }

    [Fact]
    public void A_restart_forgets_the_kept_play()
    {
        using var game = Playing("N004");
        game.Key(Key.H);
        game.Key(Key.Enter);
        game.Host.Step(2);
        Assert.NotNull(ResumeStore.StoredFor("N004"));
        game.Click(MenuRun.Hud("Restart"));
        game.Host.Step(2);
        Assert.Null(ResumeStore.StoredFor("N004"));
    }

    private static bool ShapeOverlayControllerLoaded() => Polystroke.Construction.ShapeOverlayController.ActiveInstance?.ShapeLoaded == true;

    /// <summary>Presses the arrow that points nearest to the target from the selected vertex until the target is selected.</summary>
    private static void ArrowTo(MenuRun game, int target)
    {
        for (int press = 0; press < 12; press++)
        {
            if (Shape.SelectedVertexIndex == target)
                return;
            int from = Shape.SelectedVertexIndex >= 0 ? Shape.SelectedVertexIndex : Shape.GetCurrentActiveVertexIndex();
            var d = Shape.Markers[target].AnchoredPosition - Shape.Markers[Math.Max(from, 0)].AnchoredPosition;
            var key = MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? Key.RightArrow : Key.LeftArrow) : (d.Y > 0 ? Key.UpArrow : Key.DownArrow);
            if (press >= 6)
            {
                // Off the straight way: the other axis first.
                key = MathF.Abs(d.X) <= MathF.Abs(d.Y) ? (d.X > 0 ? Key.RightArrow : Key.LeftArrow) : (d.Y > 0 ? Key.UpArrow : Key.DownArrow);
            }
            game.Key(key);
        }
        Assert.Equal(target, Shape.SelectedVertexIndex);
    }
}
