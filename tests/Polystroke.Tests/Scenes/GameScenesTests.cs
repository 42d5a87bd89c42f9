/*
 * Covers what the game scenes keep per host and when costly content is made. The first class hands
 * a catalogue, options and models to one host and looks for them again under the next. The second
 * checks that a level decodes few models and that a restart reuses the same mesh. The third steps
 * frame by frame past the first interactive frame to see when the bunting's texture is created,
 * then plays on to the solved level.
 */
using Polystroke.Construction;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Tests.Scenes;

/// <summary>The scene registration and the decoded models belong to the host they were given to.</summary>
public class GameScenesTests
{
    [Fact]
    public void The_catalogue_and_the_models_handed_to_one_host_are_gone_for_the_next()
    {
        string root = ShippedGame.ContentRoot;
        var catalogue = GameScenes.LoadCatalogue(root);
        var models = new DecodedModels();
        var (name, bytes) = catalogue.Models.First();
        models.Decode(name, bytes);
        // The block ends the first host before the second is built, so the checks after it see
        // only what outlives a host.
        using (var first = new HeadlessHost(options: new EngineOptions { RethrowExceptions = true, WriteLogFile = false, ContentFolder = root }))
        {
            GameScenes.Start(catalogue, new GameStartOptions { PlayLevel = "M003" }, models);
            Assert.Same(catalogue, GameScenes.Catalogue);
            Assert.Equal("M003", GameScenes.Options.PlayLevel);
            Assert.Same(models, DecodedModels.OfHostIfAny);
            Assert.True(DecodedModels.OfHost.IsDecoded(name));
        }
        using var second = new HeadlessHost(options: new EngineOptions { RethrowExceptions = true, WriteLogFile = false, ContentFolder = root });
        Assert.Null(GameScenes.Catalogue);
        Assert.Null(GameScenes.Options.PlayLevel);
        Assert.Null(DecodedModels.OfHostIfAny);
        Assert.False(DecodedModels.OfHost.IsDecoded(name));
    }
}

/// <summary>Models are decoded as they are first shown and kept: play holds only what it has shown.</summary>
public class ShownModelsTests
{
    [Fact]
    public void A_level_holds_only_the_models_it_shows_and_its_restart_shows_the_same_decoded_mesh()
    {
        using var screen = new LevelOnScreen("M001", 1280, 720);
        var catalogue = GameScenes.Catalogue!;
        string model = LevelManager.Instance!.CurrentLevel!.ModelName!;
        // Single makes this fail both when no active mesh outside the UI layer bears the model's
        // name and when two do. It searches afresh on each call, so the call after the restart
        // finds the object shown then.
        Mesh Shown() => GameObject.FindObjectsOfType<MeshFilter>()
            .Single(f => f.GameObject.Name == model && f.GameObject.ActiveInHierarchy && f.GameObject.Layer != GameObject.UILayer).SharedMesh!;
        var first = Shown();
        Assert.Same(DecodedModels.OfHost.Get(model, catalogue.Models[model]), first);
        Assert.NotEmpty(first.Vertices);
        // The level's model and the packages' previews, not the whole catalogue.
        Assert.InRange(DecodedModels.OfHost.Count, 2, catalogue.PackageList.Packages.Count + 2);

        var restart = GameObject.FindObjectsOfType<RectTransform>().First(r => r.GameObject.Name == "Restart"
            && r.Transform.Parent?.GameObject.Name == "LevelHud");
        // Taken before the click because the old overlay already reports ShapeLoaded; without the
        // reference comparison the wait could end at once on the level being left, and the mesh
        // check would prove nothing about the restart.
        var before = ShapeOverlayController.ActiveInstance;
        screen.Click(restart.ScreenRect.Center);
        screen.Run(() => ShapeOverlayController.ActiveInstance is { ShapeLoaded: true } now && !ReferenceEquals(now, before), 600);
        Assert.Same(first, Shown());
    }
}

/// <summary>The start's first frames do not wait for the bunting's picture, and the solved level still flies it.</summary>
public class BuntingAtStartTests
{
    [Fact]
    public void The_bunting_is_drawn_in_the_frame_after_the_first_interactive_one_and_flies_over_the_solved_level()
    {
        var render = new RecordingBackend(1280, 720);
        var data = Path.Combine(Path.GetTempPath(), "polystroke-bunting-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = ShippedGame.Host(1280, 720, 1.0 / 30.0, data, render);
            GameScenes.Start(GameScenes.LoadCatalogue(ShippedGame.ContentRoot), new GameStartOptions { PlayLevel = "M001", AutoPlay = true });
            host.Play(() => GameScenes.IsInteractive, 600);
            // Play stops at the first interactive frame, where the texture must still be missing;
            // the single Step below is the one frame allowed for creating and filling it.
            Assert.False(Bunting.Texture.IsCreated());
            host.Step();
            Assert.True(Bunting.Texture.IsCreated());
            Assert.True(Polystroke.Models.TextureGenerator.IsGenerated(Bunting.Texture));

            host.Play(() => EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess == true, 3000);
            host.Step();
            var banner = GameObject.FindObjectOfType<BuntingBanner>()!;
            Assert.True(banner.GetComponent<MeshRenderer>()!.Enabled);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }
}
