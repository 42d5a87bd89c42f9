using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Polystroke.Engine.Rendering;

/// <summary>A backend that can keep its drawing inside one rectangle of the screen target.</summary>
public interface IDamageClipBackend : IRenderBackend
{
    /// <summary>
    /// While set, clears and draws into the screen target change only the pixels inside
    /// <paramref name="rect"/> (screen pixels, origin lower left); null draws everywhere again.
    /// </summary>
    void SetDamageClip(PixelRect? rect);
}

/// <summary>
/// A backend that can keep a copy of the screen target's colour and put it back, which costs a copy of the
/// pixels rather than drawing them again.
/// </summary>
public interface IScreenCopyBackend
{
    /// <summary>Copies the whole screen target's colour aside; false when this backend keeps no copy.</summary>
    bool SaveScreen();

    /// <summary>Puts the copy back over the whole screen target; false when there is none (or the size changed since).</summary>
    bool RestoreScreen();

    /// <summary>
    /// Puts the copy back over <paramref name="areas"/> alone (screen pixels, origin lower left), the rest keeping
    /// what the screen shows; false, with nothing done, when the screen being drawn may not hold the last frame's
    /// picture any more, or there is no copy.
    /// </summary>
    bool RestoreScreen(IReadOnlyList<PixelRect> areas) => false;
}

/// <summary>
/// A backend that can draw a whole redraw straight into the window, which spares copying the screen target
/// into it; the screen target then lags behind the window until it catches up.
/// </summary>
public interface IWindowDrawingBackend
{
    /// <summary>
    /// Sends the rest of this frame's screen draws straight into the window; false when it cannot, and the
    /// screen target is drawn as usual. Called with the screen target bound, before the frame's first screen draw.
    /// </summary>
    bool DrawToWindow();

    /// <summary>True while the window shows a picture that the screen target lacks.</summary>
    bool ScreenBehind { get; }

    /// <summary>True when the window's size differs from the screen target's: the window no longer holds its picture.</summary>
    bool WindowResized { get; }

    /// <summary>Copies the window's picture into the screen target; false when the window may not hold it any more.</summary>
    bool CatchUpScreen();

    /// <summary>Told when the screen target was drawn whole again by other means: it no longer lags behind.</summary>
    void ScreenCaughtUp();
}

/// <summary>
/// Redraws only what changed. The screen target keeps its picture between frames, so a frame whose
/// draws are the same as the last one's needs no pixel touched, and one where a marker moved needs only
/// the marker's old and new place. Screen draws of a frame are recorded, compared with the last frame's,
/// and at the end of the frame replayed, each changed area at a time under a scissor, with every draw that
/// reaches into it, in the original order; so the pixels come out as a full redraw would make them.
/// Drawing into render textures passes straight through. Anything the comparison cannot judge (a camera,
/// viewport or clip that changed, draws that move vertices in the shader, a screen read in mid-frame, a
/// resize) redraws the whole screen. A whole redraw that starts like the last one (a clear and then draws that
/// cover the screen and leave depth alone, such as a backdrop) puts those pixels back from a copy when the
/// backend keeps one: only where the last frame drew over them, while the screen still holds that frame. A
/// whole redraw clears depth only as far as its meshes reach. A whole redraw that starts by clearing the whole
/// screen goes straight into the window when the backend can; the screen target catches up only when a later
/// frame or a read needs its picture.
/// </summary>
public sealed class DamageTracker : IRenderBackend, IDraw2D
{
    private enum Kind : byte
    {
        // State: changing one of these redraws everything.
        Viewport, Camera, Clear, PushClip, PopClip,
        // Draws, each with its bounds on screen.
        Mesh, Mesh2D, Rect, RoundedRect, Circle, Ring, Triangle, Quad, Texture, Line, Text,
    }

    /// <summary>One recorded call: what it draws, with the version each part had, and where on screen.</summary>
    private struct Command
    {
        public Kind Kind;
        /// <summary>The sub-mesh; for a clear, 1 when it clears the colour.</summary>
        public int Index;
        /// <summary>The mesh, the texture of a textured quad, or the font of a text.</summary>
        public object? Subject;
        /// <summary>The material, or the string of a text.</summary>
        public object? Material;
        public object? Properties;
        /// <summary>The texture a material or property block draws with.</summary>
        public object? Texture;
        public int SubjectVersion, MaterialVersion, PropertiesVersion, TextureVersion;
        /// <summary>The model matrix; for a camera, the view.</summary>
        public Matrix4x4 Matrix;
        public Matrix4x4 Projection;
        /// <summary>Rectangle (x, y, width, height), centre and inner radius, or the first two points.</summary>
        public Vector4 Shape;
        /// <summary>The third and fourth points.</summary>
        public Vector4 MoreShape;
        /// <summary>The texture rectangle of a textured quad.</summary>
        public Vector4 Uv;
        public Color Color;
        /// <summary>Radius, outer radius, line width or font size; for a clear, 1 when it clears depth.</summary>
        public float Size;
        public PixelRect Bounds;

        public readonly bool IsState => Kind <= Kind.PopClip;

        public readonly bool SameAs(in Command o) =>
            Kind == o.Kind && Index == o.Index && Size == o.Size && Color == o.Color
            && ReferenceEquals(Subject, o.Subject) && SubjectVersion == o.SubjectVersion
            && ReferenceEquals(Properties, o.Properties) && PropertiesVersion == o.PropertiesVersion
            && ReferenceEquals(Texture, o.Texture) && TextureVersion == o.TextureVersion
            && (ReferenceEquals(Material, o.Material) || Material is string s && o.Material is string t && string.Equals(s, t, StringComparison.Ordinal)) && MaterialVersion == o.MaterialVersion
            && Shape == o.Shape && MoreShape == o.MoreShape && Uv == o.Uv && Matrix == o.Matrix && Projection == o.Projection;
    }

    private sealed class LocalBox
    {
        public int Version = int.MinValue;
        public Vector3 Min, Max;
    }

    /// <summary>Pixels added around every draw's box: soft edges and rounding reach this far.</summary>
    private const int Margin = 2;
    /// <summary>Past this share of the screen one full redraw is cheaper than scissored pieces.</summary>
    private const float FullRedrawShare = 0.6f;
    private const int MaxAreas = 8;

    private readonly IDamageClipBackend m_Inner;
    private List<Command> m_Now = new(2048);
    private List<Command> m_Last = new(2048);
    private readonly HashSet<RenderTexture> m_RenderedTargets = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Mesh, LocalBox> m_Boxes = new();
    private readonly List<PixelRect> m_Damage = [];
    /// <summary>The draws the backend's copy of the screen holds, from the start of a frame (empty for no copy).</summary>
    private readonly List<Command> m_Copied = [];
    /// <summary>Where the last frame drew over the copy's start: all of the screen that differs from the copy.</summary>
    private readonly List<PixelRect> m_Restore = [];
    private readonly Stack<Rect> m_Clips = new();

    private bool m_ToScreen = true;
    private bool m_InFrame;
    /// <summary>The rest of this frame is drawn as it comes (the screen was read in mid-frame).</summary>
    private bool m_Immediate;
    private bool m_RedrawAll = true;
    private int m_LastWidth, m_LastHeight;
    private PixelRect m_Viewport;
    private Matrix4x4 m_ViewProj = Matrix4x4.Identity, m_View = Matrix4x4.Identity, m_Projection = Matrix4x4.Identity;
    private RenderTexture? m_Target;
    private int m_TargetWidth, m_TargetHeight;

    public DamageTracker(IDamageClipBackend inner) => m_Inner = inner;

    /// <summary>The backend that draws.</summary>
    public IDamageClipBackend Inner => m_Inner;

    /// <summary>Redraws the whole screen every frame (for comparing, and to measure the full cost).</summary>
    public bool ForceFullRedraw
    {
        get => m_ForceFull;
        set
        {
            if (m_ForceFull == value)
                return;
            m_ForceFull = value;
            m_RedrawAll = true;
        }
    }
    private bool m_ForceFull;

    /// <summary>Share of the screen redrawn in the last frame (0 when nothing changed, 1 for a full redraw).</summary>
    public float LastRedrawnShare { get; private set; }

    /// <summary>The areas redrawn in the last frame (empty for none, the whole screen for a full redraw).</summary>
    public IReadOnlyList<PixelRect> LastRedrawnAreas => m_Damage;

    /// <summary>The next frame redraws everything (after something outside the draws changed the screen).</summary>
    public void InvalidateAll() => m_RedrawAll = true;

    public int ScreenWidth => m_Inner.ScreenWidth;
    public int ScreenHeight => m_Inner.ScreenHeight;

    public IDraw2D Draw2D => this;

    public int Samples => m_Inner.Samples;

    private bool Recording => m_InFrame && m_ToScreen && !m_Immediate;

    public void BeginFrame()
    {
        // A resize loses the window's picture, and the screen target keeps its last one across it.
        if (m_Inner is IWindowDrawingBackend { ScreenBehind: true, WindowResized: true } window)
            CatchUp(window);
        m_Inner.BeginFrame();
        m_InFrame = true;
        m_Immediate = false;
        m_Now.Clear();
        m_RenderedTargets.Clear();
        m_Clips.Clear();
        SetTarget(null);
        if (ScreenWidth != m_LastWidth || ScreenHeight != m_LastHeight)
        {
            m_RedrawAll = true;
            m_Copied.Clear();
            m_LastWidth = ScreenWidth;
            m_LastHeight = ScreenHeight;
        }
    }

    public void EndFrame()
    {
        if (!m_Immediate)
            Replay();
        else
            MarkRedrawn(full: true);
        m_InFrame = false;
        m_Inner.SetDamageClip(null);
        m_Inner.EndFrame();
        (m_Last, m_Now) = (m_Now, m_Last);
        // After a frame drawn as it came, the record is incomplete: compare nothing with it.
        m_RedrawAll = m_Immediate;
    }

    // ---- comparing and replaying ----

    private void Replay()
    {
        m_Damage.Clear();
        bool full = m_RedrawAll || m_ForceFull || !FindDamage();
        m_Inner.SetTarget(null);
        var window = m_Inner as IWindowDrawingBackend;
        if (full)
        {
            // A frame that clears the whole screen first needs nothing of the last picture.
            bool clears = WholeClear(CollectionsMarshal.AsSpan(m_Now)) >= 0;
            if (window is { ScreenBehind: true } && !clears)
                CatchUp(window);
            bool direct = clears && window is not null && window.DrawToWindow();
            // The clip is off between frames already.
            PlayWhole();
            if (!direct && window is { ScreenBehind: true })
                window.ScreenCaughtUp();
            MarkRedrawn(full: true);
            return;
        }
        if (m_Damage.Count > 0 && window is { ScreenBehind: true })
            CatchUp(window);
        foreach (var area in m_Damage)
        {
            m_Inner.SetDamageClip(area);
            Play(area);
        }
        MarkRedrawn(full: false);
    }

    /// <summary>
    /// Brings the screen target up to the window's picture: copied from the window, or, when the window lost it,
    /// drawn again from the last frame's record.
    /// </summary>
    private void CatchUp(IWindowDrawingBackend window)
    {
        if (window.CatchUpScreen())
            return;
        m_Inner.SetTarget(null);
        m_Inner.SetDamageClip(null);
        Play(m_Last, null);
        window.ScreenCaughtUp();
    }

    private void MarkRedrawn(bool full)
    {
        if (full)
        {
            m_Damage.Clear();
            m_Damage.Add(new PixelRect(0, 0, ScreenWidth, ScreenHeight));
            LastRedrawnShare = 1f;
            return;
        }
        LastRedrawnShare = DamagedArea() / (float)Math.Max(1L, (long)ScreenWidth * ScreenHeight);
    }

    /// <summary>Fills <see cref="m_Damage"/>; false when the whole screen must be redrawn.</summary>
    private bool FindDamage()
    {
        var now = CollectionsMarshal.AsSpan(m_Now);
        var last = CollectionsMarshal.AsSpan(m_Last);
        if (now.Length == last.Length)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i].SameAs(last[i]) && !Sampled(now[i]))
                    continue;
                if (now[i].IsState || last[i].IsState)
                    return false;
                if (!AddDamage(now[i].Bounds) || !AddDamage(last[i].Bounds))
                    return false;
            }
        }
        else
        {
            // Something came or went: what lies between the common start and the common end changed.
            int head = 0, n = Math.Min(now.Length, last.Length);
            while (head < n && now[head].SameAs(last[head]) && !Sampled(now[head]))
                head++;
            int tail = 0;
            while (tail < n - head && now[now.Length - 1 - tail].SameAs(last[last.Length - 1 - tail]) && !Sampled(now[now.Length - 1 - tail]))
                tail++;
            if (!AddRange(now[head..(now.Length - tail)]) || !AddRange(last[head..(last.Length - tail)]))
                return false;
        }
        return DamagedArea() <= FullRedrawShare * ScreenWidth * ScreenHeight;
    }

    private long DamagedArea()
    {
        long area = 0;
        foreach (var r in m_Damage)
            area += r.Area;
        return area;
    }

    private bool AddRange(ReadOnlySpan<Command> list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].IsState || !AddDamage(list[i].Bounds))
                return false;
        }
        return true;
    }

    /// <summary>A draw showing a render texture drawn into this frame has changed whatever its record says.</summary>
    private bool Sampled(in Command c) =>
        m_RenderedTargets.Count > 0
        && (c.Subject is RenderTexture a && m_RenderedTargets.Contains(a) || c.Texture is RenderTexture t && m_RenderedTargets.Contains(t));

    private bool AddDamage(PixelRect r)
    {
        AddArea(m_Damage, r);
        return true;
    }

    /// <summary>Adds <paramref name="r"/> to <paramref name="areas"/>, merged with what it touches, in at most <see cref="MaxAreas"/> pieces.</summary>
    private static void AddArea(List<PixelRect> areas, PixelRect r)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return;
        // Merge with any area it touches, and again until no two overlap.
        for (int i = 0; i < areas.Count; i++)
        {
            if (!areas[i].Touches(r))
                continue;
            r = PixelRect.Union(areas[i], r);
            areas.RemoveAt(i);
            i = -1;
        }
        areas.Add(r);
        if (areas.Count <= MaxAreas)
            return;
        // Too many pieces: fold the two closest together.
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
            {
                var u = PixelRect.Union(areas[i], areas[j]);
                long grow = u.Area - areas[i].Area - areas[j].Area;
                if (grow < best)
                    (best, bi, bj) = (grow, i, j);
            }
        var merged = PixelRect.Union(areas[bi], areas[bj]);
        areas.RemoveAt(bj);
        areas.RemoveAt(bi);
        AddArea(areas, merged);
    }

    /// <summary>
    /// The whole record, its start put back from the backend's copy when that holds the same draws; a start
    /// that was the same in the last frame is copied for the next.
    /// </summary>
    private void PlayWhole()
    {
        if (m_Inner is not IScreenCopyBackend copies)
        {
            Play(null);
            return;
        }
        var now = CollectionsMarshal.AsSpan(m_Now);
        int start = CopyableStart(now);
        if (start > 0 && start == m_Copied.Count && SameStart(now, CollectionsMarshal.AsSpan(m_Copied), start))
        {
            // The last frame's picture is the copy wherever its draws after the same start left it alone.
            bool inPart = !m_RedrawAll && SameStart(CollectionsMarshal.AsSpan(m_Last), CollectionsMarshal.AsSpan(m_Copied), start) && DrawnOver(start);
            // The pixels come from the copy; the state the draws leave behind is set as they set it.
            for (int i = 0; i < start; i++)
            {
                ref readonly var c = ref now[i];
                if (c.Kind == Kind.Clear)
                {
                    if (!(inPart && copies.RestoreScreen(m_Restore)) && !copies.RestoreScreen())
                    {
                        m_Copied.Clear();
                        Play(null);
                        return;
                    }
                    // The start's own draws come from the copy: depth matters from the rest on.
                    ClearDepth(now, start - 1);
                }
                else if (c.IsState)
                    PlayOne(c, m_Inner, m_Inner.Draw2D);
            }
            Play(null, start);
            return;
        }
        m_Copied.Clear();
        if (start == 0 || !SameStart(now, CollectionsMarshal.AsSpan(m_Last), start))
        {
            Play(null);
            return;
        }
        Play(null, 0, start);
        if (copies.SaveScreen())
            m_Copied.AddRange(now[..start]);
        Play(null, start);
    }

    /// <summary>
    /// Fills <see cref="m_Restore"/> with what the last frame drew after its first <paramref name="start"/> commands
    /// (those the copy stands for); false when that is most of the screen, where one copy of all of it is as cheap.
    /// </summary>
    private bool DrawnOver(int start)
    {
        m_Restore.Clear();
        var last = CollectionsMarshal.AsSpan(m_Last);
        for (int i = start; i < last.Length; i++)
        {
            ref readonly var c = ref last[i];
            // Only draws and colour clears change colour.
            if (!c.IsState || c.Kind == Kind.Clear && c.Index != 0)
                AddArea(m_Restore, c.Bounds);
        }
        long area = 0;
        foreach (var r in m_Restore)
            area += r.Area;
        return area <= FullRedrawShare * ScreenWidth * ScreenHeight;
    }

    /// <summary>
    /// How many of the first commands the screen's copy can stand for: state, then a colour and depth clear of
    /// the whole screen, then meshes that write no depth and sample no render texture, covering at least
    /// the screen's area between them (less is cheaper drawn than copied). 0 when the frame does not start so.
    /// </summary>
    private int CopyableStart(ReadOnlySpan<Command> now)
    {
        int i = WholeClear(now);
        if (i < 0)
            return 0;
        var whole = new PixelRect(0, 0, ScreenWidth, ScreenHeight);
        int end = 0;
        long covered = 0;
        for (i++; i < now.Length; i++)
        {
            ref readonly var c = ref now[i];
            if (c.Kind is Kind.Viewport or Kind.Camera)
                continue;
            // A render texture's picture changes without a version to compare.
            if (c.Kind != Kind.Mesh || ((Material)c.Material!).WritesDepth || c.Texture is RenderTexture)
                break;
            covered += c.Bounds.Area;
            end = i + 1;
        }
        return covered >= whole.Area ? end : 0;
    }

    /// <summary>Where the record, after state, starts with a colour and depth clear of the whole screen; -1 when it does not.</summary>
    private int WholeClear(ReadOnlySpan<Command> now)
    {
        int i = 0;
        while (i < now.Length && now[i].Kind is Kind.Viewport or Kind.Camera)
            i++;
        var whole = new PixelRect(0, 0, ScreenWidth, ScreenHeight);
        if (i >= now.Length || now[i].Kind != Kind.Clear || now[i].Index == 0 || now[i].Size == 0f || now[i].Bounds != whole)
            return -1;
        return i;
    }

    private static bool SameStart(ReadOnlySpan<Command> a, ReadOnlySpan<Command> b, int count)
    {
        if (a.Length < count || b.Length < count)
            return false;
        for (int i = 0; i < count; i++)
            if (!a[i].SameAs(b[i]))
                return false;
        return true;
    }

    /// <summary>Sends the frame's record to the backend: all of it, or what reaches into <paramref name="area"/>.</summary>
    private void Play(PixelRect? area, int from = 0, int to = int.MaxValue) => Play(m_Now, area, from, to);

    private void Play(List<Command> record, PixelRect? area, int from = 0, int to = int.MaxValue)
    {
        var inner = m_Inner;
        var d = inner.Draw2D;
        var list = CollectionsMarshal.AsSpan(record);
        to = Math.Min(to, list.Length);
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref list[i];
            if (area is { } a && (c.Kind == Kind.Clear || !c.IsState) && !c.Bounds.Overlaps(a))
                continue;
            if (area is null && IsDepthClear(c) && c.Index == 0)
                ClearDepth(list, i);
            else
                PlayOne(c, inner, d);
        }
        inner.Flush();
    }

    /// <summary>
    /// Clears depth for a whole replay, only as far as the draws after <paramref name="at"/> reach until the next
    /// depth clear: clearing a screenful of depth is a pass over every pixel, and depth elsewhere is never
    /// tested. All of it when a draw tests depth before the record's first depth clear (it would meet what
    /// earlier frames left), or when the rest of the frame is drawn as it comes (its draws are not known).
    /// </summary>
    private void ClearDepth(ReadOnlySpan<Command> list, int at)
    {
        var whole = new PixelRect(0, 0, ScreenWidth, ScreenHeight);
        var reach = DepthReach(list, at);
        if (m_Immediate || reach.Area >= whole.Area || TestsDepthUncleared(list))
        {
            m_Inner.Clear(null, depth: true);
            return;
        }
        if (reach.Area == 0)
            return;
        m_Inner.SetDamageClip(reach);
        m_Inner.Clear(null, depth: true);
        m_Inner.SetDamageClip(null);
    }

    private static bool IsDepthClear(in Command c) => c.Kind == Kind.Clear && c.Size != 0f;

    /// <summary>The pixels the meshes after <paramref name="at"/> cover up to the next depth clear (2D shapes never test depth).</summary>
    private static PixelRect DepthReach(ReadOnlySpan<Command> list, int at)
    {
        PixelRect reach = default;
        for (int i = at + 1; i < list.Length && !IsDepthClear(list[i]); i++)
        {
            ref readonly var c = ref list[i];
            if (c.Kind is Kind.Mesh or Kind.Mesh2D && c.Bounds.Area > 0)
                reach = reach.Area > 0 ? PixelRect.Union(reach, c.Bounds) : c.Bounds;
        }
        return reach;
    }

    private static bool TestsDepthUncleared(ReadOnlySpan<Command> list)
    {
        foreach (ref readonly var c in list)
        {
            if (IsDepthClear(c))
                return false;
            if (c.Kind is Kind.Mesh or Kind.Mesh2D)
                return true;
        }
        return false;
    }

    private static void PlayOne(in Command c, IRenderBackend inner, IDraw2D d)
    {
        switch (c.Kind)
        {
            case Kind.Viewport:
                inner.SetViewport(new PixelRect((int)c.Shape.X, (int)c.Shape.Y, (int)c.Shape.Z, (int)c.Shape.W));
                break;
            case Kind.Camera:
                inner.SetCamera(c.Matrix, c.Projection);
                break;
            case Kind.Clear:
                inner.Clear(c.Index != 0 ? c.Color : null, c.Size != 0f);
                break;
            case Kind.PushClip:
                d.PushClip(new Rect(c.Shape.X, c.Shape.Y, c.Shape.Z, c.Shape.W));
                break;
            case Kind.PopClip:
                d.PopClip();
                break;
            case Kind.Mesh:
                inner.DrawMesh((Mesh)c.Subject!, c.Index, c.Matrix, (Material)c.Material!, (MaterialPropertyBlock?)c.Properties);
                break;
            case Kind.Mesh2D:
                d.Mesh((Mesh)c.Subject!, c.Matrix, (Material)c.Material!);
                break;
            case Kind.Rect:
                d.FillRect(new Rect(c.Shape.X, c.Shape.Y, c.Shape.Z, c.Shape.W), c.Color);
                break;
            case Kind.RoundedRect:
                d.FillRoundedRect(new Rect(c.Shape.X, c.Shape.Y, c.Shape.Z, c.Shape.W), c.Size, c.Color);
                break;
            case Kind.Circle:
                d.FillCircle(new Vector2(c.Shape.X, c.Shape.Y), c.Size, c.Color);
                break;
            case Kind.Ring:
                d.FillRing(new Vector2(c.Shape.X, c.Shape.Y), c.Shape.Z, c.Size, c.Color);
                break;
            case Kind.Triangle:
                d.FillTriangle(new Vector2(c.Shape.X, c.Shape.Y), new Vector2(c.Shape.Z, c.Shape.W), new Vector2(c.MoreShape.X, c.MoreShape.Y), c.Color);
                break;
            case Kind.Quad:
                d.FillQuad(new Vector2(c.Shape.X, c.Shape.Y), new Vector2(c.Shape.Z, c.Shape.W), new Vector2(c.MoreShape.X, c.MoreShape.Y), new Vector2(c.MoreShape.Z, c.MoreShape.W), c.Color);
                break;
            case Kind.Texture:
                d.TexturedQuad((Texture)c.Subject!, new Vector2(c.Shape.X, c.Shape.Y), new Vector2(c.Shape.Z, c.Shape.W), new Vector2(c.MoreShape.X, c.MoreShape.Y), new Vector2(c.MoreShape.Z, c.MoreShape.W),
                    new Rect(c.Uv.X, c.Uv.Y, c.Uv.Z, c.Uv.W), c.Color);
                break;
            case Kind.Line:
                d.Line(new Vector2(c.Shape.X, c.Shape.Y), new Vector2(c.Shape.Z, c.Shape.W), c.Size, c.Color);
                break;
            case Kind.Text:
                d.Text((Font)c.Subject!, (string)c.Material!, new Vector2(c.Shape.X, c.Shape.Y), c.Size, c.Color);
                break;
        }
    }

    // ---- the backend's calls ----

    public void SetTarget(RenderTexture? target)
    {
        m_ToScreen = target is null;
        m_Target = target;
        if (target is not null)
        {
            m_RenderedTargets.Add(target);
            m_Inner.SetTarget(target);
            m_TargetWidth = target.Width;
            m_TargetHeight = target.Height;
        }
        else
        {
            m_TargetWidth = ScreenWidth;
            m_TargetHeight = ScreenHeight;
            if (!Recording)
                m_Inner.SetTarget(null);
        }
        m_Clips.Clear();
        m_Viewport = new PixelRect(0, 0, m_TargetWidth, m_TargetHeight);
        if (Recording)
            Add(new Command { Kind = Kind.Viewport, Shape = new Vector4(0, 0, m_TargetWidth, m_TargetHeight) });
    }

    public void SetViewport(PixelRect viewport)
    {
        m_Viewport = viewport;
        if (Recording)
            Add(new Command { Kind = Kind.Viewport, Shape = new Vector4(viewport.X, viewport.Y, viewport.Width, viewport.Height) });
        else
            m_Inner.SetViewport(viewport);
    }

    public void Clear(Color? color, bool depth)
    {
        if (Recording)
            Add(new Command { Kind = Kind.Clear, Index = color.HasValue ? 1 : 0, Color = color ?? default, Size = depth ? 1f : 0f, Bounds = m_Viewport });
        else
            m_Inner.Clear(color, depth);
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        (m_View, m_Projection, m_ViewProj) = (view, projection, view * projection);
        if (Recording)
            Add(new Command { Kind = Kind.Camera, Matrix = view, Projection = projection });
        else
            m_Inner.SetCamera(view, projection);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Matrix4x4 model, Material material, MaterialPropertyBlock? properties)
    {
        if (!Recording)
        {
            m_Inner.DrawMesh(mesh, subMesh, model, material, properties);
            return;
        }
        var tex = TextureOf(material, properties);
        Add(new Command
        {
            Kind = Kind.Mesh, Subject = mesh, SubjectVersion = mesh.Version, Material = material, MaterialVersion = material.Version, Properties = properties, PropertiesVersion = properties?.Version ?? 0,
            Texture = tex, TextureVersion = tex?.Version ?? 0, Index = subMesh, Matrix = model,
            Bounds = Shaders.Find(material.ShaderName).Program is ShaderProgram.Outline or ShaderProgram.Deform ? m_Viewport : ProjectBox(mesh, model * m_ViewProj, m_Viewport),
        });
    }

    private static Texture? TextureOf(Material material, MaterialPropertyBlock? properties)
    {
        if (properties is not null && properties.TryGet("_DiffuseTexture", out var p) && p.Texture is not null)
            return p.Texture;
        return material.TryGet("_DiffuseTexture", out var m) ? m.Texture : null;
    }

    public void Flush()
    {
        if (!Recording)
            m_Inner.Flush();
    }

    public Image ReadPixels(RenderTexture? target)
    {
        if (target is null && m_Inner is IWindowDrawingBackend { ScreenBehind: true } window)
            CatchUp(window);
        if (target is null && m_InFrame && !m_Immediate)
        {
            // The picture so far has to be on the screen target now: draw what was recorded, then the rest as it comes.
            m_Inner.SetTarget(null);
            m_Inner.SetDamageClip(null);
            // Later draws of this frame go straight through and are not in the record.
            m_Immediate = true;
            Play(null);
            if (m_Target is not null)
            {
                m_Inner.SetTarget(m_Target);
                m_Inner.SetViewport(m_Viewport);
                m_Inner.SetCamera(m_View, m_Projection);
            }
        }
        return m_Inner.ReadPixels(target);
    }

    public bool IsCreated(RenderTexture texture) => m_Inner.IsCreated(texture);
    public void EnsureCreated(RenderTexture texture) => m_Inner.EnsureCreated(texture);
    public void Release(RenderTexture texture) => m_Inner.Release(texture);

    // ---- 2D, recorded with their boxes ----

    int IDraw2D.TargetWidth => m_TargetWidth;
    int IDraw2D.TargetHeight => m_TargetHeight;

    public void FillRect(Rect rect, Color color) =>
        Add(new Command { Kind = Kind.Rect, Shape = new Vector4(rect.x, rect.y, rect.width, rect.height), Color = color, Bounds = Box2D(rect.xMin, rect.yMin, rect.xMax, rect.yMax) });

    public void FillRoundedRect(Rect rect, float radius, Color color) =>
        Add(new Command { Kind = Kind.RoundedRect, Shape = new Vector4(rect.x, rect.y, rect.width, rect.height), Size = radius, Color = color, Bounds = Box2D(rect.xMin, rect.yMin, rect.xMax, rect.yMax) });

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Add(new Command { Kind = Kind.Circle, Shape = new Vector4(centre, 0f, 0f), Size = radius, Color = color, Bounds = Box2D(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius) });

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color) =>
        Add(new Command
        {
            Kind = Kind.Ring, Shape = new Vector4(centre, innerRadius, 0f), Size = outerRadius, Color = color,
            Bounds = Box2D(centre.X - outerRadius, centre.Y - outerRadius, centre.X + outerRadius, centre.Y + outerRadius),
        });

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new Command
        {
            Kind = Kind.Triangle, Shape = new Vector4(a, b.X, b.Y), MoreShape = new Vector4(c, 0f, 0f), Color = color,
            Bounds = Box2D(Min(a.X, b.X, c.X), Min(a.Y, b.Y, c.Y), Max(a.X, b.X, c.X), Max(a.Y, b.Y, c.Y)),
        });

    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) =>
        Add(new Command
        {
            Kind = Kind.Quad, Shape = new Vector4(a, b.X, b.Y), MoreShape = new Vector4(c, d.X, d.Y), Color = color,
            Bounds = Box2D(MathF.Min(Min(a.X, b.X, c.X), d.X), MathF.Min(Min(a.Y, b.Y, c.Y), d.Y), MathF.Max(Max(a.X, b.X, c.X), d.X), MathF.Max(Max(a.Y, b.Y, c.Y), d.Y)),
        });

    public void TexturedQuad(Texture texture, Rect rect, Rect uv, Color tint) =>
        TexturedQuad(texture, rect.Min, new Vector2(rect.xMax, rect.yMin), rect.Max, new Vector2(rect.xMin, rect.yMax), uv, tint);

    public void TexturedQuad(Texture texture, Vector2 lowerLeft, Vector2 lowerRight, Vector2 upperRight, Vector2 upperLeft, Rect uv, Color tint)
    {
        Vector2 a = lowerLeft, b = lowerRight, c = upperRight, d = upperLeft;
        Add(new Command
        {
            Kind = Kind.Texture, Subject = texture, SubjectVersion = texture.Version, Shape = new Vector4(a, b.X, b.Y), MoreShape = new Vector4(c, d.X, d.Y),
            Uv = new Vector4(uv.x, uv.y, uv.width, uv.height), Color = tint,
            Bounds = Box2D(MathF.Min(Min(a.X, b.X, c.X), d.X), MathF.Min(Min(a.Y, b.Y, c.Y), d.Y), MathF.Max(Max(a.X, b.X, c.X), d.X), MathF.Max(Max(a.Y, b.Y, c.Y), d.Y)),
        });
    }

    public void Line(Vector2 from, Vector2 to, float width, Color color)
    {
        float r = width * 0.5f;
        Add(new Command
        {
            Kind = Kind.Line, Shape = new Vector4(from, to.X, to.Y), Size = width, Color = color,
            Bounds = Box2D(MathF.Min(from.X, to.X) - r, MathF.Min(from.Y, to.Y) - r, MathF.Max(from.X, to.X) + r, MathF.Max(from.Y, to.Y) + r),
        });
    }

    /// <summary>Recorded segment by segment, so that one segment moving redraws only its own surroundings.</summary>
    public void LineSegments(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        for (int i = 0; i + 1 < points.Length; i += 2)
            Line(points[i], points[i + 1], width, color);
    }

    public void Text(Font font, string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var size = m_Inner.Draw2D.MeasureText(font, text, fontSize);
        // Glyphs may reach a little past the measured box (padding, overhangs).
        float pad = fontSize * 0.25f;
        Add(new Command
        {
            Kind = Kind.Text, Subject = font, Material = text, Shape = new Vector4(position, 0f, 0f), Size = fontSize, Color = color,
            Bounds = Box2D(position.X - pad, position.Y - size.Y - pad, position.X + size.X + pad, position.Y + pad),
        });
    }

    public Vector2 MeasureText(Font font, string text, float fontSize) => m_Inner.Draw2D.MeasureText(font, text, fontSize);

    public void Mesh(Mesh mesh, Matrix4x4 matrix, Material material)
    {
        var b = ProjectBox(mesh, matrix, null);
        var tex = TextureOf(material, null);
        Add(new Command
        {
            Kind = Kind.Mesh2D, Subject = mesh, SubjectVersion = mesh.Version, Material = material, MaterialVersion = material.Version, Matrix = matrix,
            Texture = tex, TextureVersion = tex?.Version ?? 0,
            Bounds = Shaders.Find(material.ShaderName).Program is ShaderProgram.Outline or ShaderProgram.Deform ? new PixelRect(0, 0, m_TargetWidth, m_TargetHeight) : b,
        });
    }

    public void PushClip(Rect rect)
    {
        m_Clips.Push(m_Clips.Count > 0 ? Rect.Intersect(m_Clips.Peek(), rect) : rect);
        Add(new Command { Kind = Kind.PushClip, Shape = new Vector4(rect.x, rect.y, rect.width, rect.height) });
    }

    public void PopClip()
    {
        if (m_Clips.Count > 0)
            m_Clips.Pop();
        Add(new Command { Kind = Kind.PopClip });
    }

    /// <summary>Records a screen draw, or draws it at once when the frame is not being recorded.</summary>
    private void Add(in Command c)
    {
        if (Recording)
            m_Now.Add(c);
        else
            PlayOne(c, m_Inner, m_Inner.Draw2D);
    }

    // ---- boxes ----

    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    private static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));

    /// <summary>A 2D draw's pixels: its box with the margin, inside the clip and the target.</summary>
    private PixelRect Box2D(float x0, float y0, float x1, float y1)
    {
        if (m_Clips.Count > 0)
        {
            var c = m_Clips.Peek();
            x0 = MathF.Max(x0, c.xMin - Margin);
            y0 = MathF.Max(y0, c.yMin - Margin);
            x1 = MathF.Min(x1, c.xMax + Margin);
            y1 = MathF.Min(y1, c.yMax + Margin);
        }
        return Pixels(x0, y0, x1, y1, new PixelRect(0, 0, m_TargetWidth, m_TargetHeight));
    }

    private static PixelRect Pixels(float x0, float y0, float x1, float y1, PixelRect within)
    {
        if (!(x1 >= x0 && y1 >= y0))
            return default;
        // Far-off or non-finite corners clamp to the target before the cast.
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, within.X - 1f, within.X + within.Width + 1f)) - Margin;
        int iy0 = (int)MathF.Floor(Math.Clamp(y0, within.Y - 1f, within.Y + within.Height + 1f)) - Margin;
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, within.X - 1f, within.X + within.Width + 1f)) + Margin;
        int iy1 = (int)MathF.Ceiling(Math.Clamp(y1, within.Y - 1f, within.Y + within.Height + 1f)) + Margin;
        ix0 = Math.Max(ix0, within.X);
        iy0 = Math.Max(iy0, within.Y);
        ix1 = Math.Min(ix1, within.X + within.Width);
        iy1 = Math.Min(iy1, within.Y + within.Height);
        return ix1 > ix0 && iy1 > iy0 ? new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0) : default;
    }

    /// <summary>
    /// The mesh's vertex box through <paramref name="toClip"/> into <paramref name="viewport"/> pixels; with no
    /// viewport the matrix maps straight to target pixels (2D meshes). A box reaching behind the camera covers
    /// the whole viewport.
    /// </summary>
    private PixelRect ProjectBox(Mesh mesh, Matrix4x4 toClip, PixelRect? viewport)
    {
        var box = m_Boxes.GetOrCreateValue(mesh);
        if (box.Version != mesh.Version)
        {
            var v = mesh.VertexSpan;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in v)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            (box.Min, box.Max, box.Version) = (min, max, mesh.Version);
        }
        var target = new PixelRect(0, 0, m_TargetWidth, m_TargetHeight);
        if (box.Min.X > box.Max.X)
            return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z);
            float x, y;
            if (viewport is { } vp)
            {
                var c = Vector4.Transform(new Vector4(corner, 1f), toClip);
                if (!(c.W > 1e-6f))
                    return PixelRect.Intersect(vp, target);
                x = vp.X + (c.X / c.W + 1f) * 0.5f * vp.Width;
                y = vp.Y + (c.Y / c.W + 1f) * 0.5f * vp.Height;
            }
            else
            {
                var p = Vector3.Transform(corner, toClip);
                (x, y) = (p.X, p.Y);
            }
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        return Pixels(x0, y0, x1, y1, viewport is { } v2 ? PixelRect.Intersect(v2, target) : target);
    }
}
