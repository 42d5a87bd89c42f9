using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>
/// The level view's help and keyboard play. The hint (its button, the H key, the gamepad's secondary confirm)
/// shows the next step of a stroke that finishes the level, or, where none is left, a banner that offers to
/// take moves back to the last state that had one. Keys: the arrows move the selection among the vertices the
/// line can reach, Enter or Space draws to it, Backspace or Ctrl+Z undoes, R restarts.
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

    // The state the banner was shown in: any move or undo takes it away.
    private int m_BannerVertex = -2;
    private int m_BannerDrawn = -1;
    private bool m_PlayStarted;

    public bool NoSolutionShown => NoSolutionBanner is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        TrackFreshPlay();
        UpdateBanner();
        if (View == null || !View.IsShown || !View.ShouldProcessInput
            || EventsDispatcher.ActiveInstance?.CurrentViewType != ViewType.LevelView)
            return;
        var shape = ShapeUIController.ActiveInstance;
        if (shape == null)
            return;

        if (Keyboard.WentDown(Key.H))
            OnHintPressed();
        var direction = Keyboard.WentDown(Key.UpArrow) ? new Vector2(0f, 1f)
            : Keyboard.WentDown(Key.DownArrow) ? new Vector2(0f, -1f)
            : Keyboard.WentDown(Key.LeftArrow) ? new Vector2(-1f, 0f)
            : Keyboard.WentDown(Key.RightArrow) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        if (direction != Vector2.Zero)
            shape.MoveSelection(direction);
        if (Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.KeypadEnter) || Keyboard.WentDown(Key.Space))
            shape.OnSelectedVertexClicked();
        if (Keyboard.WentDown(Key.Backspace) || (Keyboard.Control && Keyboard.WentDown(Key.Z)))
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

    /// <summary>A level loaded afresh (not from its saved game) starts with no hints used.</summary>
    private void TrackFreshPlay()
    {
        if (m_PlayStarted)
            return;
        var levels = LevelManager.Instance;
        if (levels?.CurrentLevel?.Identifier is not { } id || ShapeOverlayController.ActiveInstance?.ShapeLoaded != true)
            return;
        m_PlayStarted = true;
        if (levels.CurrentSaveGame == null)
            HintLedger.StartPlay(id);
    }
}
