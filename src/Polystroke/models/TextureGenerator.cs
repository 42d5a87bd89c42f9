using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Models;

/// <summary>
/// Renders an object template once into a shared render texture during loading: a required late-loader task holds
/// the game scene back until the picture is there; or, with <see cref="RenderWhen"/>, in the first frame that finds it
/// true, holding nothing back. A texture generated once is not rendered again by later scenes, unless its contents were lost.
/// </summary>
public class TextureGenerator : Component
{
    private static readonly HashSet<RenderTexture> s_GeneratedTextures = new(ReferenceEqualityComparer.Instance);

    public RenderTexture? TargetTexture;
    public Template? PrefabToRender;
    /// <summary>
    /// When set, the render waits until this holds (asked once per frame) instead of holding the loading back: for a
    /// picture that the first frames never show, so that they need not wait for the driver's first draw into it.
    /// </summary>
    public Func<bool>? RenderWhen;

    private LoadingTask? m_LoadingTask;
    private bool m_GenerationInProgress;
    /// <summary>Textures a render has filled; only those can lose their contents (without a renderer nothing is ever filled).</summary>
    private static readonly HashSet<RenderTexture> s_FilledTextures = new(ReferenceEqualityComparer.Instance);

    private GameObject? m_Instance;
    private bool m_RenderDue;

    public bool GenerationInProgress => m_GenerationInProgress;
    internal LoadingTask? LoadingTask => m_LoadingTask;
    /// <summary>How many times this generator rendered its template.</summary>
    public int Generations { get; private set; }

    public static bool IsGenerated(RenderTexture texture) => s_GeneratedTextures.Contains(texture);

    protected override void OnCreated()
    {
        if (RenderWhen == null)
            m_LoadingTask = LoadingSceneController.AddLateLoaderTask(true);
    }

    protected override void OnStart()
    {
        if (TargetTexture != null && (!s_GeneratedTextures.Contains(TargetTexture) || !TargetTexture.IsCreated()))
        {
            if (RenderWhen == null || RenderWhen())
                GenerateTextureFromPrefab();
            else
                m_RenderDue = true;
        }
        else
            m_LoadingTask?.ReportTaskCompleted();
    }

    protected override void OnUpdate()
    {
        if (m_RenderDue)
        {
            if (RenderWhen?.Invoke() == false)
                return;
            m_RenderDue = false;
            GenerateTextureFromPrefab();
            return;
        }
        // A lost device or a resized target leaves the texture empty: draw it again.
        if (TargetTexture != null && !m_GenerationInProgress && s_FilledTextures.Contains(TargetTexture) && !TargetTexture.IsCreated())
            GenerateTextureFromPrefab();
    }

    public void GenerateTextureFromPrefab()
    {
        if (m_GenerationInProgress)
            return;
        if (PrefabToRender == null || TargetTexture == null)
        {
            // Nothing to wait for: a required task that never completes would hold the game back for good.
            Log.Warning("Texture generator " + Name + " has no template or no texture to render into.");
            m_LoadingTask?.ReportTaskCompleted();
            return;
        }
        s_GeneratedTextures.Add(TargetTexture);
        m_GenerationInProgress = true;
        m_Instance = PrefabToRender.Instantiate(Transform, false);
        var controller = m_Instance.GetComponentInChildren<TextureToRenderController>(true);
        if (controller == null)
        {
            Log.Warning("The template of texture generator " + Name + " holds no texture render controller.");
            OnImageRenderingFinished(null);
            return;
        }
        Generations++;
        controller.RenderToTexture(TargetTexture, this);
    }

    /// <summary>Called by the template's camera once it has drawn: the instance goes, the loading task is done.</summary>
    public void OnImageRenderingFinished(TextureToRenderController? renderController)
    {
        var instance = m_Instance ?? renderController?.GameObject;
        m_Instance = null;
        if (instance != null && !instance.IsDestroyed)
        {
            instance.SetActive(false);
            GameObject.Destroy(instance);
        }
        m_LoadingTask?.ReportTaskCompleted();
        m_GenerationInProgress = false;
        if (TargetTexture != null && TargetTexture.IsCreated())
            s_FilledTextures.Add(TargetTexture);
    }
}

/// <summary>On the camera of a template that <see cref="TextureGenerator"/> renders: draws once into the texture, then tells the generator.</summary>
public class TextureToRenderController : Component, ICameraRenderListener
{
    public Camera? RenderCamera;

    private TextureGenerator? m_ParentGenerator;

    public void RenderToTexture(RenderTexture rt, TextureGenerator parentGenerator)
    {
        m_ParentGenerator = parentGenerator;
        var camera = RenderCamera ?? GetComponent<Camera>();
        if (camera == null)
        {
            parentGenerator.OnImageRenderingFinished(this);
            return;
        }
        camera.TargetTexture = rt;
        // The depth only: the picture is drawn over what the texture holds (transparent when it was made).
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Render();
        // Without a render backend nothing draws and nothing reports: the loading must not wait for it for ever.
        if (m_ParentGenerator != null)
            OnCameraRendered(camera);
    }

    public void OnCameraRendered(Camera camera)
    {
        if (m_ParentGenerator == null || !ReferenceEquals(camera, RenderCamera ?? GetComponent<Camera>()))
            return;
        camera.Enabled = false;
        camera.TargetTexture = null;
        var generator = m_ParentGenerator;
        m_ParentGenerator = null;
        generator.OnImageRenderingFinished(this);
    }
}
