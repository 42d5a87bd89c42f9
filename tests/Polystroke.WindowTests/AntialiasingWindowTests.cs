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

    private static readonly string s_Clipped = Shaders.Register(new ShaderDefinition("Test/Clipped", ShaderProgram.Unlit) { ClipPlaneProperty = "_Plane" });

    /// <summary>
    /// A red quad over blue cut by a slanted plane, as a reveal sweep cuts its masks, without multisampling: the
    /// cut is a blend about a pixel wide, and off it both colours stay exact.
    /// </summary>
    [WindowFact]
    public void A_clip_plane_cuts_with_a_blended_edge_and_leaves_the_colours_exact_off_it()
    {
        var b = fixture.Window.Backend;
        int before = b.Samples;
        b.Samples = 0;
        try
        {
            int w = b.ScreenWidth, h = b.ScreenHeight;
            var quad = new Mesh("quad") { Vertices = [new(-1.5f, -1.5f, 0), new(1.5f, -1.5f, 0), new(-1.5f, 1.5f, 0), new(1.5f, 1.5f, 0)], Triangles = [0, 2, 1, 2, 3, 1] };
            var material = new Material(s_Clipped);
            material.SetColor("_Color", Color.Red);
            var cut = new MaterialPropertyBlock();
            cut.SetVector("_Plane", Shaders.SweepPlane(Vector3.Zero, new Vector3(1f, 0.3f, 0f)));
            for (int frame = 0; frame < 2; frame++)
            {
                b.BeginFrame();
                b.Clear(new Color(0f, 0f, 1f, 1f), true);
                b.SetCamera(Matrix4x4.CreateTranslation(0, 0, 10), Matrix4x4.CreateOrthographicLeftHanded(4f * w / h, 4f, 0.3f, 100f));
                b.DrawMesh(quad, 0, Matrix4x4.Identity, material, cut);
                b.EndFrame();
                b.PresentFrame();
            }
            var img = b.ReadPixels(null);
            int blended = img.Pixels.Count(c => c.r is > 40 and < 215 && c.b is > 40 and < 215);
            // The cut crosses the quad's 3 units of height, 4 units being the screen's height: one blended pixel a row.
            Assert.InRange(blended, h * 3 / 4 * 0.7, h * 3 / 4 * 1.6);
            int exact = img.Pixels.Count(c => c is { r: 255, g: 0, b: 0 } || c is { r: 0, g: 0, b: 255 });
            Assert.True(exact >= img.Pixels.Length - 2 * blended, $"{img.Pixels.Length - exact} pixels off both colours, {blended} blended");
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
