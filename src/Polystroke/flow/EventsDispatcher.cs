using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// Game events of the level scene. So far only the level outcome that play reports and reads;
/// view switching, the interstitial panel and the rest of the class come with their own subsystem.
/// </summary>
public class EventsDispatcher : Component
{
    private static EventsDispatcher? s_ActiveInstance;

    /// <summary>Empty: not finished; true: finished with success; false: the player is stuck.</summary>
    private bool? m_FinishedResult;

    public static EventsDispatcher? ActiveInstance => s_ActiveInstance;

    public bool IsFinished => m_FinishedResult.HasValue;
    public bool IsFinishedWithSuccess => m_FinishedResult == true;
    public bool IsFinishedWithFailure => m_FinishedResult == false;

    /// <summary>Restart requests seen so far; the restart itself comes with progression.</summary>
    internal int RestartRequestCount { get; private set; }

    protected override void OnCreated() => s_ActiveInstance = this;

    protected override void OnDestroyed()
    {
        if (s_ActiveInstance == this)
            s_ActiveInstance = null;
    }

    public void ReportFinishedGame(bool levelComplete, bool loadFromSave) => m_FinishedResult = levelComplete;

    public void OnUndo() => m_FinishedResult = null;

    public void RestartLevel() => RestartRequestCount++;
}
