/*
 * Checks model rendering on a headless host, where time moves only when a test steps it. The
 * scrolling texture is checked through its static offset function and through the property block
 * its renderer receives. Mesh stitching is checked in two stages: a search fills two index lists,
 * and a later frame moves the vertices by them. The last class generates a texture on a backend
 * that records its calls, with two generators sharing one render texture, to show that the
 * finished picture belongs to the texture and not to the component that drew it.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Models;
using Polystroke.Scenes;

namespace Polystroke.Tests.Models;

/// <summary>The wrapped, scrolling material, the stitching of meshes and the one-time render into a shared texture.</summary>
public class RenderToTextureTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test case and disposes it afterwards, so each
    /// case runs on its own host.
    /// </summary>
    private readonly HeadlessHost m_Host = new(640, 480, 1.0 / 30.0, new EngineOptions { RethrowExceptions = true, WriteLogFile = false });

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The rows fix the offset at speed × seconds × 0.05 with whole turns dropped: 1 × 20 gives 1.0
    /// and wraps to 0, 1 × 25 gives 1.25 and leaves 0.25. The remainder keeps its sign, so -2 × 3
    /// gives -0.3 and not 0.7.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0.05f, 0f)]
    [InlineData(1f, 0f, 20f, 0f, 0f)]
    [InlineData(1f, 0f, 25f, 0.25f, 0f)]
    [InlineData(-2f, 0.5f, 3f, -0.3f, 0.075f)]
    public void TheOffsetMovesWithRealTimeAndWrapsTowardsZero(float speedX, float speedY, float seconds, float x, float y)
    {
        var offset = WrappedTextureController.Offset(new Vector2(speedX, speedY), seconds);
        Assert.Equal(x, offset.X, 4);
        Assert.Equal(y, offset.Y, 4);
    }

    [Fact]
    public void TheRendererGetsTheTexelSizeTheOffsetAndTheSubRectangle()
    {
        var obj = new GameObject("Wrapped");
        // Inactive until the mesh, material, speed and UVs are set, so that activation finds them
        // complete.
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shaders.WrappedTexture) { MainTexture = new Texture2D(256, 64) };
        var wrapped = obj.AddComponent<WrappedTextureController>();
        wrapped.MoveSpeed = new Vector2(1f, 0f);
        wrapped.StartUV = new Vector2(0.25f, 0.5f);
        wrapped.EndUV = new Vector2(0.75f, 1f);
        obj.SetActive(true);
        m_Host.Step();
        // Passing 1 second explicitly makes the expected offset 1 × 1 × 0.05, independent of the
        // time the host has stepped.
        wrapped.Apply(1f);

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(new Vector4(1f / 256f, 1f / 64f, 0.05f, 0f), block.GetVector(WrappedTextureController.TexelSizeAndMoveSpeedProperty));
        // The last two components are a size, not the end corner: (0.75, 1) minus (0.25, 0.5)
        // gives (0.5, 0.5).
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.5f, 0.5f), block.GetVector(WrappedTextureController.WrappedTexCoordsProperty));
    }

    /// <summary>
    /// Builds a one-triangle object, so the vertex array must hold at least three entries. The
    /// vertices are local; the position is what makes two pieces differ in space.
    /// </summary>
    private static (GameObject Obj, ColoredMeshContainer Container) Piece(string name, Vector3[] vertices, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = new Mesh(name) { Vertices = vertices, Triangles = [0, 1, 2] };
        var container = obj.AddComponent<ColoredMeshContainer>();
        obj.SetActive(true);
        return (obj, container);
    }

    [Fact]
    public void StitchingMovesVerticesOntoTheNearestNeighbourWithinTheDistanceAndLeavesTheOthersWhereTheyAre()
    {
        // The neighbour sits one unit to the right; its vertices in this mesh's space are (1, 0, 0), (1.5, 0, 0), (1, 1, 0).
        var (own, ownMesh) = Piece("roof", [new(1.1f, 0f, 0f), new(5f, 5f, 5f), new(0.7f, 1f, 0f)], Vector3.Zero);
        var (_, other) = Piece("wall", [new(0f, 0f, 0f), new(0.5f, 0f, 0f), new(0f, 1f, 0f)], new Vector3(1f, 0f, 0f));
        var stitch = own.AddComponent<AdjustToConnectedMesh>();
        stitch.ColoredMesh = ownMesh;
        stitch.OtherMesh = other;
        // Only fills the two index lists; the vertices move in the step below.
        stitch.FindPointsToAdjust(0.3f);
        // The first is 0.1 from (1, 0, 0); the far one has no neighbour; the third is exactly 0.3 from (1, 1, 0).
        Assert.Equal([0, 2], stitch.PointsToAdjust);
        // The lists run in parallel: entry i here is the neighbour's vertex for entry i of
        // PointsToAdjust. Vertex 1 has no partner and is left out of both.
        Assert.Equal([0, 2], stitch.PointsInTarget);

        m_Host.Step();
        Assert.True(stitch.AppliedChange);
        var moved = own.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        // The target is stored in this mesh's own space: the neighbour's local (0, 0, 0) arrives
        // as (1, 0, 0).
        Assert.Equal(new Vector3(1f, 0f, 0f), moved[0]);
        Assert.Equal(new Vector3(5f, 5f, 5f), moved[1]);
        Assert.Equal(new Vector3(1f, 1f, 0f), moved[2]);
        Assert.All(moved, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }

    [Fact]
    public void TheNearestVertexIsFoundByDistanceAndNoneBeyondIt()
    {
        // The last two targets coincide, so the first assertion also shows that a tie goes to the
        // lower index. Their distance from 1.5 is exactly 0.5: the limit itself still counts,
        // 0.4999 finds nothing, and an empty target list gives -1.
        Vector3[] targets = [new(0f, 0f, 0f), new(2f, 0f, 0f), new(2f, 0f, 0f)];
        Assert.Equal(1, AdjustToConnectedMesh.FindClosestVertex(new Vector3(1.5f, 0f, 0f), targets, 0.5f));
        Assert.Equal(-1, AdjustToConnectedMesh.FindClosestVertex(new Vector3(1.5f, 0f, 0f), targets, 0.4999f));
        Assert.Equal(-1, AdjustToConnectedMesh.FindClosestVertex(Vector3.Zero, [], 10f));
    }

    [Fact]
    public void APlainNeighbourIsUsedBeforeAColouredOneAndStaleIndicesChangeNothing()
    {
        var (own, ownMesh) = Piece("roof", [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)], Vector3.Zero);
        // Placed far off at 9, so that using this neighbour by mistake would show at once in the
        // result.
        var (_, colored) = Piece("wall", [new(9f, 9f, 9f), new(9f, 9f, 9f), new(9f, 9f, 9f)], Vector3.Zero);
        var (plain, _) = Piece("post", [new(0f, 0f, 0.5f), new(1f, 0f, 0.5f), new(0f, 1f, 0.5f)], Vector3.Zero);
        var stitch = own.AddComponent<AdjustToConnectedMesh>();
        stitch.ColoredMesh = ownMesh;
        stitch.OtherMesh = colored;
        stitch.OtherMeshIfNotColored = plain.GetComponent<MeshFilter>();
        // The lists are set by hand, without a search, to hold unusable pairs: 1 is paired with
        // -1, meaning no target, and 7 lies past the three vertices. Only the pair 0 to 0 may move
        // anything, here by 0.5 in z.
        stitch.PointsToAdjust = [0, 1, 7];
        stitch.PointsInTarget = [0, -1, 2];
        m_Host.Step();
        var moved = own.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.Equal([new Vector3(0f, 0f, 0.5f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)], moved);
    }
}

/// <summary>The one-time render of a template into a shared texture, drawn by a recording backend.</summary>
public class TextureGeneratorTests
{
    [Fact]
    public void ATemplateIsRenderedIntoItsTextureOnceAndASecondSceneWithTheSameTextureDoesNotRenderItAgain()
    {
        var backend = new RecordingBackend();
        using var host = new HeadlessHost(640, 480, 1.0 / 30.0, new EngineOptions { RethrowExceptions = true, WriteLogFile = false }, backend);
        GenerateTwice(host, backend);
    }

    private static void GenerateTwice(HeadlessHost host, RecordingBackend backend)
    {
        var texture = new RenderTexture(32, 8);
        // Each call makes a separate generator on the same texture, so whatever the second one
        // knows of the first must come through that texture.
        TextureGenerator Generator()
        {
            var obj = new GameObject("Generator");
            obj.SetActive(false);
            var generator = obj.AddComponent<TextureGenerator>();
            generator.TargetTexture = texture;
            generator.PrefabToRender = Bunting.PennantTemplate();
            obj.SetActive(true);
            return generator;
        }
        var first = Generator();
        host.Step();
        Assert.Equal(1, first.Generations);
        Assert.False(first.GenerationInProgress);
        Assert.True(TextureGenerator.IsGenerated(texture));
        host.Step();
        // The temporary render objects are gone one frame after the picture is finished.
        Assert.Empty(GameObject.FindObjectsOfType<TextureToRenderController>());

        Assert.True(texture.IsCreated());
        Assert.Contains(backend.Calls, c => c.StartsWith("draw", StringComparison.Ordinal));

        // The next scene: the texture holds its picture, nothing is drawn again.
        var second = Generator();
        host.Step(2);
        // The count belongs to the component, so 0 means this generator found the texture already
        // done.
        Assert.Equal(0, second.Generations);
        // Its contents lost, the picture is drawn again.
        GameObject.Destroy(first.GameObject);
        // The first generator is destroyed and a frame passes before the texture is released, so
        // only the second is left to notice the loss and draw.
        host.Step();
        texture.Release();
        host.Step(2);
        Assert.Equal(1, second.Generations);
        Assert.True(texture.IsCreated());
    }
}
