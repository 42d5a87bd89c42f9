/*
 * Plays a catalogue level to success in the game scene and follows its moving model through the
 * entrance. The model's pose is recorded before play and compared during the first second after
 * success, when it must not have changed, and again once the spring is over, when it must have. In
 * between, the test checks the layers, cameras and material that draw the model over its backdrop.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Presentation;
using Polystroke.Scenes;
using Polystroke.Tests.Scenes;

namespace Polystroke.Tests.Presentation;

/// <summary>A level with a moving model, played to success in the real game scene.</summary>
public class ModelEntranceTests
{
    private const double Frame = LevelOnScreen.Frame;

    [Fact]
    public void TheModelStaysStillWhilePlayedAndASecondAfterSuccessThenSpringsIntoShapeOnTheEffectLayerAndMoves()
    {
        var level = LevelOnScreen.Catalogue.Levels["tree"];
        // The test relies on a level whose model moves after success.
        Assert.True(level.PlayAnimationInModelView);
        using var screen = new LevelOnScreen(level.Identifier!, 720, 1280, autoPlay: true);
        var host = screen.Host;

        var root = ShapePresenter.ActiveInstance!.CurrentShapeRoot!;
        var animation = root.GetComponent<CompressedAnimation>()!;
        Assert.True(animation.HasCurves);
        float rest = animation.AnimPosition;
        var restVertices = animation.TargetMesh!.Vertices;
        host.Play(() => EventsDispatcher.ActiveInstance!.IsFinishedWithSuccess, 3000);
        // Still while played, and for the first second after success.
        Assert.Equal(rest, animation.AnimPosition);
        // The cast drops any fraction of a frame, so the wait stays within the still first second.
        host.Step((int)(0.9 / Frame));
        Assert.Equal(rest, animation.AnimPosition);
        Assert.Equal(restVertices, animation.TargetMesh.Vertices);

        var parts = GameScene.Current!;
        var animations = parts.Animations;
        Assert.Equal(GameScene.EffectLayer, root.Layer);
        Assert.Equal(GameScene.EffectLayer, parts.Shadow.Quad.GameObject.Layer);
        // The shape camera's mask holds the effect layer's bit alone, so it draws the model and
        // its shadow, while the effect camera leaves that layer out and neither is drawn twice.
        Assert.Equal(1 << GameScene.EffectLayer, parts.ShapeCamera.CullingMask);
        Assert.Same(parts.EffectCamera, animations.ActiveShapeCamera);
        Assert.False(parts.EffectCamera.DrawsLayer(GameScene.EffectLayer));
        Assert.True(parts.EffectCamera.DrawsLayer(0));
        // The backdrop first, the model over it.
        Assert.True(parts.EffectCamera.Depth < parts.ShapeCamera.Depth);
        // Clearing depth alone keeps the colours of the backdrop already drawn, so the model
        // appears over it.
        Assert.Equal(CameraClearFlags.Depth, parts.ShapeCamera.ClearFlags);
        var material = animations.RenderedViewControl!.CameraRenderedMaterial!;
        Assert.Same(material, root.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(Shaders.Deform, material.ShaderName);

        host.Step((int)(2.0 / Frame));
        // The spring is over and its end is the model at rest; the model moves now.
        Assert.Equal(100f, material.GetFloat(RenderedViewController.DeformFactorProperty));
        Assert.NotEqual(rest, animation.AnimPosition);
        Assert.NotEqual(restVertices, animation.TargetMesh.Vertices);
        // Both cameras must show the same height of the world, or the model and backdrop would
        // differ in scale.
        Assert.Equal(parts.ShapeCamera.OrthographicSize, parts.EffectCamera.OrthographicSize);
    }
}
