using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Presentation;

/// <summary>
/// The soft backdrop behind the level and its model: a gentle vertical gradient in the package's colours,
/// lighter at the top, on a quad that rides in front of the shape camera's far plane so it fills the view
/// however the camera turns or zooms. A package that plays at night (its levels ask for the darker
/// background) takes the darkest colour of its colour profile. Other views keep the camera's plain clear.
/// </summary>
public class LevelBackground : Component
{
    /// <summary>Distance of the backdrop in front of the camera: behind every model, inside the far plane.</summary>
    public const float Distance = 28f;
    /// <summary>The backdrop reaches a little past the view on every side.</summary>
    private const float Overscan = 1.1f;

    public Camera? Camera;

    private static readonly Color s_DefaultList = new(0.95f, 0.92f, 0.84f, 1f);

    private GameObject? m_Quad;
    private Mesh? m_Mesh;
    private (Color Top, Color Bottom) m_Applied;

    /// <summary>The colours in use: top and bottom of the gradient.</summary>
    internal (Color Top, Color Bottom) Colours => m_Applied;

    internal GameObject? Quad => m_Quad;

    /// <summary>Top and bottom of the level's backdrop.</summary>
    public static (Color Top, Color Bottom) ColoursFor(LevelSettings? level, PackageSettings? package)
    {
        var list = level?.WideLevelListColor ?? s_DefaultList;
        if (level is { UsesDarkerBackground: true })
        {
            var night = Darkest(package?.ColorSettings?.BaseColors) ?? new Color(0.12f, 0.13f, 0.25f, 1f);
            return (Mix(night, list, 0.2f), Mix(night, Color.Black, 0.3f));
        }
        return (Mix(list, Color.White, 0.55f), Mix(list, Color.White, 0.05f));
    }

    /// <summary>Relative luminance of a colour (sRGB weights), 0 black to 1 white.</summary>
    public static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    protected override void OnLateUpdate()
    {
        var camera = Camera;
        if (camera == null)
            return;
        var levels = LevelManager.Instance;
        var colours = ColoursFor(levels?.CurrentLevel, levels?.CurrentPackage);
        // The model view's background tint (darker for levels that ask for it) eases through this material.
        if (levels?.PersistentBackgroundMaterial is { } material && material.HasProperty(BackgroundZoomController.TintProperty))
        {
            var tint = material.GetColor(BackgroundZoomController.TintProperty);
            var t = new Color(tint.r, tint.g, tint.b, 1f);
            colours = (colours.Top * t, colours.Bottom * t);
        }
        var view = ShapePresenter.ShownView;
        bool shown = view is ViewType.LevelView or ViewType.ModelView;
        EnsureQuad(camera);
        if (m_Quad!.ActiveSelf != shown)
            m_Quad.SetActive(shown);
        if (colours != m_Applied)
        {
            m_Applied = colours;
            m_Mesh!.Colors = [colours.Bottom, colours.Bottom, colours.Top, colours.Top];
            camera.BackgroundColor = Mix(colours.Top, colours.Bottom, 0.5f);
        }
        if (!shown)
            return;
        float height = 2f * camera.OrthographicSize * Overscan;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        var scale = new Vector3(height * aspect, height, 1f);
        if (m_Quad.Transform.LocalScale != scale)
            m_Quad.Transform.LocalScale = scale;
    }

    private void EnsureQuad(Camera camera)
    {
        if (m_Quad != null && !m_Quad.IsDestroyed)
            return;
        m_Mesh = new Mesh("LevelBackground")
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        m_Mesh.RecalculateBounds();
        m_Quad = new GameObject("LevelBackgroundQuad");
        m_Quad.SetActive(false);
        m_Quad.Transform.SetParent(camera.Transform, false);
        m_Quad.Transform.LocalPosition = new Vector3(0f, 0f, Distance);
        m_Quad.AddComponent<MeshFilter>().SharedMesh = m_Mesh;
        // Drawn before everything else and leaving depth alone: whatever comes after covers it exactly as if it
        // had been tested against it, and a screen that starts with it can be put back from a copy.
        m_Quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit)
        {
            Name = "LevelBackground", RenderQueue = RenderQueues.Background, WritesDepth = false,
        };
        m_Applied = default;
    }

    private static Color? Darkest(Color[]? colours)
    {
        if (colours == null || colours.Length == 0)
            return null;
        var best = colours[0];
        foreach (var c in colours)
        {
            if (Luminance(c) < Luminance(best))
                best = c;
        }
        return best;
    }

    internal static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}
