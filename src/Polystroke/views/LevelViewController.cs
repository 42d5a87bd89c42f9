using System.Numerics;
using System.Collections;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Input;

namespace Polystroke.Views;

/// <summary>
/// The view in which the level is played: shows the play-time objects while it is on screen, hands gamepad
/// presses and per-frame polling to the puzzle controller, and opens the options on the menu button or Escape.
/// </summary>
public class LevelViewController : ViewController
{
    /// <summary>The play-time user interface, active only while this view is shown.</summary>
    public GameObject?[] ObjectsToEnableOnGameplay = [];

    public override ViewType GetViewType() => ViewType.LevelView;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.Universal;

    public void UpdateObjectsOnGameplay(bool enableValue)
    {
        foreach (var obj in ObjectsToEnableOnGameplay)
            obj?.SetActive(enableValue);
    }

    public override IEnumerator BeforeViewShown()
    {
        ScreenChanger?.StopCameraCapture();
        yield return WaitForEndOfFrame.Instance;
        yield return base.BeforeViewShown();
    }

    public override IEnumerator OnViewShown()
    {
        yield return WaitForEndOfFrame.Instance;
        UpdateObjectsOnGameplay(true);
        yield return base.OnViewShown();
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StartCameraCapture();
    }

    public override IEnumerator BeforeViewHidden()
    {
        yield return base.BeforeViewHidden();
        UpdateObjectsOnGameplay(false);
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        // Paired with the start at the end of OnViewShown.
        if (isActiveView)
            ScreenChanger?.StopCameraCapture();
        yield return base.InitializeOnStart(isActiveView);
        UpdateObjectsOnGameplay(isActiveView);
    }

    public override void OnGamePadClicked(ButtonType button)
    {
        // While a kept play is offered, the confirm button takes "Continue", the banner's first button.
        if (button == ButtonType.MainConfirmButton && TryContinue())
            return;
        var input = Input;
        if (input != null)
            ShapeUIController.ActiveInstance?.OnGamePadClicked(button, input);
        if (button == ButtonType.SecondaryConfirmButton)
            GameObject.GetComponentInChildren<LevelAssistController>()?.OnHintPressed();
        if (button == ButtonType.EnterMenu)
            OnSwitchToOptionsFromClick();
    }

    public void OnSwitchToOptionsFromClick()
    {
        if (m_IsShown)
            EventsDispatcher.ActiveInstance?.SwitchToOtherViewFromButton(ViewType.OptionsView);
    }

    protected override void OnUpdate()
    {
        if (!m_IsShown)
            return;
        if (Keyboard.WentDown(Key.Escape))
        {
            EventsDispatcher.ActiveInstance?.SwitchToOtherViewFromButton(ViewType.OptionsView);
            return;
        }
        var input = Input;
        if (input != null)
            ShapeUIController.ActiveInstance?.ProcessGamepadInput(input);
        if (m_ShouldProcessInput)
            ProcessKeyboard(input ?? new InputController());
    }

    private bool TryContinue()
    {
        var assist = GameObject.GetComponentInChildren<LevelAssistController>();
        if (assist is not { ContinueOffered: true })
            return false;
        assist.OnContinuePressed();
        return true;
    }

    /// <summary>
    /// The keyboard plays as the gamepad does: arrows move the selection, Enter draws to it (or takes "Continue"
    /// while a kept play is offered), Backspace undoes.
    /// </summary>
    private void ProcessKeyboard(InputController input)
    {
        var play = ShapeUIController.ActiveInstance;
        if (play == null)
            return;
        var direction = Keyboard.WentDown(Key.UpArrow) ? new Vector2(0f, 1f)
            : Keyboard.WentDown(Key.DownArrow) ? new Vector2(0f, -1f)
            : Keyboard.WentDown(Key.LeftArrow) ? new Vector2(-1f, 0f)
            : Keyboard.WentDown(Key.RightArrow) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        if (direction != Vector2.Zero)
            play.MoveSelection(direction, input);
        if ((Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.KeypadEnter) || Keyboard.WentDown(Key.Space)) && !TryContinue())
            play.OnSelectedVertexClicked(input);
        if (Keyboard.WentDown(Key.Backspace))
            play.UndoAction();
    }
}
