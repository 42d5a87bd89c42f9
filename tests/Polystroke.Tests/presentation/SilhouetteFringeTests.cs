using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Scenes;
using Polystroke.Tests.Views;
using Polystroke.Views;

namespace Polystroke.Tests.Presentation;

/// <summary>
/// The strips that smooth the finished model's edges, through the real game played to its model view: drawn by the
/// shape camera after the model, built again only when something moved, none on a multisampled screen, none in the level.
/// </summary>
public sealed class SilhouetteFringeTests
{
    private static IEnumerable<RecordedDraw> StripDraws(RecordingBackend render) => render.Draws.Where(d => d.Mesh.Name == "SilhouetteFringe");

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_model_views_edges_get_strips_only_without_multisampling(int samples)
    {
        var render = new RecordingBackend(1280, 720) { Samples = samples };
        using var game = new MenuRun(1280, 720, new GameStartOptions { PlayLevel = "M003", AutoPlay = true, StillModels = true }, render: render);
        Assert.Empty(StripDraws(render));
        game.Run(() => MenuRun.View == ViewType.ModelView && MenuRun.Settled, 3000, autoplay: true);
        game.Host.Step(60);
        var lighting = GameObject.FindObjectOfType<ModelViewLighting>()!;
        var fringe = lighting.Fringe;
        Assert.NotNull(fringe);

        render.ClearRecording();
        game.Host.Step();
        var draws = StripDraws(render).ToList();
        if (samples >= 2)
        {
            Assert.Empty(draws);
            return;
        }
        var draw = Assert.Single(draws);
        Assert.Same(GameScene.Current!.ShapeCamera, draw.Camera);
        Assert.True(draw.Material.IsTransparent, "the strips blend over what is drawn before them");
        Assert.True(fringe!.StripCount > 20, $"{fringe.StripCount} strips");

        // Nothing moves: the strips stay as they are, so the frame has nothing new to draw.
        var mesh = draw.Mesh;
        int version = mesh.Version;
        game.Host.Step(20);
        Assert.Equal(version, mesh.Version);

        // Turned, the model has another silhouette.
        var root = ShapePresenter.ActiveInstance!.CurrentShapeRoot!;
        root.Transform.Rotation = Transform.FromEuler(new Vector3(0f, 35f, 0f)) * root.Transform.Rotation;
        game.Host.Step();
        Assert.NotEqual(version, mesh.Version);
    }
}
