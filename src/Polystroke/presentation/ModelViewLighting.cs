using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Presentation;

/// <summary>
/// Gives the finished model depth in the model view: its facets lit by a soft key light and ambient (the
/// light eases in as the view opens) and an outline around it that reads on the backdrop. Where the screen has no
/// multisampling, a <see cref="SilhouetteFringe"/> smooths the edges of the model and of its outline. In the level the
/// model keeps its exact flat colours, so the reveal matches the picture.
/// </summary>
public class ModelViewLighting : Component
{
    /// <summary>The light eases in over the time of a tap ring.</summary>
    public const float FadeInDuration = 0.45f;
    /// <summary>The outline is the model's far side grown by this much about its pivot.</summary>
    public float OutlineScale = 1.035f;
    /// <summary>A soft outline: it frames the model without inking the seams between its pieces.</summary>
    public float OutlineOpacity = 0.6f;
    /// <summary>Smooth the model's edges with blended strips where the screen does not multisample.</summary>
    public bool SmoothEdges = true;

    private static Material? s_LitMaterial;

    private readonly Dictionary<MeshRenderer, Material?> m_Originals = new(ReferenceEqualityComparer.Instance);
    private readonly List<(MeshFilter Source, MeshFilter Outline)> m_Outlines = new();
    private Material? m_OutlineMaterial;
    private GameObject? m_Root;
    private float m_Strength;
    private SilhouetteFringe? m_Fringe;

    /// <summary>The material of every lit model: the lit shader with the strength the model view has reached.</summary>
    public static Material LitMaterial => s_LitMaterial ??= new Material(Shaders.Lit) { Name = "ModelLit" };

    /// <summary>How far the light has eased in, 0 to 1.</summary>
    internal float Strength => m_Strength;

    internal bool IsLit => m_Originals.Count > 0;

    protected override void OnLateUpdate()
    {
        var root = ShapePresenter.ActiveInstance?.CurrentShapeRoot;
        if (root != null && root.IsDestroyed)
            root = null;
        if (!ReferenceEquals(root, m_Root))
        {
            Restore();
            m_Root = root;
        }
        bool lit = root != null && ShapePresenter.ShownView == ViewType.ModelView;
        if (!lit)
        {
            Restore();
            m_Strength = 0f;
            return;
        }
        if (m_Originals.Count == 0)
            Apply(root!);
        m_Strength = MathF.Min(1f, m_Strength + Time.DeltaTime / FadeInDuration);
        float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * m_Strength);
        LitMaterial.SetFloat("_LightStrength", eased);
        var outlineColour = OutlineColour().WithAlpha(OutlineOpacity * eased);
        m_OutlineMaterial!.SetColor("_Color", outlineColour);
        if (m_Fringe != null)
        {
            m_Fringe.SetLook(eased, outlineColour);
            // Drawn by whichever camera draws the model.
            int layer = m_Outlines[0].Source.GameObject.Layer;
            if (m_Fringe.GameObject.Layer != layer)
                m_Fringe.GameObject.Layer = layer;
            if (m_Fringe.Enabled != SmoothEdges)
                m_Fringe.Enabled = SmoothEdges;
        }
        // An animated model may be handed a new mesh: the outline follows it.
        foreach (var (source, outline) in m_Outlines)
        {
            if (!ReferenceEquals(outline.SharedMesh, source.SharedMesh))
                outline.SharedMesh = source.SharedMesh;
        }
    }

    protected override void OnDestroyed() => Restore();

    /// <summary>Dark on a light backdrop, light on a night one.</summary>
    private static Color OutlineColour()
    {
        var levels = LevelManager.Instance;
        var level = levels?.CurrentLevel;
        var top = LevelBackground.ColoursFor(level, levels?.CurrentPackage).Top;
        return LevelBackground.Luminance(top) < 0.45f
            ? new Color(0.96f, 0.94f, 0.88f, 1f)
            : (level?.EdgeColor ?? new Color(0.2f, 0.2f, 0.25f, 1f));
    }

    private void Apply(GameObject root)
    {
        m_OutlineMaterial ??= new Material(Shaders.Outline) { Name = "ModelOutline" };
        m_OutlineMaterial.SetFloat("_OutlineWidth", 0f);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.GameObject.Name == OutlineName)
                continue;
            m_Originals[renderer] = renderer.SharedMaterial;
            renderer.SharedMaterial = LitMaterial;
            var filter = renderer.GameObject.GetComponent<MeshFilter>();
            if (filter == null)
                continue;
            var outline = new GameObject(OutlineName) { Layer = renderer.GameObject.Layer };
            outline.SetActive(false);
            outline.Transform.SetParent(renderer.Transform, false);
            outline.Transform.LocalScale = new Vector3(OutlineScale);
            var outlineFilter = outline.AddComponent<MeshFilter>();
            outlineFilter.SharedMesh = filter.SharedMesh;
            outline.AddComponent<MeshRenderer>().SharedMaterial = m_OutlineMaterial;
            outline.SetActive(true);
            m_Outlines.Add((filter, outlineFilter));
        }
        if (m_Outlines.Count > 0)
        {
            var edges = new GameObject(FringeName) { Layer = m_Outlines[0].Source.GameObject.Layer };
            m_Fringe = edges.AddComponent<SilhouetteFringe>();
            m_Fringe.SetPieces(m_Outlines.Select(o => (o.Source, (MeshFilter?)o.Outline)));
            m_Fringe.Enabled = SmoothEdges;
        }
    }

    private void Restore()
    {
        foreach (var (renderer, material) in m_Originals)
        {
            if (!renderer.IsDestroyed)
                renderer.SharedMaterial = material;
        }
        m_Originals.Clear();
        foreach (var (_, outline) in m_Outlines)
        {
            if (!outline.GameObject.IsDestroyedOrPending)
            {
                outline.Transform.SetParent(null, false);
                GameObject.Destroy(outline.GameObject);
            }
        }
        m_Outlines.Clear();
        if (m_Fringe != null)
        {
            m_Fringe.ClearPieces();
            if (!m_Fringe.GameObject.IsDestroyedOrPending)
                GameObject.Destroy(m_Fringe.GameObject);
            m_Fringe = null;
        }
    }

    /// <summary>The strips that smooth the lit model's edges, while the model view shows it.</summary>
    internal SilhouetteFringe? Fringe => m_Fringe;

    private const string OutlineName = "ModelOutline";
    private const string FringeName = "ModelEdges";
}
