using Polystroke.Engine;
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
