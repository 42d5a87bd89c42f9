using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>
/// A screen-space canvas: the root of a user-interface hierarchy. Its rectangle covers the screen in
/// canvas units (screen pixels divided by <see cref="ScaleFactor"/>); its world space is screen pixels,
/// origin lower left. Graphics are drawn in hierarchy order, canvases by ascending <see cref="SortingOrder"/>
/// (then creation order), so the last drawn is the top-most for the ray cast.
/// A canvas is drawn by every UI camera whose culling mask holds the canvas object's layer, or only by
/// <see cref="RenderCamera"/> when that is set.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<RectTransform> s_Chain = [];
    private int m_CreationOrder;
    private RectTransform? m_Rect;

    public int SortingOrder { get; set; }

    /// <summary>When set, only this camera draws the canvas.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>Canvas units per screen pixel's inverse: 1 canvas unit is ScaleFactor pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The size of the screen this canvas was last laid out for, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    public RectTransform RectTransform
    {
        get
        {
            m_Rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return m_Rect;
        }
    }

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Enabled root canvases in draw order (bottom first).</summary>
    public static IReadOnlyList<Canvas> All => EngineHost.Require().UI.SortedCanvases();

    internal int CreationOrder => m_CreationOrder;

    protected internal override void OnCreated()
    {
        m_CreationOrder = GameObject.Host.UI.NextCreationOrder();
        if (GameObject.Layer == 0)
            GameObject.Layer = GameObject.UILayer;
        _ = RectTransform;
        UpdateLayout();
    }

    protected internal override void OnEnabled()
    {
        UIRenderer.Install(GameObject.Host.Rendering);
        GameObject.Host.UI.Add(this);
    }

    protected internal override void OnDisabled() => GameObject.Host.UI.Remove(this);

    protected internal override void OnDestroyed() => GameObject.Host.UI.Forget(this);

    /// <summary>Fits the canvas to the current screen and lays out every rectangle under it.</summary>
    public void UpdateLayout()
    {
        FitToScreen();
        GameObject.GetComponent<VerticalLayoutGroup>()?.Arrange();
        SyncChildren(Transform);
    }

    /// <summary>Lays out every enabled canvas; the event system and the UI drawing call this each frame.</summary>
    public static void UpdateAllLayouts()
    {
        var all = All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsRootCanvas)
                all[i].UpdateLayout();
    }

    private void FitToScreen()
    {
        if (!IsRootCanvas)
        {
            var parentCanvas = Transform.Parent!.GameObject.GetComponentInParent<Canvas>()!;
            ScaleFactor = parentCanvas.ScaleFactor;
            ScreenSize = parentCanvas.ScreenSize;
            return;
        }
        var screen = UIScreen.Size;
        ScreenSize = screen;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        ScaleFactor = scaler is { Enabled: true } ? scaler.ComputeScaleFactor(screen) : 1f;
        var rect = RectTransform;
        rect.RootSize = screen / ScaleFactor;
        var t = Transform;
        var pivot = rect.Pivot;
        var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        if (t.LocalScale != scale)
            t.LocalScale = scale;
        var position = new Vector3(screen.X * pivot.X, screen.Y * pivot.Y, 0f);
        if (t.Position != position)
            t.Position = position;
        if (t.Rotation != Quaternion.Identity)
            t.Rotation = Quaternion.Identity;
    }

    private static void SyncChildren(Transform parent)
    {
        int n = parent.ChildCount;
        if (n == 0)
            return;
        // Measured once for all the children: what each child's own sync would measure.
        var parentRect = parent.GameObject.FindRectTransform()?.Rect;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            child.GameObject.FindRectTransform()?.Sync(parentRect);
            child.GameObject.FindLayoutGroup()?.Arrange();
            SyncChildren(child);
        }
    }

    /// <summary>Brings the rectangles from the root canvas down to <paramref name="rect"/> up to date.</summary>
    internal static void UpdateLayoutFor(RectTransform rect)
    {
        var chain = s_Chain;
        chain.Clear();
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas)
            {
                canvas.FitToScreen();
                break;
            }
            if (t.GameObject.GetComponent<RectTransform>() is { } r)
                chain.Add(r);
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            chain[i].Sync();
            chain[i].GameObject.GetComponent<VerticalLayoutGroup>()?.Arrange();
        }
        chain.Clear();
    }

    /// <summary>The canvas that draws this object: the nearest canvas above it (itself included).</summary>
    public static Canvas? Of(GameObject obj) => obj.GetComponentInParent<Canvas>();
}

/// <summary>
/// Scales a root canvas from a reference resolution. The scale is the weighted geometric mean of
/// width ratio and height ratio, <see cref="MatchWidthOrHeight"/> 0 matching width and 1 height.
/// In portrait (screen taller than wide) a landscape reference is used turned (1920x1080 becomes 1080x1920).
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode UIScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Turn a landscape reference for a portrait screen and back.</summary>
    public bool FollowOrientation { get; set; } = true;
    /// <summary>Used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The reference resolution in force for a screen of this size.</summary>
    public Vector2 EffectiveReference(Vector2 screen)
    {
        var r = ReferenceResolution;
        if (FollowOrientation && (screen.Y > screen.X) != (r.Y > r.X) && r.X != r.Y)
            r = new Vector2(r.Y, r.X);
        return r;
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize)
            return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
        var r = EffectiveReference(screen);
        if (r.X <= 0f || r.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
            return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / r.X);
        float logH = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
