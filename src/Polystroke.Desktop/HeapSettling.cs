using System.Runtime;
using Polystroke.Engine;

namespace Polystroke.Desktop;

/// <summary>
/// One full, compacting collection that hands the free memory back to the system, half a second after the
/// last scene load: building a scene, its level and the start-up before it leave several megabytes of garbage
/// and a fragmented large-object heap that steady play, which allocates nothing, would otherwise keep resident
/// for good (about 11 MB committed for 5 MB live). The collection takes a few milliseconds, once per load.
/// </summary>
internal sealed class HeapSettling : IDisposable
{
    /// <summary>Frames after a scene load before the collection: the level is built and shown by then.</summary>
    public const int FramesAfterLoad = 30;

    private readonly EngineHost m_Host;
    private int m_DueFrame = -1;

    public HeapSettling(EngineHost host)
    {
        m_Host = host;
        m_Host.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(int buildIndex) => m_DueFrame = m_Host.FrameCount + FramesAfterLoad;

    /// <summary>Called after each frame.</summary>
    public void AfterFrame()
    {
        if (m_DueFrame < 0 || m_Host.FrameCount < m_DueFrame)
            return;
        m_DueFrame = -1;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Only the aggressive mode also decommits the free space; a forced collection keeps it committed.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public void Dispose() => m_Host.SceneLoaded -= OnSceneLoaded;
}
