/*
 * Draws small scenes straight through the window fixture's render backend and checks the pixels
 * read back. Each test brackets its drawing with BeginFrame and EndFrame, then calls ReadPixels on
 * the screen or on a render texture. Camera and ToPixel belong together: the first fixes a view 4
 * units high, the second maps world points to pixels of that same view, so a change to one needs
 * the same change in the other. Image rows count upward from the bottom here, as do the Draw2D
 * coordinates.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Presentation;

namespace Polystroke.WindowTests;

/// <summary>The raylib backend alone, driven the way the pipeline drives it, checked by pixel colour.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackendPixelTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// No shape is drawn in this colour, so finding it at a probe means that nothing covered that
    /// point.
    /// </summary>
    private static readonly Color32 Background = new(0, 0, 128);

    /// <summary>An orthographic camera at z = -10 looking along +z, 4 units high.</summary>
    private static (Matrix4x4 view, Matrix4x4 proj) Camera(float aspect) =>
        (Matrix4x4.CreateTranslation(0, 0, 10), Matrix4x4.CreateOrthographicLeftHanded(4f * aspect, 4f, 0.3f, 100f));

    /// <summary>World (x, y) to image pixel for that camera.</summary>
    private static (int x, int y) ToPixel(float x, float y, int w, int h)
    {
        // On a 1280 by 720 screen the view is 7.11 units wide, so (1, 1) lands at x = (1 / 7.11 +
        // 0.5) * 1280 = 820 and y = (0.25 + 0.5) * 720 = 540. Points outside the view give pixels
        // outside the image.
        float aspect = (float)w / h;
        return ((int)((x / (4f * aspect) + 0.5f) * w), (int)((y / 4f + 0.5f) * h));
    }

    [WindowFact]
    public void Mesh_mask_line_and_text_land_where_the_camera_puts_them()
    {
        var b = fixture.Window.Backend;
        int w = b.ScreenWidth, h = b.ScreenHeight;
        var mesh = new Mesh("tri") { Vertices = [new(-2, -1, 0), new(-1, 1, 0), new(0, -1, 0)], Colors = [Color.Red, Color.Red, Color.Red], Triangles = [0, 1, 2] };
        var unlit = new Material(Shaders.Unlit);
        var mask = new Material(RevealMaskShader.Name);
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
            // The line is 10 wide, so it reaches 5 to either side and its round cap ends near x =
            // 125. That is why the probe at 123 must be green and the one 10 below the middle must
            // be background.
            b.Draw2D.Line(new Vector2(20, h - 20), new Vector2(120, h - 20), 10, Color.Green);
            b.Draw2D.FillCircle(new Vector2(w - 20, 20), 10, Color.White);
            b.EndFrame();
            b.PresentFrame();
        }
        var img = b.ReadPixels(null);
        Assert.Equal((w, h), (img.Width, img.Height));

        // Probes are given in world units and named, so a failure tells which shape is wrong.
        void At(float x, float y, Color32 c, string what)
        {
            var (px, py) = ToPixel(x, y, w, h);
            Pixels.AssertNear(c, img.GetPixel(px, py), where: what);
        }
        At(-1f, -0.2f, new Color32(255, 0, 0), "inside the triangle");
        // At y = 0.8 the triangle's left edge is at x = -1.1, so this point lies well outside it,
        // though within the triangle's bounding box.
        At(-1.8f, 0.8f, Background, "beside the triangle's apex");
        // This probe and the next sit half a unit to either side of the sweep edge at x = 1.5.
        At(2.0f, 0f, new Color32(255, 255, 0), "mask beyond the sweep edge");
        At(1.0f, 0f, Background, "mask already swept");
        Pixels.AssertNear(new Color32(0, 255, 0), img.GetPixel(70, h - 20), where: "line middle");
        Pixels.AssertNear(new Color32(0, 255, 0), img.GetPixel(123, h - 20), where: "round cap past the line's end");
        Pixels.AssertNear(Background, img.GetPixel(70, h - 30), where: "beside the line");
        Pixels.AssertNear(new Color32(255, 255, 255), img.GetPixel(w - 20, 20), where: "circle (lower right, y up)");
    }

    /// <summary>The shipped UI font, found above the test's output folder.</summary>
    private static string ShippedFont()
    {
        // Climbs from the output folder to the drive's root and takes the first match, so the test
        // does not depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "fonts", "DejaVuSans.ttf");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("content/fonts/DejaVuSans.ttf above " + AppContext.BaseDirectory);
    }

    [WindowTheory]
    [InlineData(false, 20f)]
    [InlineData(true, 26f)]
    [InlineData(true, 13f)]
    public unsafe void Text_in_the_batch_matches_raylibs_own_text_pixel_for_pixel(bool shipped, float size)
    {
        // Glyph quads with padding, a scaled font, a space, a tab, a line break and Latin-1.
        const string text = "Ag 12\tWy\nÉté 00:02";
        const int w = 240, h = 90;
        var b = fixture.Window.Backend;
        var font = shipped ? new Font(ShippedFont(), 32) : Font.Default;
        var ink = new Color(0.9f, 0.8f, 0.2f, 1f);
        // Drawn off screen at a fixed size, so the window's size has no influence on the
        // comparison.
        var rt = new RenderTexture(w, h);
        b.BeginFrame();
        b.SetTarget(rt);
        b.Clear(Color.Black, true);
        // The red block sits at the bottom left only, so an upside-down picture cannot match the
        // reference.
        b.Draw2D.FillRect(new Rect(0, 0, 30, 30), Color.Red);
        // Draw2D measures y upward, so h - 9 is the same height as the 9 from the top used for the
        // reference below.
        b.Draw2D.Text(font, text, new Vector2(7.5f, h - 9f), size, ink);
        b.SetTarget(null);
        b.EndFrame();
        var ours = b.ReadPixels(rt);
        // Released only after the read, which has already copied the pixels into an image.
        b.Release(rt);

        // The same through raylib's own batch, as the backend used to draw it (laid out down from the top).
        var f = shipped
            ? Raylib_cs.Raylib.LoadFontEx(font.Path, font.BaseSize, Enumerable.Range(32, 224).ToArray(), 224)
            : Raylib_cs.Raylib.GetFontDefault();
        // The font loaded above covers code points 32 to 255, which takes in É (201) and é (233).
        // Its texture is filtered bilinearly because the text is drawn at sizes other than the 32
        // it was loaded at.
        if (shipped)
            Raylib_cs.Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        var target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Here y runs down from the top, so h - 30 places the block in the same bottom corner as
        // before.
        Raylib_cs.Raylib.DrawRectangle(0, h - 30, 30, 30, new Raylib_cs.Color(255, 0, 0, 255));
        var c = Color32.FromColor(ink);
        // The ink goes through Color32 first because raylib takes colours as bytes. The spacing of
        // 0 must agree with the backend's own text layout.
        Raylib_cs.Raylib.DrawTextEx(f, text, new Vector2(7.5f, 9f), size, 0f, new Raylib_cs.Color(c.r, c.g, c.b, c.a));
        Raylib_cs.Raylib.EndTextureMode();
        // Copies the pixels into main memory, so the render texture and the font can be unloaded
        // before the comparison.
        var reference = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        // Only the font loaded here is unloaded; the default one belongs to raylib.
        if (shipped)
            Raylib_cs.Raylib.UnloadFont(f);
        try
        {
            var px = (byte*)reference.Data;
            int inked = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Four bytes a pixel: (2, 1) starts at (240 + 2) * 4 = 968. Raylib stores a
                    // render texture bottom row first, so y agrees with GetPixel and no flip is
                    // needed. Alpha is not read.
                    int i = (y * w + x) * 4;
                    var expected = new Color32(px[i], px[i + 1], px[i + 2]);
                    // The ink's green is about 204 while the black ground and the red block have
                    // none, so this counts text pixels only. Without the count, two pictures with
                    // no text would pass.
                    if (expected.g > 100)
                        inked++;
                    // Up to 3 is allowed as a difference.
                    Pixels.AssertNear(expected, ours.GetPixel(x, y), 3, $"({x}, {y})");
                }
            Assert.True(inked > 100, "the reference drew hardly any text");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(reference);
        }
    }

    [WindowFact]
    public void Render_texture_is_read_back_upright_and_encodes_to_png()
    {
        var b = fixture.Window.Backend;
        var rt = new RenderTexture(64, 32);
        b.BeginFrame();
        b.SetTarget(rt);
        b.Clear(Color.Black, true);
        // The two bands have different colours at opposite ends, so a flipped read-back would swap
        // red and blue and fail.
        b.Draw2D.FillRect(new Rect(0, 0, 64, 8), Color.Red);   // bottom band
        b.Draw2D.FillRect(new Rect(0, 24, 64, 8), Color.Blue); // top band
        b.SetTarget(null);
        b.EndFrame();
        var img = b.ReadPixels(rt);
        Pixels.AssertNear(new Color32(255, 0, 0), img.GetPixel(10, 2), where: "bottom row");
        Pixels.AssertNear(new Color32(0, 0, 255), img.GetPixel(10, 30), where: "top row");
        var back = Image.DecodePng(img.EncodeToPng());
        // PNG is lossless, so the decoded pixels must be equal exactly, without a tolerance.
        Assert.Equal(img.Pixels, back.Pixels);
        b.Release(rt);
        // Releasing must also make the backend forget the texture, which is checked only after the
        // last read.
        Assert.False(b.IsCreated(rt));
    }

    [WindowTheory]
    [InlineData(Shaders.Unlit, true)]
    [InlineData(Shaders.UnlitTransparent, true)]
    [InlineData(Shaders.Outline, true)]
    [InlineData(Shaders.Deform, true)]
    [InlineData(Shaders.Shadow, true)]
    [InlineData(Shaders.WrappedTexture, true)]
    [InlineData("Polystroke/RevealMask", true)]
    [InlineData(Shaders.Invisible, false)]
    public void Every_engine_shader_draws_through_the_backend(string shader, bool draws)
    {
        // The game's reveal mask registers itself with the engine when its name is first read.
        _ = RevealMaskShader.Name;
        var b = fixture.Window.Backend;
        int w = b.ScreenWidth, h = b.ScreenHeight;
        var quad = Mesh.CreateQuad(2, 2);
        // All normals point along +z, away from the camera, which looks that way from z = -10.
        quad.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        var tex = new Texture2D(2, 2) { WrapMode = TextureWrapMode.Repeat };
        tex.SetPixels32([Color32.White, Color32.White, Color32.White, Color32.White]);
        tex.Apply();
        var mat = new Material(shader);
        // The same properties are set whichever shader is under test. The orange is far from the
        // white ground, so drawing in it shows up.
        mat.SetColor("_Color", new Color(1f, 0.5f, 0f, 1f));
        mat.SetFloat("_DeformFactor", 20f);
        mat.SetFloat("_ShadowIntensity", 1f);
        if (shader == Shaders.WrappedTexture)
            mat.MainTexture = tex;

        b.BeginFrame();
        b.Clear(Color.White, true);
        var (view, proj) = Camera((float)w / h);
        b.SetCamera(view, proj);
        // The outline pass draws the hull's back faces: flip the quad so its back faces the camera.
        var model = shader == Shaders.Outline ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity;
        b.DrawMesh(quad, 0, model, mat, null);
        b.EndFrame();
        b.PresentFrame();
        var centre = b.ReadPixels(null).GetPixel(w / 2, h / 2);
        // Only whether the centre changed from white is checked, not the exact colour. Invisible
        // is the counter-case: it must leave the ground untouched.
        Assert.Equal(draws, centre != Color32.White);
    }

    [WindowFact]
    public void A_large_mesh_is_uploaded_again_only_after_it_changed()
    {
        var b = fixture.Window.Backend;
        // Above the batching limit, so the mesh keeps a buffer of its own.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Makes 100 separate triangles with 300 vertices, side by side from x = -1 to 0, which
        // leaves the right half free for the triangle added later.
        for (int i = 0; i < 100; i++)
        {
            verts.AddRange([new(i * 0.01f - 1, -1, 0), new(i * 0.01f - 1, 1, 0), new(i * 0.01f - 0.99f, -1, 0)]);
            tris.AddRange([i * 3, i * 3 + 1, i * 3 + 2]);
        }
        var mesh = new Mesh("big") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        var mat = new Material(Shaders.Unlit);
        void Frame()
        {
            b.BeginFrame();
            b.Clear(Color.Black, true);
            var (view, proj) = Camera((float)b.ScreenWidth / b.ScreenHeight);
            b.SetCamera(view, proj);
            b.DrawMesh(mesh, 0, Matrix4x4.Identity, mat, null);
            b.EndFrame();
        }
        // The counter belongs to the backend the tests share, so only differences from this value
        // mean anything.
        int before = b.MeshUploads;
        Frame();
        Frame();
        Frame();
        // Three frames with an unchanged mesh cost one upload, made when it was first drawn.
        Assert.Equal(before + 1, b.MeshUploads);
        // Assigning new colours marks the mesh as changed; the next frame uploads it once and the
        // one after that reuses the buffer.
        mesh.Colors = Enumerable.Repeat(Color.Red, verts.Count).ToArray();
        Frame();
        Frame();
        Assert.Equal(before + 2, b.MeshUploads);

        // A changed mesh draws what it holds now, whether its buffer grows or is written over.
        mesh.Vertices = [.. verts, new(1f, -1f, 0f), new(1f, 1f, 0f), new(1.6f, -1f, 0f)];
        // The list itself still holds 300 vertices, so verts.Count is the index of the first added
        // one, and the new triangle uses 300, 301 and 302.
        mesh.Triangles = [.. tris, verts.Count, verts.Count + 1, verts.Count + 2];
        // The colours are replaced as well, since the mesh now has 303 vertices and needs one for
        // each.
        mesh.Colors = Enumerable.Repeat(Color.Blue, verts.Count + 3).ToArray();
        Frame();
        // The point lies inside the added triangle, which at y = -0.6 spans x from 1 to 1.48, so
        // only an upload with the new vertices can colour it.
        var (x, y) = ToPixel(1.15f, -0.6f, b.ScreenWidth, b.ScreenHeight);
        Assert.Equal(new Color32(0, 0, 255), Opaque(b.ReadPixels(null).GetPixel(x, y)));
        // The vertex count stays at 303 this time, so new data replaces old data of the same size.
        mesh.Colors = Enumerable.Repeat(Color.Green, verts.Count + 3).ToArray();
        Frame();
        Assert.Equal(new Color32(0, 255, 0), Opaque(b.ReadPixels(null).GetPixel(x, y)));
    }

    /// <summary>
    /// Sets alpha to full so that the exact comparisons above judge red, green and blue alone.
    /// </summary>
    private static Color32 Opaque(Color32 c) => c with { a = 255 };
}
