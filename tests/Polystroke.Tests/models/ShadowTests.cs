using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Presentation;
using Polystroke.Scenes;
using Polystroke.Tests.Scenes;

namespace Polystroke.Tests.Models;

/// <summary>The shadow under the level's model in the real game scene, and its placement under models of any size.</summary>
public class ShadowTests
{
    private const double Frame = LevelOnScreen.Frame;

    [Fact]
    public void TheShadowStandsUnderTheModelAndDeepensInRealTimeAfterSuccessUpToTheLevelsIntensity()
    {
        var level = LevelOnScreen.Catalogue.PackageList.Packages[0].Levels[0];
        using var screen = new LevelOnScreen(level.Identifier!, 720, 1280, autoPlay: true);
        var host = screen.Host;
        host.Step();

        var shadow = GameScene.Current!.Shadow;
        var quad = shadow.Quad;
        var shape = ShapePresenter.ActiveInstance!.CurrentShape!;
        // Before success: the starting intensity, the level's limits, and the silhouette of the model being drawn.
        Assert.Equal(quad.StartingIntensity, quad.CurrentIntensity);
        Assert.Equal(quad.StartingIntensity, shadow.QuadMaterial.GetFloat(ShadowQuadController.ShadowIntensityProperty));
        Assert.Equal(level.ShadowIntensity, quad.MaxIntensity);
        Assert.Equal(level.ShadowOffset, quad.ShadowYOffset);
        var draw = Assert.Single(shadow.Camera.GetCommandBuffers(CameraHook.AfterOpaque)).Commands.Single();
        Assert.Same(shape.GetComponent<MeshFilter>()!.SharedMesh, draw.Mesh);
        var bounds = shape.Bounds;
        Assert.Equal(bounds.Center.X, quad.Transform.Position.X, 4);
        Assert.Equal(bounds.Center.Z, quad.Transform.Position.Z, 4);
        // The picture faces the viewer while it is played: the camera takes its outline from the front, and it falls
        // from the picture's foot.
        Assert.Equal(bounds.Min.Y, quad.Transform.Position.Y, 3);
        var controller = shadow.CameraController;
        Assert.True(controller.LooksFromFront);
        Assert.Equal(1f, shadow.Camera.Transform.Forward.Z, 4);
        Assert.True(shadow.Camera.Transform.Position.Z < bounds.Min.Z);
        Assert.Equal(MathF.Max(bounds.Extents.X, bounds.Extents.Y) * controller.FitMargin, shadow.Camera.OrthographicSize, 4);
        Assert.Equal(2f * shadow.Camera.OrthographicSize * controller.FrontShadowLength, quad.Transform.LocalScale.Z, 4);
        // The camera draws the silhouette into its texture; the quad shows it softened.
        Assert.Same(shadow.Texture, shadow.Camera.TargetTexture);
        Assert.Same(shadow.SoftTexture, shadow.QuadMaterial.MainTexture);
        Assert.Same(shadow.SoftTexture, shadow.CameraController.SoftShadow);

        host.Play(() => EventsDispatcher.ActiveInstance!.IsFinishedWithSuccess, 3000);
        float atSuccess = quad.CurrentIntensity;
        // The frame of success may already have added its share.
        Assert.InRange(atSuccess, quad.StartingIntensity, quad.StartingIntensity + (float)Frame * 0.25f + 1e-5f);
        // Game time stopped: the shadow still deepens, by real time.
        Time.TimeScale = 0f;
        host.Step(15);
        Assert.Equal(atSuccess + 15 * (float)Frame * 0.25f, quad.CurrentIntensity, 3);
        Time.TimeScale = 1f;
        host.Step(120);
        Assert.Equal(level.ShadowIntensity, quad.CurrentIntensity);
        Assert.Equal(level.ShadowIntensity, shadow.QuadMaterial.GetFloat(ShadowQuadController.ShadowIntensityProperty));
        // The solved model stands in the round: its shadow falls from above.
        Assert.False(controller.LooksFromFront);
        Assert.Equal(-1f, shadow.Camera.Transform.Forward.Y, 4);
        Assert.Equal(ModelShadow.CameraHeight, shadow.Camera.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(3f, 1.5f, -2f)]
    public void TheQuadCoversTheGroundUnderModelsOfAnySize(float size, float x, float z)
    {
        using var host = new HeadlessHost(720, 1280, Frame, new EngineOptions { RethrowExceptions = true, WriteLogFile = false });
        var presenterObject = new GameObject("ShapePresenter");
        presenterObject.SetActive(false);
        var presenter = presenterObject.AddComponent<ShapePresenter>();
        presenterObject.SetActive(true);
        var viewCamera = new GameObject("ViewCamera").AddComponent<Camera>();
        var shadow = ModelShadow.Build(presenter, viewCamera);

        // A box twice as wide as deep, standing on y = 1.
        var model = new GameObject("Box");
        model.SetActive(false);
        model.Transform.SetParent(presenterObject.Transform, false);
        model.AddComponent<MeshFilter>().SharedMesh = new Mesh("box")
        {
            Vertices = [new(x - size, 1f, z - size / 2), new(x + size, 1f, z + size / 2), new(x, 1f + 2 * size, z)],
            Triangles = [0, 1, 2],
        };
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit);
        model.SetActive(true);
        host.Step(3);

        var controller = shadow.CameraController;
        float half = size * controller.FitMargin;
        Assert.Equal(half, shadow.Camera.OrthographicSize, 4);
        var quad = shadow.Quad.Transform;
        Assert.Equal(new Vector3(2 * half, 1f, 2 * half * controller.DepthStretch), quad.LocalScale);
        Assert.Equal(x, quad.Position.X, 4);
        Assert.Equal(z, quad.Position.Z, 4);
        Assert.Equal(1f, quad.Parent!.Position.Y, 4);
        Assert.Equal(1f + shadow.Quad.ShadowYOffset, quad.Position.Y, 4);
        Assert.Equal(x, shadow.Camera.Transform.Position.X, 4);
        Assert.Equal(ModelShadow.CameraHeight, shadow.Camera.Transform.Position.Y);
        // A straight-on view: the ground leans its full tilt towards the viewer.
        Assert.Equal(-controller.GroundTilt, quad.EulerAngles.X > 180f ? quad.EulerAngles.X - 360f : quad.EulerAngles.X, 2);
    }

    [Theory]
    // A block at the centre: soft all round, the cut grown by the blur's reach and half a texel.
    [InlineData(28, 30, 8, 4, true)]
    // Off centre, where the rim already lightens it.
    [InlineData(10, 30, 6, 4, true)]
    // A block in a corner lies beyond the rim of the round ground patch: nothing is left.
    [InlineData(0, 0, 4, 4, false)]
    public void TheSilhouetteIsSoftenedOnceAndCutToWhereTheShadowIs(int bx, int by, int bw, int bh, bool left)
    {
        const int size = 64;
        var silhouette = new Image(size, size);
        for (int y = by; y < by + bh; y++)
            for (int x = bx; x < bx + bw; x++)
                silhouette.SetPixel(x, y, new Color32(0, 0, 0, 255));
        var soft = new Color32[size * size];
        int[]? scratch = null;

        var cut = ShadowSoftener.Soften(silhouette, soft, ref scratch);

        Assert.All(soft, c => Assert.Equal((0, 0, 0), (c.r, c.g, c.b)));
        if (!left)
        {
            Assert.Equal(default, cut);
            Assert.All(soft, c => Assert.Equal(0, c.a));
            return;
        }
        int r = ShadowSoftener.BlurRadius;
        // The cut is the box of the texels with any shadow, grown by half a texel, so that filtering fades to nothing at
        // its border; the shadow spreads past the block by at least two texels and at most the blur's reach.
        int minX = size, minY = size, maxX = -1, maxY = -1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (soft[y * size + x].a > 0)
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        Assert.Equal((minX - 0.5f) / size, cut.xMin, 4);
        Assert.Equal((maxX + 1.5f) / size, cut.xMax, 4);
        Assert.Equal((minY - 0.5f) / size, cut.yMin, 4);
        Assert.Equal((maxY + 1.5f) / size, cut.yMax, 4);
        Assert.InRange(minX, bx - r, bx - 2);
        Assert.InRange(maxX, bx + bw - 1 + 2, bx + bw - 1 + r);
        Assert.InRange(minY, by - r, by - 2);
        Assert.InRange(maxY, by + bh - 1 + 2, by + bh - 1 + r);
        // Soft: darkest inside the block and fading across its edge.
        int cy = by + bh / 2, inner = bx + bw / 2;
        byte A(int x) => soft[cy * size + x].a;
        Assert.True(A(inner) > A(bx + bw) && A(bx + bw) > A(bx + bw + 2) && A(bx + bw + 2) > 0, $"{A(inner)} {A(bx + bw)} {A(bx + bw + 2)}");
        Assert.InRange(A(bx + bw - 1), 100, 200);
    }

    public enum Motion { Still, VerticesOnly, Turning, Sliding, Tilting }

    [Theory]
    [InlineData(Motion.Still, 0)]
    // Its box grows and shrinks with the vertices: the picture still follows only every few frames.
    [InlineData(Motion.VerticesOnly, 2)]
    // Seen from above, a model turning about an upright axis or sliding on the ground casts the picture it has, turned.
    [InlineData(Motion.Turning, 0)]
    [InlineData(Motion.Sliding, 0)]
    [InlineData(Motion.Tilting, 8)]
    public void TheShadowCameraDrawsAgainOnlyAsOftenAsTheModelsMotionNeeds(Motion motion, int drawsIn8Frames)
    {
        using var host = new HeadlessHost(720, 1280, Frame, new EngineOptions { RethrowExceptions = true, WriteLogFile = false },
            new RecordingBackend(720, 1280));
        var presenterObject = new GameObject("ShapePresenter");
        presenterObject.SetActive(false);
        var presenter = presenterObject.AddComponent<ShapePresenter>();
        presenterObject.SetActive(true);
        var shadow = ModelShadow.Build(presenter, new GameObject("ViewCamera").AddComponent<Camera>());
        var model = new GameObject("Model");
        model.SetActive(false);
        model.Transform.SetParent(presenterObject.Transform, false);
        var mesh = new Mesh("swinging") { Vertices = [new(-1f, 0f, 0f), new(1f, 0f, 0f), new(0f, 2f, 0f)], Triangles = [0, 1, 2] };
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit);
        model.SetActive(true);
        host.Step(3);
        Assert.Equal(4, shadow.CameraController.AnimatedRefreshFrames);

        int draws = 0;
        Camera.CameraRendered += c => draws += ReferenceEquals(c, shadow.Camera) ? 1 : 0;
        for (int i = 1; i <= 8; i++)
        {
            if (motion == Motion.VerticesOnly)
                mesh.Vertices = [new(-1f - 0.01f * i, 0f, 0f), new(1f, 0f, 0f), new(0.01f * i, 2f, 0f)];
            else if (motion == Motion.Turning)
                model.Transform.EulerAngles = new Vector3(0f, 3f * i, 0f);
            else if (motion == Motion.Sliding)
                model.Transform.Position = new Vector3(0.1f * i, 0f, -0.05f * i);
            else if (motion == Motion.Tilting)
                model.Transform.EulerAngles = new Vector3(3f * i, 0f, 0f);
            host.Step();
        }
        Assert.Equal(drawsIn8Frames, draws);
    }
}
