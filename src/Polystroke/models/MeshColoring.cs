using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;

namespace Polystroke.Models;

/// <summary>
/// The scene's colour mapping: base colours, as they occur in the models' vertex colours, to the colours the
/// current package's profile shows in their place. Meshes inside the user interface ask it through
/// <see cref="MapColor"/>; browsing packages fades from one profile's colours to the next one's, a share of the
/// remaining distance at each fixed step. Colours match by exact value, never within a tolerance.
/// </summary>
public class MeshColoring : Component
{
    /// <summary>The amount of a fade below which it counts as done.</summary>
    public const float FadeDoneThreshold = 0.001f;

    private static readonly InstanceSlot<MeshColoring> s_ActiveInstance = new();

    public Color[]? BaseColors;
    /// <summary>The colours shown now; during a fade on their way to the profile's.</summary>
    public Color[]? TargetColors;
    public ColorProfileSettings? ColorProfile;
    public float FadeColorFactor = 0.05f;
    /// <summary>The text colour while no profile gives one.</summary>
    public Color FallbackTextColor = new(0.2f, 0.2f, 0.25f, 1f);

    private readonly Dictionary<Color, Color> m_RemappedColor = new();
    private float m_ColorStillToApply;

    public static MeshColoring? ActiveInstance => s_ActiveInstance.Value;

    /// <summary>Colour of the level lists', level details', timers' and progress texts: the first shown colour.</summary>
    public Color TextColor => TargetColors is { Length: > 0 } t ? t[0] : FallbackTextColor;

    /// <summary>What is left of the running fade: 1 at its start, 0 when none runs.</summary>
    public float ColorStillToApply => m_ColorStillToApply;

    internal int MappedColorCount => m_RemappedColor.Count;

    protected override void OnCreated()
    {
        s_ActiveInstance.Set(this);
        if (LevelManager.Instance is { } levels)
            ColorProfile = levels.CurrentPackage?.ColorSettings;
        LoadFromProfile();
        ReloadMappingFromProfile();
    }

    protected override void OnDestroyed()
    {
        s_ActiveInstance.Release(this);
    }

    /// <summary>The shown colour for a base colour; a colour not in the map comes back unchanged.</summary>
    public Color MapColor(Color color) => m_RemappedColor.TryGetValue(color, out var mapped) ? mapped : color;

    /// <summary>
    /// Switches to another profile: at once (a view being shown), or fading (the player moving to another
    /// package). Over the same base colours the new targets pair index by index with the kept base list.
    /// </summary>
    public void LoadProfile(ColorProfileSettings? settings, bool immediate)
    {
        ColorProfile = settings;
        AdoptBaseColors(settings);
        if (immediate)
        {
            m_ColorStillToApply = 0f;
            TargetColors = settings?.TargetColors is { } targets ? (Color[])targets.Clone() : null;
            ReloadMappingFromCurrent();
        }
        else
        {
            m_ColorStillToApply = 1f;
        }
    }

    /// <summary>
    /// Profiles made over one palette share their base colours, and the kept base list serves them all. A profile
    /// over other base colours (each package painting with a palette of its own) brings its own list: pairing it
    /// by index with the kept one would paint its models in unrelated colours. Its colours start as the current
    /// mapping shows them, so a fade runs from there to the profile's targets.
    /// </summary>
    private void AdoptBaseColors(ColorProfileSettings? settings)
    {
        if (settings == null || BaseColors == null || SameColors(BaseColors, settings.BaseColors))
            return;
        var bases = (Color[])settings.BaseColors.Clone();
        var shown = new Color[bases.Length];
        for (int i = 0; i < bases.Length; i++)
            shown[i] = MapColor(bases[i]);
        BaseColors = bases;
        TargetColors = shown;
        ReloadMappingFromCurrent();
    }

    private static bool SameColors(Color[] a, Color[] b)
    {
        if (a.Length != b.Length)
            return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i])
                return false;
        return true;
    }

    /// <summary>True when a mesh coloured with <paramref name="myProfile"/> should be coloured again.</summary>
    public bool ShouldRecolorize(ColorProfileSettings? myProfile) =>
        myProfile == null || m_ColorStillToApply > 0f || !ReferenceEquals(myProfile, ColorProfile);

    public void LoadFromProfile()
    {
        if (ColorProfile == null)
            return;
        BaseColors = (Color[])ColorProfile.BaseColors.Clone();
        TargetColors = (Color[])ColorProfile.TargetColors.Clone();
    }

    /// <summary>Maps the profile's base colours to its targets, when both lists are there and as long.</summary>
    public void ReloadMappingFromProfile()
    {
        var profile = ColorProfile;
        if (profile == null || profile.BaseColors.Length != profile.TargetColors.Length)
            return;
        for (int i = 0; i < profile.BaseColors.Length; i++)
            m_RemappedColor[profile.BaseColors[i]] = profile.TargetColors[i];
    }

    public void ReloadMappingFromCurrent()
    {
        m_RemappedColor.Clear();
        if (BaseColors == null || TargetColors == null || BaseColors.Length != TargetColors.Length)
            return;
        for (int i = 0; i < BaseColors.Length; i++)
            m_RemappedColor[BaseColors[i]] = TargetColors[i];
    }

    protected override void OnFixedUpdate()
    {
        if (m_ColorStillToApply <= FadeDoneThreshold)
        {
            m_ColorStillToApply = 0f;
            return;
        }
        m_ColorStillToApply *= 1f - FadeColorFactor;
        var goal = ColorProfile?.TargetColors;
        if (TargetColors != null && goal != null)
        {
            for (int i = 0; i < TargetColors.Length && i < goal.Length; i++)
                TargetColors[i] = Color.LerpUnclamped(TargetColors[i], goal[i], FadeColorFactor);
        }
        ReloadMappingFromCurrent();
    }

    // ---- Authoring ----

    /// <summary>
    /// Every distinct vertex colour of the meshes under this object (inactive ones too, logos left out), sorted
    /// by hue, then value, then saturation, as both the base and the target colours.
    /// </summary>
    public void GatherColorsFromChildren()
    {
        var found = new HashSet<Color>();
        foreach (var filter in GameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var mesh = filter.SharedMesh;
            if (mesh == null || filter.GameObject.Name.ToLowerInvariant().Contains("logo", StringComparison.Ordinal))
                continue;
            foreach (var c in mesh.ColorSpan)
                found.Add(c);
        }
        var sorted = found.OrderBy(c => ToHsv(c).X).ThenBy(c => ToHsv(c).Z).ThenBy(c => ToHsv(c).Y).ToArray();
        BaseColors = sorted;
        TargetColors = (Color[])sorted.Clone();
    }

    public void SaveToProfile()
    {
        if (ColorProfile == null)
            return;
        ColorProfile.BaseColors = BaseColors is { } b ? (Color[])b.Clone() : [];
        ColorProfile.TargetColors = TargetColors is { } t ? (Color[])t.Clone() : [];
    }

    /// <summary>|hue difference| + |saturation difference| + |value difference|, each from 0 to 1.</summary>
    public static float ComputeDifference(Color a, Color b)
    {
        var x = ToHsv(a);
        var y = ToHsv(b);
        return MathF.Abs(x.X - y.X) + MathF.Abs(x.Y - y.Y) + MathF.Abs(x.Z - y.Z);
    }

    /// <summary>Hue, saturation and value, each from 0 to 1.</summary>
    public static Vector3 ToHsv(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float delta = max - min;
        float hue = 0f;
        if (delta > 0f)
        {
            if (max == c.r)
                hue = (c.g - c.b) / delta % 6f;
            else if (max == c.g)
                hue = (c.b - c.r) / delta + 2f;
            else
                hue = (c.r - c.g) / delta + 4f;
            hue /= 6f;
            if (hue < 0f)
                hue += 1f;
        }
        float saturation = max > 0f ? delta / max : 0f;
        return new Vector3(hue, saturation, max);
    }
}

/// <summary>Paints every vertex of its object's mesh in one colour, then confirms it the next frame.</summary>
public class SingleMeshColorization : Component
{
    public MeshFilter? MyMeshFilter;
    public Color ColorToUse = Color.White;

    private bool m_AppliedColoring;

    public bool AppliedColoring => m_AppliedColoring;

    protected override void OnStart()
    {
        MyMeshFilter ??= GetComponent<MeshFilter>();
        m_AppliedColoring = ApplyColoring();
    }

    protected override void OnUpdate()
    {
        if (!m_AppliedColoring)
            m_AppliedColoring = ApplyColoring();
    }

    /// <summary>True when every colour already was <see cref="ColorToUse"/> before this pass wrote it.</summary>
    private bool ApplyColoring()
    {
        var mesh = MyMeshFilter?.SharedMesh;
        if (mesh == null || mesh.ColorSpan.Length == 0)
            return false;
        var colors = mesh.Colors;
        bool allSame = true;
        for (int i = 0; i < colors.Length; i++)
        {
            if (colors[i] != ColorToUse)
                allSame = false;
            colors[i] = ColorToUse;
        }
        mesh.Colors = colors;
        return allSame;
    }
}
