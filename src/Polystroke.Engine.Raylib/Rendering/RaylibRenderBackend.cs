using System.Numerics;
using Polystroke.Engine.Rendering;
using Raylib_cs;
using Font = Polystroke.Engine.Rendering.Font;
using Image = Polystroke.Engine.Rendering.Image;
using Material = Polystroke.Engine.Rendering.Material;
using Mesh = Polystroke.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Texture2D = Polystroke.Engine.Rendering.Texture2D;

namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// The render backend on raylib/rlgl. Must be created, used and disposed on the thread that opened the
/// window. The screen is composed in a render texture that persists between frames and is copied to the
/// window at the end of each frame; a frame redrawn whole is drawn straight into the window's buffer where
/// that is cheaper (<see cref="DrawToWindow"/>), and the render texture catches up from it when needed. Small meshes that share a draw state are pre-transformed on the CPU
/// and submitted together, so hundreds of mask triangles cost a handful of draw calls.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IDamageClipBackend, IScreenCopyBackend, IWindowDrawingBackend, IDisposable
{
    private const int RlQuads = 0x0007;
    private const int RlProjection = 0x1701;
    private const int RlModelview = 0x1700;
    private const int RlCullFront = 0;
    private const int RlCullBack = 1;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;
    /// <summary>Meshes with at most this many indices join the batch instead of keeping their own buffer.</summary>
    private const int BatchIndexLimit = 192;

    private readonly record struct DrawState(int Mode, Vector4 Tint, Vector4 Plane, Vector4 TexelMove, Vector4 Wrap,
        float Shadow, float Deform, float Outline, uint TextureId, bool NoDepthWrite, bool Blend = true, float Light = 0f);

    private sealed class MeshEntry
    {
        public GpuBuffer[] SubMeshes = [];
        public int Version = -1;
        public int LastUsedFrame;
    }

    private RlRenderTexture m_Screen;
    private readonly Dictionary<RenderTexture, RlRenderTexture> m_Targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (uint id, int version, FilterMode filter, TextureWrapMode wrap)> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, MeshEntry> m_Meshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> m_WarnedShaders = [];

    /// <summary>A linked program and its uniform locations (-1 where the program lacks one).</summary>
    internal sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Mvp, Model, Mode, Tint, Plane, TexelMove, Wrap, ShadowLoc, Deform, Outline, Texture, Textured, LightDir, LightStrength;

        public Program(string vs, string fs, string what)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
            if (Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error($"render: the {what} shader failed to compile; drawing with raylib's default shader");
            int L(string n) => Raylib_cs.Raylib.GetShaderLocation(Shader, n);
            Mvp = L("u_mvp");
            Model = L("u_model");
            Mode = L("u_mode");
            Tint = L("u_tint");
            Plane = L("u_plane");
            TexelMove = L("u_texelMove");
            Wrap = L("u_wrap");
            ShadowLoc = L("u_shadow");
            Deform = L("u_deform");
            Outline = L("u_outline");
            Texture = L("u_texture");
            Textured = L("u_textured");
            LightDir = L("u_light");
            LightStrength = L("u_lightStrength");
        }
    }

    private readonly Program m_Full;
    private readonly Program m_Flat;
    private readonly Program m_Plain;
    private readonly Program m_Shadow;

    private readonly GpuBuffer m_BatchBuffer = new();
    private float[] m_BatchData = new float[4096 * GpuBuffer.FloatsPerVertex];
    private int m_BatchVertices;
    private DrawState m_BatchState;
    private float[] m_Scratch = new float[1024 * GpuBuffer.FloatsPerVertex];

    private RenderTexture? m_Target;
    private int m_TargetWidth, m_TargetHeight;
    private PixelRect m_Viewport;
    private Matrix4x4 m_ViewProj = Matrix4x4.Identity;
    private int m_Frame;
    private bool m_Disposed;
    private readonly RaylibDraw2D m_Draw2D;

    private readonly int m_Thread = Environment.CurrentManagedThreadId;

    /// <summary>raylib and its GL context belong to the thread that opened the window.</summary>
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != m_Thread)
            throw new InvalidOperationException("The render backend was used from a thread other than the window's.");
    }

    public RaylibRenderBackend()
    {
        m_Full = new Program(ShaderSource.Vertex, ShaderSource.Fragment, "engine");
        m_Flat = new Program(ShaderSource.FlatVertex, ShaderSource.FlatFragment, "flat");
        m_Plain = new Program(ShaderSource.FlatVertex, ShaderSource.PlainFragment, "plain");
        m_Shadow = new Program(ShaderSource.ShadowVertex, ShaderSource.ShadowFragment, "shadow");
        m_Draw2D = new RaylibDraw2D(this);
        CreateScreen(Math.Max(1, Raylib_cs.Raylib.GetScreenWidth()), Math.Max(1, Raylib_cs.Raylib.GetScreenHeight()));
        SetTarget(null);
    }

    public int ScreenWidth => m_Screen.Texture.Width;
    public int ScreenHeight => m_Screen.Texture.Height;

    /// <summary>Meshes uploaded to the GPU so far (a mesh goes up again only after it changed).</summary>
    public int MeshUploads { get; private set; }

    /// <summary>Draw calls sent to the GPU in the last frame (batches count once).</summary>
    public int LastFrameGpuDraws { get; private set; }
    private int m_GpuDraws;

    private void CreateScreen(int w, int h)
    {
        // The picture kept is the window's (a resize has lost it there already: the damage tracker draws it again first).
        if (m_ScreenBehind)
            CatchUpScreen();
        m_ScreenBehind = false;
        if (m_Screen.Id != 0)
            Resolve();
        var old = m_Screen;
        DeleteCopy();
        m_SwapDue = true;
        m_Screen = LoadScreenTarget(w, h);
        SetLinear(m_Screen.Texture.Id, TextureWrapMode.Clamp, FilterMode.Bilinear);
        CreateMultisampleScreen(w, h);
        Rlgl.EnableFramebuffer(ScreenFramebuffer);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        if (old.Id != 0)
        {
            // Keep the last picture across a resize (the frozen picture must survive it).
            Begin2DMatrices(w, h, true);
            DrawTexture(old.Texture.Id, [new(0, 0), new(w, 0), new(w, h), new(0, h)], new Rect(0f, 1f, 1f, -1f), Color.White, h);
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadRenderTexture(old);
        }
        Rlgl.DisableFramebuffer();
    }

    // ---- multisampling ----

    /// <summary>
    /// Samples per pixel of the screen target: with 2 or more, everything drawn to the screen goes to a
    /// multisampled buffer (smooth edges on masks and models), resolved into the screen target before it is
    /// presented or read. 0 or 1 draws straight into the screen target. Set from the driver's offer at start
    /// (<see cref="PreferredSamples"/>); a change takes effect at once, keeping the picture.
    /// </summary>
    public int Samples
    {
        get => m_Msaa.Framebuffer != 0 ? m_Samples : 0;
        set
        {
            CheckThread();
            Flush();
            m_Draw2D.End();
            m_Samples = Math.Clamp(value, 0, Math.Max(0, Native.MaxSamples()));
            // A new screen target of the same size, keeping the picture: through the same path as a resize.
            CreateScreen(ScreenWidth, ScreenHeight);
            SetTarget(m_Target);
        }
    }

    /// <summary>
    /// The samples the game asks for: "POLYSTROKE_MSAA" (a number, 0 for none) when set; else 4 where the driver
    /// offers them on graphics hardware. A software rasteriser gets none: four samples triple the cost of a
    /// fully redrawn frame there, and the lines and markers, which cover every mask's edge in play, carry a
    /// blended edge of their own.
    /// </summary>
    public static int PreferredSamples()
    {
        var asked = Environment.GetEnvironmentVariable("POLYSTROKE_MSAA");
        if (int.TryParse(asked, out int n))
            return Math.Max(0, n);
        if (IsSoftwareRenderer(Native.RendererName()))
            return 0;
        return Native.MaxSamples() >= 4 ? 4 : 0;
    }

    /// <summary>Mesa's and others' rasterisers that run on the processor.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>The most samples per pixel the driver offers for the screen.</summary>
    public static int MaxSamples => Native.MaxSamples();

    /// <summary>The GL renderer's name ("llvmpipe ..." for Mesa's software rasteriser).</summary>
    public static string RendererName => Native.RendererName();

    private (uint Framebuffer, uint Colour, uint Depth) m_Msaa;
    private int m_Samples = -1;
    // What was drawn to the screen this frame and so must be resolved: all of it, or the union of the redrawn areas.
    private bool m_ResolveAll;
    private PixelRect? m_ResolveArea;

    private uint ScreenFramebuffer => m_Msaa.Framebuffer != 0 ? m_Msaa.Framebuffer : m_Screen.Id;

    /// <summary>Where screen draws go: the window's back buffer during a frame drawn straight into it, else the screen target.</summary>
    private uint SurfaceFramebuffer => m_ToWindow ? 0u : ScreenFramebuffer;

    private void CreateMultisampleScreen(int w, int h)
    {
        if (m_Msaa.Framebuffer != 0)
        {
            m_DepthClearDue.Remove(m_Msaa.Framebuffer);
            Native.DeleteMultisampleTarget(m_Msaa);
            m_Msaa = default;
        }
        if (m_Samples < 0)
            m_Samples = PreferredSamples();
        if (m_Samples >= 2)
        {
            m_Msaa = Native.CreateMultisampleTarget(w, h, m_Samples);
            if (m_Msaa.Framebuffer == 0)
                Log.Warning($"render: the driver refused a {m_Samples}-sample screen; edges are drawn without multisampling");
        }
        m_ResolveAll = true;
    }

    /// <summary>Notes a draw into the screen target for the next resolve.</summary>
    private void NoteScreenDraw()
    {
        if (m_Target is null && !m_ToWindow)
            m_ScreenUnsent = true;
        if (m_Msaa.Framebuffer == 0 || m_Target is not null)
            return;
        if (m_Damage is { } d)
            m_ResolveArea = m_ResolveArea is { } a ? Union(a, d) : d;
        else
            m_ResolveAll = true;
    }

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Averages the samples drawn since the last resolve into the screen target.</summary>
    private void Resolve()
    {
        if (m_Msaa.Framebuffer == 0 || (!m_ResolveAll && m_ResolveArea is null))
            return;
        Flush();
        int w = ScreenWidth, h = ScreenHeight;
        var r = m_ResolveAll ? new PixelRect(0, 0, w, h) : m_ResolveArea!.Value;
        m_ResolveAll = false;
        m_ResolveArea = null;
        // The screen target is stored top row first: the same rows in both buffers.
        int y = h - r.Y - r.Height;
        Native.BindFramebuffer(GlReadFramebuffer, m_Msaa.Framebuffer);
        Native.BindFramebuffer(GlDrawFramebuffer, m_Screen.Id);
        Rlgl.DisableScissorTest();
        // rlgl passes the corners straight to glBlitFramebuffer: x0, y0, x1, y1.
        Native.BlitFramebuffer(r.X, y, r.X + r.Width, y + r.Height, r.X, y, r.X + r.Width, y + r.Height, GlColorBufferBit);
        Native.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// The screen target in the window's own byte order where GL allows, so that presenting it is a plain
    /// copy rather than a per-pixel format conversion (which costs a software renderer a full-screen draw).
    /// </summary>
    private static RlRenderTexture LoadScreenTarget(int w, int h)
    {
        uint tex = Native.LoadBgraTexture(w, h);
        if (tex == 0)
            return Raylib_cs.Raylib.LoadRenderTexture(w, h);
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(w, h, true);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        var rt = new RlRenderTexture
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (Rlgl.FramebufferComplete(fbo))
            return rt;
        Raylib_cs.Raylib.UnloadRenderTexture(rt);
        return Raylib_cs.Raylib.LoadRenderTexture(w, h);
    }

    // ---- frame ----

    public void BeginFrame()
    {
        CheckThread();
        m_Frame++;
        m_GpuDraws = 0;
        m_WindowFrame = false;
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != ScreenWidth || h != ScreenHeight))
            CreateScreen(w, h);
        SetTarget(null);
    }

    public void EndFrame()
    {
        Flush();
        m_Draw2D.End();
        Rlgl.DisableFramebuffer();
        m_Target = null;
        m_ToWindow = false;
        LastFrameGpuDraws = m_GpuDraws;
        if (m_Frame % 300 == 0)
            SweepMeshes();
    }

    /// <summary>
    /// Ends a frame that sends nothing to the window: the window keeps the picture it has. The window's events
    /// are taken as presenting would take them.
    /// </summary>
    public void SkipPresent()
    {
        CheckThread();
        if (m_WindowFrame)
        {
            // A picture drawn into the window's buffer is shown, or the window and the screen target part ways.
            PresentFrame();
            return;
        }
        Flush();
        m_Draw2D.End();
        Rlgl.DisableFramebuffer();
        m_Target = null;
        Raylib_cs.Raylib.PollInputEvents();
    }

    /// <summary>
    /// Copies the composed screen target to the window and swaps (raylib also polls events here); a frame drawn
    /// straight into the window's buffer, or shown from it, is sent from there as it stands.
    /// </summary>
    public void PresentFrame()
    {
        CheckThread();
        Flush();
        m_Draw2D.End();
        Resolve();
        Rlgl.DisableFramebuffer();
        m_Target = null;
        m_ToWindow = false;
        int ww = Raylib_cs.Raylib.GetRenderWidth(), wh = Raylib_cs.Raylib.GetRenderHeight();
        if ((m_WindowFrame || m_ScreenBehind) && m_WindowHoldsPicture && ww == ScreenWidth && wh == ScreenHeight)
        {
            // Sent without a swap, so the buffer keeps the picture for the screen target to catch up from.
            Native.CopySubBuffer(0, 0, ww, wh);
            m_WindowFrame = false;
            Rlgl.DisableShader();
            Rlgl.EnableColorBlend();
            Raylib_cs.Raylib.PollInputEvents();
            return;
        }
        m_WindowFrame = false;
        // A swap leaves the window's buffer undefined.
        m_WindowHoldsPicture = false;
        m_SwapDue = false;
        Raylib_cs.Raylib.BeginDrawing();
        // A framebuffer blit: both are stored bottom row first, and it is far cheaper than a textured quad on
        // software renderers.
        Native.BindFramebuffer(GlReadFramebuffer, m_Screen.Id);
        Native.BindFramebuffer(GlDrawFramebuffer, 0);
        if (ww != ScreenWidth || wh != ScreenHeight)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        // The target is stored top row first like the window, so this mirrored blit is a plain copy.
        Native.BlitFramebuffer(0, ScreenHeight, ScreenWidth, 0, 0, 0, ww, wh, GlColorBufferBit);
        m_ScreenUnsent = false;
        Native.BindFramebuffer(GlFramebuffer, 0);
        // Leave rlgl as raylib expects it.
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndDrawing();
    }

    private bool? m_CanPresentInPart;

    /// <summary>
    /// Whether <see cref="PresentAreas"/> sends only the given areas: on a software rasteriser offering
    /// GLX_MESA_copy_sub_buffer. There a present is a copy of the whole picture to the window system, so a
    /// frame that redrew a small part costs almost what a full redraw does; on graphics hardware a swap is
    /// cheap and a front-buffer copy may not be, so the whole frame goes as usual.
    /// </summary>
    public bool CanPresentInPart =>
        m_CanPresentInPart ??= IsSoftwareRenderer(Native.RendererName()) && Native.CanCopySubBuffer();

    /// <summary>
    /// Sends only <paramref name="areas"/> of the composed screen target to the window (screen pixels, origin
    /// lower left), the rest of the window keeping the picture it shows; the whole frame when
    /// <see cref="CanPresentInPart"/> is false or the window's size differs from the target's. The window
    /// must show the last frame already: the areas are all that changed since.
    /// </summary>
    public void PresentAreas(IReadOnlyList<PixelRect> areas)
    {
        int ww = Raylib_cs.Raylib.GetRenderWidth(), wh = Raylib_cs.Raylib.GetRenderHeight();
        if (!CanPresentInPart || ww != ScreenWidth || wh != ScreenHeight || m_WindowFrame || m_ScreenBehind)
        {
            PresentFrame();
            return;
        }
        CheckThread();
        Flush();
        m_Draw2D.End();
        Resolve();
        Rlgl.DisableFramebuffer();
        m_Target = null;
        Native.BindFramebuffer(GlReadFramebuffer, m_Screen.Id);
        Native.BindFramebuffer(GlDrawFramebuffer, 0);
        Rlgl.DisableScissorTest();
        int h = ScreenHeight;
        for (int i = 0; i < areas.Count; i++)
        {
            var r = PixelRect.Intersect(areas[i], new PixelRect(0, 0, ScreenWidth, h));
            if (r.Width <= 0 || r.Height <= 0)
                continue;
            // The same mirrored copy as a whole present, of these rows only; then these pixels to the window.
            Native.BlitFramebuffer(r.X, h - r.Y, r.X + r.Width, h - r.Y - r.Height, r.X, r.Y, r.X + r.Width, r.Y + r.Height, GlColorBufferBit);
            Native.CopySubBuffer(r.X, r.Y, r.Width, r.Height);
        }
        m_ScreenUnsent = false;
        Native.BindFramebuffer(GlFramebuffer, 0);
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.PollInputEvents();
    }

    // ---- a copy of the screen ----

    private (uint Framebuffer, uint Texture, int Width, int Height) m_Copy;
    private bool? m_KeepsCopies;

    /// <summary>
    /// On a software rasteriser without multisampling, where shading a screenful of pixels costs several times
    /// a plain copy of them; a graphics card draws it for next to nothing and would only hold the copy's memory.
    /// </summary>
    private bool KeepsCopies => m_Msaa.Framebuffer == 0 && (m_KeepsCopies ??= IsSoftwareRenderer(Native.RendererName()));

    /// <summary>Copies the screen target's colour aside (the copy is made at the first call, at the screen's size).</summary>
    public bool SaveScreen()
    {
        CheckThread();
        if (!KeepsCopies)
            return false;
        Flush();
        m_Draw2D.End();
        int w = ScreenWidth, h = ScreenHeight;
        if (m_Copy.Framebuffer == 0 || m_Copy.Width != w || m_Copy.Height != h)
        {
            DeleteCopy();
            uint tex = Native.LoadBgraTexture(w, h);
            if (tex == 0)
                return false;
            uint fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            m_Copy = (fbo, tex, w, h);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                DeleteCopy();
                RebindCurrent();
                return false;
            }
        }
        CopyColour(m_ToWindow ? 0u : m_Screen.Id, m_Copy.Framebuffer, w, h);
        m_CopyOfWindow = m_ToWindow;
        return true;
    }

    /// <summary>
    /// Puts the copy back over the whole screen target; false when there is none at this size, or when it was
    /// taken from the other of the screen target and the window's buffer (they are stored the other way up).
    /// </summary>
    public bool RestoreScreen()
    {
        CheckThread();
        if (!KeepsCopies || m_Copy.Framebuffer == 0 || m_Copy.Width != ScreenWidth || m_Copy.Height != ScreenHeight || m_CopyOfWindow != m_ToWindow)
            return false;
        Flush();
        m_Draw2D.End();
        CopyColour(m_Copy.Framebuffer, m_ToWindow ? 0u : m_Screen.Id, ScreenWidth, ScreenHeight);
        NoteScreenDraw();
        return true;
    }

    /// <summary>
    /// Puts the copy back over <paramref name="areas"/> alone, when the buffer drawn into still holds the last
    /// frame's picture: the window's buffer when it was sent without a swap since, the screen target when it
    /// does not lag behind the window.
    /// </summary>
    public bool RestoreScreen(IReadOnlyList<PixelRect> areas)
    {
        CheckThread();
        if (!KeepsCopies || m_Copy.Framebuffer == 0 || m_Copy.Width != ScreenWidth || m_Copy.Height != ScreenHeight || m_CopyOfWindow != m_ToWindow
            || (m_ToWindow ? !m_WindowHadPicture : m_ScreenBehind))
            return false;
        Flush();
        m_Draw2D.End();
        int w = ScreenWidth, h = ScreenHeight;
        uint to = m_ToWindow ? 0u : m_Screen.Id;
        Native.BindFramebuffer(GlReadFramebuffer, m_Copy.Framebuffer);
        Native.BindFramebuffer(GlDrawFramebuffer, to);
        Rlgl.DisableScissorTest();
        for (int i = 0; i < areas.Count; i++)
        {
            var r = PixelRect.Intersect(areas[i], new PixelRect(0, 0, w, h));
            if (r.Width <= 0 || r.Height <= 0)
                continue;
            // The screen target and its copy keep the top row first; the window's buffer is the copy mirrored.
            int top = h - r.Y - r.Height;
            if (m_ToWindow)
                Native.BlitFramebuffer(r.X, h - r.Y, r.X + r.Width, top, r.X, r.Y, r.X + r.Width, r.Y + r.Height, GlColorBufferBit);
            else
                Native.BlitFramebuffer(r.X, top, r.X + r.Width, top + r.Height, r.X, top, r.X + r.Width, top + r.Height, GlColorBufferBit);
        }
        EndCopy();
        NoteScreenDraw();
        return true;
    }

    private bool m_CopyOfWindow;

    // ---- drawing straight into the window ----

    /// <summary>This frame's screen draws go to the window's buffer.</summary>
    private bool m_ToWindow;
    /// <summary>The window's buffer holds a frame drawn into it that is not sent yet.</summary>
    private bool m_WindowFrame;
    /// <summary>The window's buffer holds the picture the window shows (it was sent without a swap).</summary>
    private bool m_WindowHoldsPicture;
    /// <summary>The window's buffer held the last frame's picture when this frame began drawing into it.</summary>
    private bool m_WindowHadPicture;
    /// <summary>The screen target was drawn into since it was last copied into the window's buffer.</summary>
    private bool m_ScreenUnsent;
    private bool m_ScreenBehind;
    /// <summary>
    /// The screen was resized: the window's buffer follows the window's size only after a swap, so the next
    /// frames present through one.
    /// </summary>
    private bool m_SwapDue;

    /// <summary>
    /// On a software rasteriser that can send the window's buffer without a swap (which keeps it), with no
    /// multisampling and the window at the screen target's size: there, copying a screenful of composed pixels
    /// into the window costs a large share of a whole frame.
    /// </summary>
    public bool DrawToWindow()
    {
        CheckThread();
        if (m_Disposed || m_SwapDue || m_Target is not null || m_Msaa.Framebuffer != 0 || !CanPresentInPart
            || Raylib_cs.Raylib.GetRenderWidth() != ScreenWidth || Raylib_cs.Raylib.GetRenderHeight() != ScreenHeight)
            return false;
        Flush();
        m_Draw2D.End();
        m_ToWindow = true;
        m_WindowFrame = true;
        FramesDrawnToWindow++;
        m_WindowHadPicture = m_WindowHoldsPicture && !m_ScreenUnsent;
        m_WindowHoldsPicture = true;
        m_ScreenBehind = true;
        SetTarget(null);
        return true;
    }

    /// <summary>Frames whose screen draws went straight into the window.</summary>
    public long FramesDrawnToWindow { get; private set; }

    public bool ScreenBehind => m_ScreenBehind;

    public bool WindowResized => Raylib_cs.Raylib.GetRenderWidth() != ScreenWidth || Raylib_cs.Raylib.GetRenderHeight() != ScreenHeight;

    public bool CatchUpScreen()
    {
        CheckThread();
        if (!m_ScreenBehind)
            return true;
        if (!m_WindowHoldsPicture || m_ToWindow || WindowResized)
            return false;
        Flush();
        m_Draw2D.End();
        CopyColour(0, m_Screen.Id, ScreenWidth, ScreenHeight);
        m_ScreenBehind = false;
        return true;
    }

    public void ScreenCaughtUp() => m_ScreenBehind = false;

    /// <summary>
    /// Both in the same format and stored the same way round, so a software rasteriser copies the rows as they
    /// are: between the window's buffer (0) and a target the copy is mirrored in GL's terms, as a present is.
    /// </summary>
    private void CopyColour(uint from, uint to, int w, int h)
    {
        Native.BindFramebuffer(GlReadFramebuffer, from);
        Native.BindFramebuffer(GlDrawFramebuffer, to);
        Rlgl.DisableScissorTest();
        bool mirrored = (from == 0) != (to == 0);
        Native.BlitFramebuffer(0, 0, w, h, 0, mirrored ? h : 0, w, mirrored ? 0 : h, GlColorBufferBit);
        EndCopy();
    }

    /// <summary>After a copy between framebuffers: the current target bound again, with its viewport and clip.</summary>
    private void EndCopy()
    {
        Native.BindFramebuffer(GlFramebuffer, 0);
        RebindCurrent();
        if (m_Draw2D.IsActive)
            m_Draw2D.ApplyClip();
        else
            Scissor(null);
    }

    private void DeleteCopy()
    {
        if (m_Copy.Framebuffer != 0)
            Rlgl.UnloadFramebuffer(m_Copy.Framebuffer);
        if (m_Copy.Texture != 0)
            Rlgl.UnloadTexture(m_Copy.Texture);
        m_Copy = default;
    }

    private void SweepMeshes()
    {
        List<Mesh>? stale = null;
        foreach (var (mesh, e) in m_Meshes)
            if (m_Frame - e.LastUsedFrame > 120)
                (stale ??= []).Add(mesh);
        if (stale is null)
            return;
        foreach (var m in stale)
        {
            foreach (var b in m_Meshes[m].SubMeshes)
                b.Dispose();
            m_Meshes.Remove(m);
        }
    }

    // ---- targets ----

    public void SetTarget(RenderTexture? target)
    {
        CheckThread();
        Flush();
        m_Draw2D.End();
        m_Target = target;
        if (target is null)
        {
            Rlgl.EnableFramebuffer(SurfaceFramebuffer);
            m_TargetWidth = ScreenWidth;
            m_TargetHeight = ScreenHeight;
        }
        else
        {
            var rt = GetTarget(target);
            Rlgl.EnableFramebuffer(rt.Id);
            m_TargetWidth = target.Width;
            m_TargetHeight = target.Height;
        }
        SetViewport(new PixelRect(0, 0, m_TargetWidth, m_TargetHeight));
        // The redrawn area belongs to the screen target alone.
        Scissor(null);
    }

    private RlRenderTexture GetTarget(RenderTexture t)
    {
        if (m_Targets.TryGetValue(t, out var rt))
        {
            if (rt.Texture.Width == t.Width && rt.Texture.Height == t.Height)
                return rt;
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib_cs.Raylib.LoadRenderTexture(t.Width, t.Height);
        SetLinear(rt.Texture.Id, t.WrapMode, t.FilterMode);
        // New targets start transparent; restore the binding afterwards.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.Id);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        m_Targets[t] = rt;
        if (m_Target is null || m_Targets.ContainsKey(m_Target))
        {
            RebindCurrent();
            if (m_Draw2D.IsActive)
            {
                GlViewport(new PixelRect(0, 0, m_TargetWidth, m_TargetHeight));
                m_Draw2D.ApplyClip();
            }
            else
                Scissor(null);
        }
        return rt;
    }

    public bool IsCreated(RenderTexture texture) => m_Targets.ContainsKey(texture);

    public void EnsureCreated(RenderTexture texture)
    {
        Flush();
        m_Draw2D.End();
        GetTarget(texture);
        RebindCurrent();
    }

    public void Release(RenderTexture texture)
    {
        if (!m_Targets.Remove(texture, out var rt))
            return;
        Flush();
        m_DepthClearDue.Remove(rt.Id);
        Raylib_cs.Raylib.UnloadRenderTexture(rt);
        if (ReferenceEquals(m_Target, texture))
            SetTarget(null);
    }

    private void RebindCurrent()
    {
        Rlgl.EnableFramebuffer(m_Target is null ? SurfaceFramebuffer : m_Targets[m_Target].Id);
        GlViewport(m_Viewport);
    }

    public void SetViewport(PixelRect viewport)
    {
        Flush();
        m_Viewport = viewport;
        GlViewport(viewport);
    }

    /// <summary>
    /// The screen target is kept top row first, as windows store their pixels, so that presenting it is a
    /// straight copy; everything drawn into it is mirrored vertically in clip space to match. The window's own
    /// buffer is drawn the right way up: the driver stores it top row first itself.
    /// </summary>
    private bool Flipped => m_Target is null && !m_ToWindow;
    /// <summary>Turns the facet normal found from screen derivatives towards the viewer on the flipped screen target.</summary>
    private const float LitNormalSign = 1f;

    private static readonly Matrix4x4 s_FlipY = Matrix4x4.CreateScale(1f, -1f, 1f);

    internal Matrix4x4 ClipFlip(Matrix4x4 m) => Flipped ? m * s_FlipY : m;

    private int GlY(int y, int height) => Flipped ? m_TargetHeight - y - height : y;

    private void GlViewport(PixelRect r) => Rlgl.Viewport(r.X, GlY(r.Y, r.Height), r.Width, r.Height);

    private void GlScissor(int x, int y, int w, int h) => Rlgl.Scissor(x, GlY(y, h), w, h);

    public void Clear(Color? color, bool depth)
    {
        Flush();
        m_Draw2D.End();
        if (color != null)
            NoteScreenDraw();
        // A scissored clear takes the slow path on software renderers: only scissor a partial viewport.
        bool partial = m_Viewport.X > 0 || m_Viewport.Y > 0 || m_Viewport.Width < m_TargetWidth || m_Viewport.Height < m_TargetHeight;
        Scissor(partial ? m_Viewport : null);
        // A clear of the whole target, not one limited to the viewport or to the area being redrawn.
        bool whole = !partial && (m_Damage is null || m_Target is not null);
        Rlgl.EnableDepthMask();
        if (color is { } c)
        {
            var b = Color32.FromColor(c);
            Rlgl.ClearColor(b.r, b.g, b.b, b.a);
            if (!Native.Clear(colour: true))
                Rlgl.ClearScreenBuffers();
            if (whole)
                m_DepthClearDue.Remove(CurrentFramebuffer);
        }
        else if (depth)
        {
            // Clearing depth costs a software renderer a pass over the whole buffer, and a camera that only
            // draws flat UI never tests against it: clear when something first tests depth again.
            if (whole)
                m_DepthClearDue.Add(CurrentFramebuffer);
            else
                ClearDepthNow();
        }
        Scissor(null);
    }

    /// <summary>Framebuffers whose depth is to be cleared (all of it) before anything tests depth there.</summary>
    private readonly HashSet<uint> m_DepthClearDue = [];

    private uint CurrentFramebuffer => m_Target is null ? SurfaceFramebuffer : m_Targets.TryGetValue(m_Target, out var rt) ? rt.Id : 0;

    private void ClearDepthNow()
    {
        Rlgl.EnableDepthMask();
        if (Native.Clear(colour: false))
            return;
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Carries out a depth clear left for later, over the whole target.</summary>
    private void ClearDueDepth()
    {
        if (m_DepthClearDue.Count == 0 || !m_DepthClearDue.Remove(CurrentFramebuffer))
            return;
        Rlgl.DisableScissorTest();
        ClearDepthNow();
        if (m_Draw2D.IsActive)
            m_Draw2D.ApplyClip();
        else
            Scissor(null);
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        Flush();
        m_ViewProj = view * ToGlDepth(projection);
        // The key light comes from the viewer's upper left, in front of the model: fixed to the camera, in world space.
        if (Matrix4x4.Invert(view, out var camera))
        {
            var right = Vector3.Normalize(new Vector3(camera.M11, camera.M12, camera.M13));
            var up = Vector3.Normalize(new Vector3(camera.M21, camera.M22, camera.M23));
            var forward = Vector3.Normalize(new Vector3(camera.M31, camera.M32, camera.M33));
            m_KeyLight = LitShading.KeyLight(right, up, forward);
        }
    }

    private Vector3 m_KeyLight = Vector3.Normalize(new Vector3(-0.35f, 0.5f, -0.8f));

    /// <summary>The engine's projections give depth 0..1; OpenGL clips at -1..1.</summary>
    internal static Matrix4x4 ToGlDepth(Matrix4x4 projection)
    {
        var fix = Matrix4x4.Identity;
        fix.M33 = 2f;
        fix.M43 = -1f;
        return projection * fix;
    }

    // ---- meshes ----

    private Material? m_LastMaterial;
    private int m_LastMaterialVersion;
    private string? m_LastShader;
    private int m_LastQueue;
    private DrawState m_LastState;
    private Texture? m_LastTexture;
    private bool m_LastOpaque;
    /// <summary>A mesh without see-through colours, to ask whether a material alone is opaque.</summary>
    private static readonly Mesh s_OpaqueProbe = new("opaque probe");

    /// <summary>The draw state of a material and property block; the texture id is left for the caller.</summary>
    private DrawState ResolveState(Material material, MaterialPropertyBlock? props, out Texture? tex)
    {
        Vector4 Get(string name, Vector4 fallback)
        {
            if (props is not null && props.TryGet(name, out var p))
                return p.Value;
            return material.TryGet(name, out var m) ? m.Value : fallback;
        }
        tex = null;
        if (props is not null && props.TryGet("_DiffuseTexture", out var pt))
            tex = pt.Texture;
        else if (material.TryGet("_DiffuseTexture", out var mt))
            tex = mt.Texture;

        string shader = material.ShaderName;
        var definition = Shaders.Find(shader);
        int mode = definition.Program switch
        {
            ShaderProgram.Shadow => ShaderSource.ModeShadow,
            ShaderProgram.WrappedTexture => ShaderSource.ModeWrapped,
            ShaderProgram.Deform => ShaderSource.ModeDeform,
            ShaderProgram.Outline => ShaderSource.ModeOutline,
            ShaderProgram.Lit => ShaderSource.ModeLit,
            _ => ShaderSource.ModeUnlit,
        };
        if (!Shaders.IsKnown(shader) && m_WarnedShaders.Add(shader))
            Log.Warning($"render: unknown shader \"{shader}\", drawn unlit");
        var tint = Get("_Color", Vector4.One) * Get("_DiffuseTint", Vector4.One);
        var plane = definition.ClipPlaneProperty is { } clip ? Get(clip, Shaders.KeepAllPlane) : Shaders.KeepAllPlane;
        return new DrawState(mode, tint, plane, Get("_TexelSizeAndMoveSpeed", default), Get("_WrappedTexCoords", new Vector4(0, 0, 1, 1)),
            Get("_ShadowIntensity", new Vector4(0.5f, 0, 0, 0)).X, Get("_DeformFactor", default).X, Get("_OutlineWidth", new Vector4(1f, 0, 0, 0)).X * 0.01f,
            0, !material.WritesDepth, Light: Get("_LightStrength", new Vector4(1f, 0, 0, 0)).X);
    }

    internal uint TextureId(Texture? tex)
    {
        switch (tex)
        {
            case null:
                return Rlgl.GetTextureIdDefault();
            case RenderTexture rt:
                return GetTarget(rt).Texture.Id;
            case Texture2D t2:
                if (m_Textures.TryGetValue(t2, out var e) && e.version == t2.Version && e.filter == t2.FilterMode && e.wrap == t2.WrapMode)
                    return e.id;
                if (e.id != 0)
                    Rlgl.UnloadTexture(e.id);
                uint id;
                fixed (Color32* p = t2.Pixels)
                    id = Rlgl.LoadTexture(p, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                SetLinear(id, t2.WrapMode, t2.FilterMode);
                m_Textures[t2] = (id, t2.Version, t2.FilterMode, t2.WrapMode);
                return id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private static void SetLinear(uint id, TextureWrapMode wrap, FilterMode filter)
    {
        int f = filter == FilterMode.Point ? 0x2600 : 0x2601;
        int w = wrap == TextureWrapMode.Repeat ? 0x2901 : 0x812F;
        Rlgl.TextureParameters(id, 0x2800, f);
        Rlgl.TextureParameters(id, 0x2801, f);
        Rlgl.TextureParameters(id, 0x2802, w);
        Rlgl.TextureParameters(id, 0x2803, w);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Matrix4x4 model, Material material, MaterialPropertyBlock? properties)
    {
        if (m_Disposed || mesh.VertexCount == 0 || subMesh < 0 || subMesh >= mesh.SubMeshCount || material.ShaderName == Shaders.Invisible)
            return;
        var indices = mesh.TriangleSpan(subMesh);
        if (indices.Length < 3)
            return;
        m_Draw2D.End();
        DrawState state;
        if (properties is null)
        {
            // Hundreds of draws in a row share one material: resolve its properties once per change.
            if (!ReferenceEquals(material, m_LastMaterial) || material.Version != m_LastMaterialVersion
                || !ReferenceEquals(material.ShaderName, m_LastShader) || material.RenderQueue != m_LastQueue)
            {
                m_LastMaterial = material;
                m_LastMaterialVersion = material.Version;
                m_LastShader = material.ShaderName;
                m_LastQueue = material.RenderQueue;
                m_LastState = ResolveState(material, null, out m_LastTexture);
                m_LastOpaque = Shaders.IsOpaqueExact(s_OpaqueProbe, material, null);
            }
            // Textures can change without the material knowing: look their upload up each time.
            state = m_LastState with { TextureId = TextureId(m_LastTexture) };
            // Blending a fully opaque source changes nothing, and costs fill rate: skip it when nothing can be see-through.
            if (m_LastOpaque && !mesh.HasTranslucentColors)
                state = state with { Blend = false };
        }
        else
        {
            state = ResolveState(material, properties, out var tex);
            state = state with { TextureId = TextureId(tex) };
            if (Shaders.IsOpaqueExact(mesh, material, properties))
                state = state with { Blend = false };
        }
        if (indices.Length <= BatchIndexLimit && state.Mode is ShaderSource.ModeUnlit or ShaderSource.ModeShadow or ShaderSource.ModeWrapped)
        {
            if (m_BatchVertices > 0 && state != m_BatchState)
                FlushBatch();
            m_BatchState = state;
            int need = (m_BatchVertices + indices.Length) * GpuBuffer.FloatsPerVertex;
            if (need > m_BatchData.Length)
                Array.Resize(ref m_BatchData, Math.Max(need, m_BatchData.Length * 2));
            m_BatchVertices += Expand(mesh, indices, model, true, m_BatchData.AsSpan(m_BatchVertices * GpuBuffer.FloatsPerVertex));
            return;
        }
        FlushBatch();
        var buffer = GetMeshBuffer(mesh, subMesh);
        ApplyState(state, model * m_ViewProj, model);
        buffer.Draw();
        m_GpuDraws++;
        NoteScreenDraw();
    }

    private GpuBuffer GetMeshBuffer(Mesh mesh, int subMesh)
    {
        if (!m_Meshes.TryGetValue(mesh, out var e))
            m_Meshes[mesh] = e = new MeshEntry();
        e.LastUsedFrame = m_Frame;
        if (e.Version != mesh.Version || e.SubMeshes.Length != mesh.SubMeshCount)
        {
            // Upload only when the mesh changed since the last upload. A mesh that changes again (an animated
            // model's) writes over its buffers: a fresh buffer each frame costs the driver an allocation.
            bool again = e.Version != -1;
            if (e.SubMeshes.Length != mesh.SubMeshCount)
            {
                foreach (var b in e.SubMeshes)
                    b.Dispose();
                e.SubMeshes = new GpuBuffer[mesh.SubMeshCount];
            }
            for (int s = 0; s < e.SubMeshes.Length; s++)
            {
                var idx = mesh.TriangleSpan(s);
                int floats = idx.Length * GpuBuffer.FloatsPerVertex;
                if (m_Scratch.Length < floats)
                    m_Scratch = new float[floats];
                int n = Expand(mesh, idx, Matrix4x4.Identity, false, m_Scratch);
                (e.SubMeshes[s] ??= new GpuBuffer()).Upload(m_Scratch, n, again);
            }
            e.Version = mesh.Version;
            MeshUploads++;
        }
        return e.SubMeshes[subMesh];
    }

    /// <summary>Writes unindexed triangles; with <paramref name="transform"/>, positions and normals go to world space.</summary>
    private static int Expand(Mesh mesh, ReadOnlySpan<int> indices, Matrix4x4 model, bool transform, Span<float> dst)
    {
        var verts = mesh.VertexSpan;
        var colors = mesh.ColorSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        bool hasC = colors.Length == verts.Length, hasN = normals.Length == verts.Length, hasU = uvs.Length == verts.Length;
        int o = 0, count = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length)
                continue;
            for (int k = 0; k < 3; k++)
            {
                int i = k == 0 ? a : k == 1 ? b : c;
                var p = transform ? Vector3.Transform(verts[i], model) : verts[i];
                var n = hasN ? (transform ? Vector3.TransformNormal(normals[i], model) : normals[i]) : Vector3.Zero;
                var uv = hasU ? uvs[i] : Vector2.Zero;
                var col = hasC ? colors[i] : Color.White;
                dst[o] = p.X; dst[o + 1] = p.Y; dst[o + 2] = p.Z;
                dst[o + 3] = uv.X; dst[o + 4] = uv.Y;
                dst[o + 5] = n.X; dst[o + 6] = n.Y; dst[o + 7] = n.Z;
                dst[o + 8] = col.r; dst[o + 9] = col.g; dst[o + 10] = col.b; dst[o + 11] = col.a;
                o += GpuBuffer.FloatsPerVertex;
                count++;
            }
        }
        return count;
    }

    internal void FlushBatch()
    {
        if (m_BatchVertices == 0)
            return;
        m_BatchBuffer.Upload(m_BatchData, m_BatchVertices, true);
        ApplyState(m_BatchState, m_ViewProj, Matrix4x4.Identity);
        m_BatchBuffer.Draw();
        m_GpuDraws++;
        NoteScreenDraw();
        m_BatchVertices = 0;
    }

    private void ApplyState(DrawState s, Matrix4x4 mvp, Matrix4x4 model, bool depthTest = true)
    {
        // Depth is written only where it is tested. First of all: flushing rlgl's own batch for the clear
        // unbinds the program.
        if (depthTest)
            ClearDueDepth();
        bool flat = s.Mode == ShaderSource.ModeUnlit && s.TextureId == Rlgl.GetTextureIdDefault();
        // A plane that keeps everything (no normal, non-negative offset) needs no per-pixel test.
        bool keepsAll = s.Plane.X == 0f && s.Plane.Y == 0f && s.Plane.Z == 0f && s.Plane.W >= 0f;
        var p = flat ? (keepsAll ? m_Plain : m_Flat) : s.Mode == ShaderSource.ModeShadow ? m_Shadow : m_Full;
        Rlgl.EnableShader(p.Shader.Id);
        // rlgl uploads a matrix as the transpose of what System.Numerics' row-vector maths means.
        Rlgl.SetUniformMatrix(p.Mvp, Matrix4x4.Transpose(ClipFlip(mvp)));
        Rlgl.SetUniformMatrix(p.Model, Matrix4x4.Transpose(model));
        var tint = s.Tint;
        Rlgl.SetUniform(p.Tint, &tint, (int)ShaderUniformDataType.Vec4, 1);
        var plane = s.Plane;
        Rlgl.SetUniform(p.Plane, &plane, (int)ShaderUniformDataType.Vec4, 1);
        if (!flat)
        {
            int mode = s.Mode;
            Rlgl.SetUniform(p.Mode, &mode, (int)ShaderUniformDataType.Int, 1);
            var tm = s.TexelMove;
            Rlgl.SetUniform(p.TexelMove, &tm, (int)ShaderUniformDataType.Vec4, 1);
            var wrap = s.Wrap;
            Rlgl.SetUniform(p.Wrap, &wrap, (int)ShaderUniformDataType.Vec4, 1);
            float shadow = s.Shadow, deform = s.Deform, outline = s.Outline;
            Rlgl.SetUniform(p.ShadowLoc, &shadow, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(p.Deform, &deform, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(p.Outline, &outline, (int)ShaderUniformDataType.Float, 1);
            if (s.Mode == ShaderSource.ModeLit)
            {
                var light = new Vector4(m_KeyLight, Flipped ? LitNormalSign : -LitNormalSign);
                float strength = s.Light;
                Rlgl.SetUniform(p.LightDir, &light, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(p.LightStrength, &strength, (int)ShaderUniformDataType.Float, 1);
            }
            int slot = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(s.TextureId);
            Rlgl.SetUniform(p.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        if (s.Blend)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        if (depthTest)
            Rlgl.EnableDepthTest();
        else
            Rlgl.DisableDepthTest();
        if (s.NoDepthWrite)
            Rlgl.DisableDepthMask();
        else
            Rlgl.EnableDepthMask();
        if (s.Mode == ShaderSource.ModeOutline)
        {
            // Only the hull's far side: the model drawn after it covers the rest.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(Flipped ? RlCullFront : RlCullBack);
        }
        else
            Rlgl.DisableBackfaceCulling();
    }

    public void Flush()
    {
        FlushBatch();
        m_Draw2D.Flush();
    }

    public IDraw2D Draw2D => m_Draw2D;

    public Image ReadPixels(RenderTexture? target)
    {
        CheckThread();
        Flush();
        if (target is null)
        {
            // The window's picture, when the screen target lags behind it.
            if (m_ScreenBehind)
                CatchUpScreen();
            Resolve();
            RebindCurrent();
        }
        var tex = target is null ? m_Screen.Texture : GetTarget(target).Texture;
        var image = new Image(tex.Width, tex.Height);
        var p = (byte*)Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null)
            return image;
        // Images keep the bottom row first; so do render targets, the screen target the other way round.
        var src = new ReadOnlySpan<byte>(p, tex.Width * tex.Height * 4);
        var dst = System.Runtime.InteropServices.MemoryMarshal.AsBytes(image.Pixels.AsSpan());
        if (target is null)
        {
            int row = tex.Width * 4;
            for (int y = 0; y < tex.Height; y++)
                src.Slice((tex.Height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
            // The window shows the screen opaque; blended draws leave their own alpha in it, which a picture of the screen must not keep.
            for (int i = 3; i < dst.Length; i += 4)
                dst[i] = 255;
        }
        else
            src.CopyTo(dst);
        Raylib_cs.Raylib.MemFree(p);
        return image;
    }

    // ---- what the 2D drawing shares ----

    internal int TargetWidth => m_TargetWidth;
    internal int TargetHeight => m_TargetHeight;

    internal void RestoreViewport() => GlViewport(m_Viewport);

    internal void CountGpuDraw()
    {
        m_GpuDraws++;
        NoteScreenDraw();
    }

    /// <summary>The 2D surface's mesh: drawn over the whole target in its pixels.</summary>
    internal void DrawMeshOverTarget(Mesh mesh, Matrix4x4 matrix, Material material)
    {
        FlushBatch();
        var saved = m_ViewProj;
        var savedViewport = m_Viewport;
        SetViewport(new PixelRect(0, 0, m_TargetWidth, m_TargetHeight));
        m_ViewProj = ToGlDepth(Matrix4x4.CreateOrthographicOffCenterLeftHanded(0, m_TargetWidth, 0, m_TargetHeight, -10000f, 10000f));
        for (int s = 0; s < mesh.SubMeshCount; s++)
            DrawMesh(mesh, s, matrix, material, null);
        FlushBatch();
        m_ViewProj = saved;
        SetViewport(savedViewport);
    }

    /// <summary>The area being redrawn on the screen target, or null for all of it.</summary>
    private PixelRect? m_Damage;

    public void SetDamageClip(PixelRect? rect)
    {
        Flush();
        m_Damage = rect;
        if (m_Draw2D.IsActive)
            m_Draw2D.ApplyClip();
        else
            Scissor(null);
    }

    /// <summary>Scissors to <paramref name="own"/> within the area being redrawn (screen target only); off when neither limits.</summary>
    internal void Scissor(PixelRect? own)
    {
        var r = own;
        if (m_Damage is { } d && m_Target is null)
            r = r is { } o ? PixelRect.Intersect(o, d) : d;
        if (r is not { } s)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // Scissor boxes use the framebuffer's own lower-left origin, like our coordinates.
        GlScissor(s.X, s.Y, s.Width, s.Height);
    }

    private static void Begin2DMatrices(int w, int h, bool flipped)
    {
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(RlProjection);
        Rlgl.LoadIdentity();
        if (flipped)
            Rlgl.Ortho(0, w, 0, h, -1, 1);
        else
            Rlgl.Ortho(0, w, h, 0, -1, 1);
        Rlgl.MatrixMode(RlModelview);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Corners in y-up pixels through rlgl (used before the engine's batch exists for a target).</summary>
    private static void DrawTexture(uint id, ReadOnlySpan<Vector2> corners, Rect uv, Color tint, int targetHeight)
    {
        var c = Color32.FromColor(tint);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.Normal3f(0f, 0f, 1f);
        Vector2[] uvs = [new(uv.xMin, uv.yMin), new(uv.xMax, uv.yMin), new(uv.xMax, uv.yMax), new(uv.xMin, uv.yMax)];
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            Rlgl.Vertex2f(corners[i].X, targetHeight - corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        Native.DeleteMultisampleTarget(m_Msaa);
        m_Msaa = default;
        DeleteCopy();
        foreach (var e in m_Meshes.Values)
            foreach (var b in e.SubMeshes)
                b.Dispose();
        m_Meshes.Clear();
        m_BatchBuffer.Dispose();
        m_Draw2D.Dispose();
        foreach (var t in m_Textures.Values)
            Rlgl.UnloadTexture(t.id);
        m_Textures.Clear();
        foreach (var rt in m_Targets.Values)
            Raylib_cs.Raylib.UnloadRenderTexture(rt);
        m_Targets.Clear();
        Raylib_cs.Raylib.UnloadRenderTexture(m_Screen);
        Raylib_cs.Raylib.UnloadShader(m_Full.Shader);
        Raylib_cs.Raylib.UnloadShader(m_Flat.Shader);
        Raylib_cs.Raylib.UnloadShader(m_Plain.Shader);
        Raylib_cs.Raylib.UnloadShader(m_Shadow.Shader);
    }
}
