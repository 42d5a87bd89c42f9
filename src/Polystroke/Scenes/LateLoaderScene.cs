using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Scenes;

/// <summary>The late-loader scene: the work that is done before the game scene shows.</summary>
public static class LateLoaderScene
{
    public static GameObject Build(ContentCatalogue catalogue)
    {
        var obj = new GameObject("LateLoader");
        obj.SetActive(false);
        obj.AddComponent<StartupWork>().Catalogue = catalogue;
        obj.SetActive(true);
        return obj;
    }
}

/// <summary>
/// Reads the sound clips (optional: a clip not read yet is read when first played). Models are decoded as they
/// are first shown (see <see cref="DecodedModels"/>).
/// </summary>
public class StartupWork : Component
{
    public const int ClipsPerFrame = 16;

    public ContentCatalogue? Catalogue;

    private LoadingTask? m_Clips;
    private IEnumerator<(string Field, string? File)>? m_ClipQueue;

    protected override void OnCreated()
    {
        m_Clips = LoadingSceneController.AddLateLoaderTask(isRequired: false);
        m_ClipQueue = Catalogue?.Audio.Clips.GetEnumerator();
    }

    protected override void OnUpdate()
    {
        if (m_ClipQueue != null)
        {
            for (int i = 0; i < ClipsPerFrame; i++)
            {
                if (!m_ClipQueue.MoveNext())
                {
                    m_ClipQueue = null;
                    m_Clips?.ReportTaskCompleted();
                    return;
                }
                var file = m_ClipQueue.Current.File;
                if (file != null && Catalogue?.Root != null)
                    ClipCache.OfHost.Preload(Path.Combine(Catalogue.Root, ContentCatalogue.AudioFolder), file);
            }
        }
    }
}

/// <summary>Clips read during start-up, handed to the audio manager when the game scene builds it; a service of the running host.</summary>
public sealed class ClipCache
{
    private readonly Dictionary<string, AudioClip?> m_Clips = new(StringComparer.Ordinal);

    /// <summary>The running host's cache.</summary>
    public static ClipCache OfHost => EngineHost.Require().Services.GetOrAdd(() => new ClipCache());

    public IReadOnlyDictionary<string, AudioClip?> Clips => m_Clips;

    public void Preload(string folder, string file)
    {
        if (!m_Clips.ContainsKey(file))
            m_Clips[file] = AudioClip.Load(Path.Combine(folder, file));
    }
}
