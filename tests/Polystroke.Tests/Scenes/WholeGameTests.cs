/*
 * Plays the shipped game end to end on a headless host, from boot to a solved, stuck or undone
 * level. Game bundles the host and the catalogue, and its Run steps frames until a condition holds
 * or a frame limit is reached. Some tests let the autoplayer click, one uses only a gamepad, and
 * one walks into a dead end on purpose. The scenes keep their state in static instances that a
 * scene load replaces, so the conditions look them up anew and references are taken only once a
 * level is up.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Tests.Scenes;

/// <summary>The shipped content through the real boot and game scenes, played by the autoplayer's clicks.</summary>
public class WholeGameTests
{
    /// <summary>
    /// Seconds of game time per frame, which sets the scale of the frame limits below: 300 frames
    /// are 10 seconds and 3000 are 100.
    /// </summary>
    private const double Frame = 1.0 / 30.0;

    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ContentCatalogue Catalogue;

        /// <summary>
        /// Starts the scenes on a host made just before, as the catalogue and options belong to the
        /// current host. Runs given the same dataFolder share their saved progress.
        /// </summary>
        public Game(int width, int height, GameStartOptions options, string? dataFolder = null)
        {
            Host = ShippedGame.Host(width, height, Frame, dataFolder);
            Catalogue = GameScenes.LoadCatalogue(ShippedGame.ContentRoot);
            GameScenes.Start(Catalogue, options);
        }

        /// <summary>Frames with the autoplayer's clicks joining the input, as the desktop program does.</summary>
        public int Run(Func<bool> until, int maxFrames) => Host.Play(until, maxFrames);

        public void Dispose() => Host.Dispose();
    }

    private static string FirstLevelId(ContentCatalogue catalogue) => catalogue.PackageList.Packages[0].Levels[0].Identifier!;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_level_started_from_the_command_line_is_played_to_success_and_its_time_is_kept_across_a_restart(int width, int height)
    {
        // One folder serves all three runs below, which is how progress passes between them; the
        // random name keeps it apart from other runs' data.
        string data = Path.Combine(Path.GetTempPath(), "polystroke-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            int seconds;
            // This first run only supplies the first level's identifier; no frames are stepped in
            // it.
            using (var game = new Game(width, height, new GameStartOptions { PlayLevel = null, AutoPlay = true }, data))
            {
                id = FirstLevelId(game.Catalogue);
                game.Host.Engine.Dispose();
            }
            using (var game = new Game(width, height, new GameStartOptions { PlayLevel = id, AutoPlay = true }, data))
            {
                // Boot, then the reload into the chosen level.
                game.Run(() => LoadingSceneController.Instance == null && EventsDispatcher.ActiveInstance?.CurrentViewType == ViewType.LevelView
                               && ShapeOverlayController.ActiveInstance?.ShapeLoaded == true, 600);
                // Kept for the check after the win: the same masks must all be on now and all be
                // off once the level is solved.
                var overlay = ShapeOverlayController.ActiveInstance!;
                Assert.NotEmpty(overlay.Masks);
                Assert.All(overlay.Masks, m => Assert.True(m.IsMasked));

                game.Run(() => EventsDispatcher.ActiveInstance!.IsFinishedWithSuccess, 3000);
                var play = ShapeUIController.ActiveInstance!;
                // Only a lower bound: solving draws each edge, so fewer moves than edges would
                // mean that the count or the success is wrong.
                Assert.True(AutoPlayer.Active!.MovesMade >= play.ShapeData!.ShapeEdges.Count);
                Assert.All(overlay.Masks, m => Assert.False(m.IsMasked));

                seconds = LevelManager.Instance!.LevelCompletionTime(id);
                Assert.True(seconds > 0);
                // The time must have reached the preferences as well as the level manager, in the
                // form identifier=seconds, since the next run can only read it from there.
                Assert.Contains(id + "=" + seconds, Preferences.GetString(LevelManager.TimesKey, ""));

                // Confetti, then the model view.
                var confetti = GameScene.Current!.Confetti;
                game.Run(() => confetti.IsPlaying, 30);
                game.Run(() => EventsDispatcher.ActiveInstance!.CurrentViewType == ViewType.ModelView
                               && !EventsDispatcher.ActiveInstance.MenuViews!.InViewSwitch, 300);
                Assert.Contains(AudioManager.Instance!.Played, c => c == AudioManager.Instance.Settings.GameWon);
            }

            // The program again, on the same data: the time is there and the next level is open.
            using (var game = new Game(width, height, new GameStartOptions(), data))
            {
                // With no level in the options the boot ends at the choice of packages, so the
                // stored time and the unlocked second level must come from the data folder.
                game.Run(() => LoadingSceneController.Instance == null, 600);
                Assert.Equal(seconds, LevelManager.Instance!.LevelCompletionTime(id));
                Assert.Equal(ViewType.ChooseDioramaView, EventsDispatcher.ActiveInstance!.CurrentViewType);
                Assert.False(game.Catalogue.PackageList.Packages[0].Levels[1].IsLockedByDependency);
            }
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Every shipped level, started from the command line and played by mouse clicks alone, ends in success:
    /// the clicks reach the intended markers among close neighbours, and the stroke keeps one-way edges right.
    /// </summary>
    [Fact]
    public void The_autoplayer_finishes_every_level_of_the_catalogue()
    {
        // Failures are gathered instead of asserted one by one, so a single run names all the
        // levels that went wrong and the clicks made in each.
        var failed = new List<string>();
        string root = ShippedGame.ContentRoot;
        var ids = ContentLoader.Load(root).PackageList.Packages.SelectMany(p => p.Levels).Select(l => l.Identifier!).ToList();
        // A lower limit on the catalogue, without which an empty or half-loaded one would let the
        // loop pass with little or nothing played.
        Assert.True(ids.Count >= 36, ids.Count + " levels");
        foreach (var id in ids)
        {
            using var game = new Game(1280, 720, new GameStartOptions { PlayLevel = id, AutoPlay = true });
            // The identifier is part of the condition so that a finish counts only for the level
            // asked for.
            game.Run(() => EventsDispatcher.ActiveInstance?.IsFinished == true && LevelManager.Instance?.CurrentLevel?.Identifier == id, 3000);
            var events = EventsDispatcher.ActiveInstance!;
            if (!events.IsFinishedWithSuccess)
                failed.Add(id + " after " + AutoPlayer.Active!.MovesMade + " clicks");
        }
        Assert.Empty(failed);
    }

    [Fact]
    public void With_a_gamepad_alone_the_player_opens_the_first_level_draws_edges_and_undoes_them()
    {
        using var game = new Game(1280, 720, new GameStartOptions());
        var host = game.Host;
        var pad = host.ConnectGamepad();
        // The start-up logo panel goes by itself before the first press.
        game.Run(() => LoadingSceneController.Instance == null && EventsDispatcher.ActiveInstance?.MenuViews?.InViewSwitch == false
                       && !EventsDispatcher.ActiveInstance.AnyInterstitialActive, 600);
        Assert.Equal(ViewType.ChooseDioramaView, EventsDispatcher.ActiveInstance!.CurrentViewType);

        // The first button of each page is in focus: the first package, then its first level.
        host.PressAction(pad, GamepadActions.MainConfirmButton);
        // Waiting for the view type alone is not enough: the switch must be over too before the
        // next press is made.
        game.Run(() => EventsDispatcher.ActiveInstance!.CurrentViewType == ViewType.LevelListView && !EventsDispatcher.ActiveInstance.MenuViews!.InViewSwitch, 300);
        // The grid takes presses once the selected level's preview is placed.
        game.Run(() => GameScene.Current!.Pages.WideLevelList is { InAnimation: false }, 30);
        host.PressAction(pad, GamepadActions.MainConfirmButton);
        game.Run(() => EventsDispatcher.ActiveInstance?.CurrentViewType == ViewType.LevelView && ShapeOverlayController.ActiveInstance?.ShapeLoaded == true
                       && EventsDispatcher.ActiveInstance.MenuViews?.InViewSwitch == false, 300);
        game.Host.RunFor(0.5);

        var play = ShapeUIController.ActiveInstance!;
        var vertices = play.ShapeData!.ShapeVertices;
        int start = play.GetCurrentActiveVertexIndex();
        Assert.True(start >= 0);
        for (int move = 0; move < 2; move++)
        {
            int from = play.GetCurrentActiveVertexIndex();
            // Solved afresh from the current vertex on each move, so the first edge of the path is
            // always one that can be drawn now and still leads to a solution.
            var path = ShapeSolver.FindSolvingMoves(vertices, vertices[from]);
            var edge = path[0];
            // The edge may list its vertices in either order; the target is the end that is not
            // the current vertex.
            var target = ReferenceEquals(edge.Vertices[0], vertices[from]) ? edge.Vertices[1] : edge.Vertices[0];
            // Lean the stick towards the next vertex until the selection is there, then confirm.
            var way = target.PositionInViewport - vertices[from].PositionInViewport;
            // Viewport fractions are stretched to the 16:9 screen so that the stick points where
            // the player sees the vertex: an offset of (0.1, 0.1) becomes (1.6, 0.9), or about
            // (0.87, 0.49) at unit length.
            var stick = Vector2.Normalize(new Vector2(way.X * 16f, way.Y * 9f));
            host.SetStick(pad, GamepadStick.Left, stick);
            game.Run(() => play.SelectedVertexIndex == vertices.IndexOf(target), 60);
            // The stick goes back to rest before the confirm, so that it cannot carry the
            // selection on to another vertex.
            host.SetStick(pad, GamepadStick.Left, Vector2.Zero);
            host.Step(2);
            host.PressAction(pad, GamepadActions.MainConfirmButton);
            host.Step(3);
            Assert.Equal(vertices.IndexOf(target), play.GetCurrentActiveVertexIndex());
        }
        // An edge can be listed by both of its vertices, hence Distinct; two moves must leave
        // exactly two edges inactive.
        Assert.Equal(2, vertices.SelectMany(v => v.Edges).Distinct().Count(e => !e.IsActive));

        host.PressAction(pad, GamepadActions.MainBackButton);
        host.Step(3);
        host.PressAction(pad, GamepadActions.MainBackButton);
        host.Step(3);
        // Two presses of the back button take back the two moves one at a time, ending on the
        // starting vertex with all edges free again.
        Assert.Equal(start, play.GetCurrentActiveVertexIndex());
        Assert.All(play.ShapeData.ShapeEdges, e => Assert.True(e.IsActive));
    }

    [Fact]
    public void Getting_stuck_shows_the_failure_undo_clears_it_and_restart_reloads_after_the_failure_animation()
    {
        using var game = new Game(1280, 720, new GameStartOptions { PlayLevel = null });
        game.Run(() => LoadingSceneController.Instance == null, 600);
        // The first levels may forgive every walk; the first one with a dead end will do.
        bool stuck = false;
        // Tries the numbers 1 to 11 and stops at the first dead end; when the walk solves a level
        // instead, DriveIntoDeadEnd returns false and the next level is started.
        for (int level = 1; level < 12 && !stuck; level++)
        {
            LevelManager.Instance!.StartLevelFromMenu(level, false);
            game.Host.Step(2);
            game.Run(() => ShapeOverlayController.ActiveInstance?.ShapeLoaded == true && EventsDispatcher.ActiveInstance?.MenuViews?.InViewSwitch == false, 300);
            stuck = DeadEndPlayer.DriveIntoDeadEnd(ShapeUIController.ActiveInstance!);
        }
        Assert.True(stuck, "no level of the first package has a dead end to walk into");
        var play = ShapeUIController.ActiveInstance!;
        var events = EventsDispatcher.ActiveInstance!;
        game.Host.Step(2);
        Assert.True(events.IsFinishedWithFailure);
        Assert.Contains(AudioManager.Instance!.Played, c => c == AudioManager.Instance.Settings.NoWayOut);
        // The search includes inactive objects, so the hint can be fetched whatever its state; the
        // same reference is checked again after the undo.
        var hint = GameScene.Current!.Menu.GameObject.GetComponentsInChildren<EnableOnFailedLevel>(true)[0].AdditionalObjects[0]!;
        Assert.True(hint.ActiveInHierarchy);

        play.UndoAction();
        game.Host.Step(2);
        Assert.False(events.IsFinishedWithFailure);
        Assert.False(hint.ActiveInHierarchy);

        // The counter is read before the restart so that the reload can be timed: none may have
        // happened after 1.7 seconds, while the losing sound has already played, and exactly one
        // must have happened by 2.0 seconds.
        int loads = LevelManager.Instance!.SceneLoadedCounter;
        events.RestartLevel();
        game.Host.RunFor(1.7);
        Assert.Equal(loads, LevelManager.Instance.SceneLoadedCounter);
        Assert.Contains(AudioManager.Instance.Played, c => c == AudioManager.Instance.Settings.GameLost);
        game.Host.RunFor(0.3);
        Assert.Equal(loads + 1, LevelManager.Instance.SceneLoadedCounter);
    }
}
