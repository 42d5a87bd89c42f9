using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>The raylib backend alone, driven the way the pipeline drives it, checked by pixel colour.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackendPixelTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    private static readonly Color32 Background = new(0, 0, 128);

    /// <summary>An orthographic camera at z = -10 looking along +z, 4 units high.</summary>
    private static (Matrix4x4 view, Matrix4x4 proj) Camera(float aspect) =>
        (Matrix4x4.CreateTranslation(0, 0, 10), Matrix4x4.CreateOrthographicLeftHanded(4f * aspect, 4f, 0.3f, 100f));

    /// <summary>World (x, y) to image pixel for that camera.</summary>
    private static (int x, int y) ToPixel(float x, float y, int w, int h)
    {
        float aspect = (float)w / h;
        return ((int)((x / (4f * aspect) + 0.5f) * w), (int)((y / 4f + 0.5f) * h));
    }

    [Fact]
    public void MeshMaskLineAndTextLandWhereTheCameraPutsThem()
    {
        var b = fixture.Window.Backend;
        int w = b.ScreenWidth, h = b.ScreenHeight;
        var mesh = new Mesh("tri") { Vertices = [new(-2, -1, 0), new(-1, 1, 0), new(0, -1, 0)], Colors = [Color.Red, Color.Red, Color.Red], Triangles = [0, 1, 2] };
        var unlit = new Material(Shaders.Unlit);
        var mask = new Material(Shaders.RevealMask);
        mask.SetColor("_DiffuseTint", new Color(1, 1, 0, 1));
        // The sweep has passed x < 1.5: only x ≥ 1.5 of the mask's quad stays.
        mask.SetVector("_SweepPlane", Shaders.SweepPlane(new Vector3(1.5f, 0, 0), Vector3.UnitX));
        var quad = Mesh.CreateQuad(2, 2);

        for (int frame = 0; frame < 2; frame++)
        {
            b.BeginFrame();
            b.Clear(Background.ToColor(), true);
            var (view, proj) = Camera((float)w / h);
            b.SetCamera(view, proj);
            b.DrawMesh(mesh, 0, Matrix4x4.Identity, unlit, null);
            b.DrawMesh(quad, 0, Matrix4x4.CreateTranslation(1.5f, 0, 0), mask, null);
            b.Draw2D.Line(new Vector2(20, h - 20), new Vector2(120, h - 20), 10, Color.Green);
            b.Draw2D.FillCircle(new Vector2(w - 20, 20), 10, Color.White);
            b.EndFrame();
            b.PresentFrame();
        }
        var img = b.ReadPixels(null);
        Assert.Equal((w, h), (img.Width, img.Height));

        void At(float x, float y, Color32 c, string what)
        {
            var (px, py) = ToPixel(x, y, w, h);
            Pixels.AssertNear(c, img.GetPixel(px, py), where: what);
        }
        At(-1f, -0.2f, new Color32(255, 0, 0), "inside the triangle");
        At(-1.8f, 0.8f, Background, "beside the triangle's apex");
        At(2.0f, 0f, new Color32(255, 255, 0), "mask beyond the sweep edge");
        At(1.0f, 0f, Background, "mask already swept");
        Pixels.AssertNear(new Color32(0, 255, 0), img.GetPixel(70, h - 20), where: "line middle");
        Pixels.AssertNear(new Color32(0, 255, 0), img.GetPixel(123, h - 20), where: "round cap past the line's end");
        Pixels.AssertNear(Background, img.GetPixel(70, h - 30), where: "beside the line");
        Pixels.AssertNear(new Color32(255, 255, 255), img.GetPixel(w - 20, 20), where: "circle (lower right, y up)");
    }

    [Fact]
    public void RenderTextureIsReadBackUprightAndEncodesToPng()
    {
        var b = fixture.Window.Backend;
        var rt = new RenderTexture(64, 32);
        b.BeginFrame();
        b.SetTarget(rt);
        b.Clear(Color.Black, true);
        b.Draw2D.FillRect(new Rect(0, 0, 64, 8), Color.Red);   // bottom band
        b.Draw2D.FillRect(new Rect(0, 24, 64, 8), Color.Blue); // top band
        b.SetTarget(null);
        b.EndFrame();
        var img = b.ReadPixels(rt);
        Pixels.AssertNear(new Color32(255, 0, 0), img.GetPixel(10, 2), where: "bottom row");
        Pixels.AssertNear(new Color32(0, 0, 255), img.GetPixel(10, 30), where: "top row");
        var back = Image.DecodePng(img.EncodeToPng());
        Assert.Equal(img.Pixels, back.Pixels);
        b.Release(rt);
        Assert.False(b.IsCreated(rt));
    }
}
