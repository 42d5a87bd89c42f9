using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>The screen's multisampling: a slanted mesh edge comes out blended, and straight through without it.</summary>
[Collection(WindowCollection.Name)]
public sealed class AntialiasingWindowTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    /// <summary>Pixels along a slanted red-on-blue triangle edge that are neither colour but a mix of the two.</summary>
    private int BlendedEdgePixels(int samples)
    {
        var b = fixture.Window.Backend;
        int before = b.Samples;
        b.Samples = samples;
        try
        {
            int w = b.ScreenWidth, h = b.ScreenHeight;
            var mesh = new Mesh("slant") { Vertices = [new(-2, -1.5f, 0), new(0.3f, 1.5f, 0), new(1.8f, -1.5f, 0)], Colors = [Color.Red, Color.Red, Color.Red], Triangles = [0, 1, 2] };
            var unlit = new Material(Shaders.Unlit);
            for (int frame = 0; frame < 2; frame++)
            {
                b.BeginFrame();
                b.Clear(new Color(0f, 0f, 1f, 1f), true);
                float aspect = (float)w / h;
                b.SetCamera(Matrix4x4.CreateTranslation(0, 0, 10), Matrix4x4.CreateOrthographicLeftHanded(4f * aspect, 4f, 0.3f, 100f));
                b.DrawMesh(mesh, 0, Matrix4x4.Identity, unlit, null);
                b.EndFrame();
                b.PresentFrame();
            }
            var img = b.ReadPixels(null);
            return img.Pixels.Count(c => c.r is > 40 and < 215 && c.b is > 40 and < 215);
        }
        finally
        {
            b.Samples = before;
        }
    }

    [WindowFact]
    public void Four_samples_blend_the_edges_of_meshes_and_none_leave_them_hard()
    {
        if (Polystroke.Engine.Raylib.Rendering.RaylibRenderBackend.MaxSamples < 4)
            return; // a driver without multisampling; the lines and markers keep their own blended edges
        Assert.Equal(0, BlendedEdgePixels(0));
        Assert.True(BlendedEdgePixels(4) > 100, "the slanted edges were not blended");
    }
}
