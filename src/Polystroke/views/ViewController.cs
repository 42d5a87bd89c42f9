using System.Collections;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// Base of every full-screen view. The view framework runs the lifecycle routines in a fixed order on a
/// switch (see <see cref="MenuViewsController.SwitchViewCoroutine"/>); overrides run the base routine as a
/// nested step where the view must become active or inactive.
/// </summary>
public abstract class ViewController : Component
{
    /// <summary>Game seconds a view takes to prepare itself when it does nothing else.</summary>
    public const float BaseShowDelay = 0.06f;

    protected bool m_IsShown;
    protected bool m_ShouldProcessInput;
    protected MenuViewsController? m_MenuController;

    public bool ShouldProcessInput => m_ShouldProcessInput;

    /// <summary>True while the view is the shown view.</summary>
    public bool IsShown => m_IsShown;

    public MenuViewsController? MenuController => m_MenuController;

    /// <summary>The shared gamepad reader of the view framework.</summary>
    protected InputController? Input => m_MenuController?.Input;

    /// <summary>
    /// A menu button's switch to another view: its sound (the back sound when it leads back), then the switch.
    /// Nothing happens while this view is not shown.
    /// </summary>
    protected void SwitchWithSound(bool back, Action<EventsDispatcher> switchTo)
    {
        if (!m_IsShown)
            return;
        var audio = AudioManager.Instance;
        audio?.PlaySound(back ? audio.Settings?.MenuBack : audio.Settings?.MenuConfirm);
        if (EventsDispatcher.ActiveInstance is { } events)
            switchTo(events);
    }

    /// <summary>The shared picture freezer of the view framework.</summary>
    protected ScreenChanger? ScreenChanger => m_MenuController?.ScreenChanger;

    public void SetMenuController(MenuViewsController menuController) => m_MenuController = menuController;

    public abstract ViewType GetViewType();

    public abstract ViewScreenType GetViewScreenType();

    public virtual IEnumerator BeforeViewShown()
    {
        yield return new WaitSeconds(BaseShowDelay);
        yield return null;
    }

    public virtual IEnumerator BeforeViewHidden()
    {
        m_ShouldProcessInput = false;
        yield return null;
    }

    public virtual IEnumerator OnViewShown()
    {
        GameObject.SetActive(true);
        m_ShouldProcessInput = true;
        m_IsShown = true;
        yield return null;
    }

    /// <summary>A gamepad press while this view is current and accepts input.</summary>
    public virtual void OnGamePadClicked(ButtonType button)
    {
    }

    public virtual IEnumerator AfterViewHidden()
    {
        GameObject.SetActive(false);
        m_IsShown = false;
        yield return null;
    }

    /// <summary>Run once at start-up for every view, the active one and all the others.</summary>
    public virtual IEnumerator InitializeOnStart(bool isActiveView)
    {
        m_ShouldProcessInput = isActiveView;
        GameObject.SetActive(isActiveView);
        if (isActiveView)
        {
            yield return OnViewShown();
            m_IsShown = true;
        }
        else
        {
            m_IsShown = false;
        }
    }
}
