using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>
/// The level view's help and keyboard play. The hint (its button, the H key, the gamepad's secondary confirm)
/// shows the next step of a stroke that finishes the level, or, where none is left, a banner that offers to
/// take moves back to the last state that had one. Keys besides the level view's: Ctrl+Z undoes, R restarts.
/// </summary>
public sealed class LevelAssistController : Component
{
    public const string NoSolutionText = "No stroke from here finishes the picture.";

    public LevelViewController? View;
    /// <summary>Shown while a hint found no stroke from the state it was asked in.</summary>
    public GameObject? NoSolutionBanner;
    public Button? RestartButton;
    /// <summary>Gives its place to the banner while the banner is shown.</summary>
    public Button? HintButton;

    /// <summary>Shown when the level opens afresh while a play of it from an earlier run is kept.</summary>
    public GameObject? ContinueBanner;

    // The state the banner was shown in: any move or undo takes it away.
    private int m_BannerVertex = -2;
    private int m_BannerDrawn = -1;
    private bool m_Loaded;
    // A level loaded afresh forgets the hints of its last play at once, or, while "Continue" is offered, at the
    // first hint or edge of this one.
    private bool m_FreshPending;
    private (int Vertex, int Drawn) m_Seen = (-2, -1);

    public bool NoSolutionShown => NoSolutionBanner is { ActiveSelf: true };
    public bool ContinueOffered => ContinueBanner is { ActiveInHierarchy: true };

    protected override void OnUpdate()
    {
        TrackLoad();
        KeepState();
        UpdateBanner();
        if (View == null || !View.IsShown || !View.ShouldProcessInput
            || EventsDispatcher.ActiveInstance?.CurrentViewType != ViewType.LevelView)
            return;
        var shape = ShapeUIController.ActiveInstance;
        if (shape == null)
            return;

        // The arrows, Enter, Space and Backspace are the level view's own.
        if (Keyboard.WentDown(Key.H))
            OnHintPressed();
        if (Keyboard.Control && Keyboard.WentDown(Key.Z))
            shape.UndoAction();
        if (Keyboard.WentDown(Key.R) && !Keyboard.Control && RestartButton is { Interactable: true } && !EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess == true)
            EventsDispatcher.ActiveInstance?.RestartLevel();
    }

    /// <summary>The hint button, the H key and the gamepad's hint button.</summary>
    public void OnHintPressed()
    {
        var shape = ShapeUIController.ActiveInstance;
        var level = LevelManager.Instance?.CurrentLevel;
        if (shape == null || View is { IsShown: false })
            return;
        var outcome = shape.ShowHint();
        if (outcome == HintOutcome.None)
            return;
        StartFreshPlay();
        ContinueBanner?.SetActive(false);
        if (level?.Identifier is { } id)
            HintLedger.Count(id);
        if (outcome == HintOutcome.NoSolution)
            ShowBanner(shape);
        else if (NoSolutionShown)
            HideBanner();
    }

    /// <summary>The banner's button: moves are taken back to the last state from which the level can be finished.</summary>
    public void OnUndoToSolvablePressed()
    {
        ShapeUIController.ActiveInstance?.UndoToLastSolvableState();
        HideBanner();
    }

    private void ShowBanner(ShapeUIController shape)
    {
        m_BannerVertex = shape.GetCurrentActiveVertexIndex();
        m_BannerDrawn = DrawnCount(shape);
        NoSolutionBanner?.SetActive(true);
        HintButton?.GameObject.SetActive(false);
    }

    private void UpdateBanner()
    {
        if (!NoSolutionShown)
            return;
        var shape = ShapeUIController.ActiveInstance;
        if (shape == null || shape.GetCurrentActiveVertexIndex() != m_BannerVertex || DrawnCount(shape) != m_BannerDrawn)
            HideBanner();
    }

    private void HideBanner()
    {
        NoSolutionBanner?.SetActive(false);
        if (EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess != true)
            HintButton?.GameObject.SetActive(true);
    }

    private static int DrawnCount(ShapeUIController shape)
    {
        int drawn = 0;
        if (shape.ShapeData != null)
            foreach (var edge in shape.ShapeData.ShapeEdges)
                if (!edge.IsActive)
                    drawn++;
        return drawn;
    }

    /// <summary>The banner's "Continue": the level is reloaded at the state kept from the earlier play.</summary>
    public void OnContinuePressed()
    {
        var levels = LevelManager.Instance;
        ContinueBanner?.SetActive(false);
        if (levels != null && ResumeStore.StoredFor(levels.CurrentLevel?.Identifier) is { } line)
        {
            m_FreshPending = false;
            levels.ContinueLevelFromSave(line);
        }
    }

    /// <summary>The banner's "Start over": the kept play is forgotten.</summary>
    public void OnStartOverPressed()
    {
        ContinueBanner?.SetActive(false);
        StartFreshPlay();
        ResumeStore.Clear(LevelManager.Instance?.CurrentLevel?.Identifier);
    }

    private void TrackLoad()
    {
        if (m_Loaded)
            return;
        var levels = LevelManager.Instance;
        if (levels?.CurrentLevel?.Identifier is not { } id || ShapeOverlayController.ActiveInstance?.ShapeLoaded != true
            || ShapeUIController.ActiveInstance is not { ShapeData: not null } shape || levels.ModelViewOnly)
            return;
        m_Loaded = true;
        m_Seen = (shape.GetCurrentActiveVertexIndex(), DrawnCount(shape));
        m_FreshPending = levels.CurrentSaveGame == null;
        if (m_FreshPending && ResumeStore.StoredFor(id) != null)
            ContinueBanner?.SetActive(true);
        else
            StartFreshPlay(); // nothing to continue: the bar shows no hints of the last play
    }

    private void StartFreshPlay()
    {
        if (!m_FreshPending)
            return;
        m_FreshPending = false;
        if (LevelManager.Instance?.CurrentLevel?.Identifier is { } id)
            HintLedger.StartPlay(id);
    }

    /// <summary>
    /// After every move and undo the state is written to the preference store; a finished level, a restart or
    /// a failure forgets it.
    /// </summary>
    private void KeepState()
    {
        if (!m_Loaded)
            return;
        var levels = LevelManager.Instance;
        var shape = ShapeUIController.ActiveInstance;
        var events = EventsDispatcher.ActiveInstance;
        if (levels?.CurrentLevel is not { Identifier: { } id } level || shape?.ShapeData is not { } data || events == null)
            return;
        if (events.IsFinishedWithSuccess || events.IsFinishedWithFailure || levels.RestartPending)
        {
            ResumeStore.Clear(id);
            return;
        }
        var now = (shape.GetCurrentActiveVertexIndex(), DrawnCount(shape));
        if (now == m_Seen)
            return;
        m_Seen = now;
        if (now.Item2 > 0)
            StartFreshPlay();
        ContinueBanner?.SetActive(false);
        ResumeStore.Write(ShapeUIController.SerializeStateToSave(data, level));
    }
}
