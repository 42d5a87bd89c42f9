using System.Collections;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Input;

namespace Polystroke.Views;

/// <summary>
/// Owns the views of the game scene, knows the current one and switches between them. Which variant of a
/// view is used (phone or widescreen) is decided once, from the screen's shape, at creation.
/// </summary>
public class MenuViewsController : Component
{
    /// <summary>Every view under this object, inactive ones included; collected at creation when left empty.</summary>
    public ViewController[]? ViewControllers;

    // Outlives the scene: only its value between a scene load and start-up matters.
    private static readonly HostLocal<ViewType> s_CurrentView = new(ViewType.ChooseDioramaView);

    private Dictionary<ViewType, ViewController> m_ViewToController = new();
    private ScreenChanger m_ScreenChanger = new();
    private InputController m_Input = new();
    private bool m_InViewSwitch;
    private bool m_Initialized;

    public ScreenChanger ScreenChanger => m_ScreenChanger;
    public InputController Input => m_Input;

    /// <summary>The view registered for the current view type (null only when none is, a scene fault).</summary>
    public ViewController? CurrentView => GetView(s_CurrentView.Value);

    public ViewType CurrentViewType => s_CurrentView.Value;

    /// <summary>The current view type kept across scene loads, for code that runs without a view framework.</summary>
    internal static ViewType StoredCurrentView => s_CurrentView.Value;

    public bool InViewSwitch => m_InViewSwitch;
    public bool Initialized => m_Initialized;

    protected override void OnCreated()
    {
        if (ViewControllers == null || ViewControllers.Length == 0)
            ViewControllers = GameObject.GetComponentsInChildren<ViewController>(includeInactive: true);
        m_ScreenChanger = new ScreenChanger();
        m_Input = new InputController();
        RegisterViews(Screen.Width, Screen.Height);
    }

    /// <summary>Fills the type-to-view map for a screen of this size; the other shape's views stay out.</summary>
    internal void RegisterViews(int screenWidth, int screenHeight)
    {
        var excluded = screenWidth > screenHeight ? ViewScreenType.MobileOnly : ViewScreenType.WidescreenOnly;
        m_ViewToController = new Dictionary<ViewType, ViewController>();
        foreach (var view in ViewControllers ?? [])
        {
            if (view == null || view.GetViewScreenType() == excluded)
                continue;
            m_ViewToController[view.GetViewType()] = view;
        }
    }

    protected override void OnStart()
    {
        var levels = LevelManager.Instance;
        if (levels != null && levels.LevelAlreadySelected)
            s_CurrentView.Value = levels.ModelViewOnly ? ViewType.ModelView : ViewType.LevelView;
        else
            s_CurrentView.Value = ViewType.ChooseDioramaView;

        var current = CurrentView;
        var views = ViewControllers ?? [];
        foreach (var view in views)
            view?.SetMenuController(this);
        foreach (var view in views)
        {
            if (view == null)
                continue;
            StartRoutine(PerformCallsInCoroutine([view.InitializeOnStart(view == current)]));
        }
        m_Initialized = true;
    }

    protected override void OnUpdate()
    {
        if (EventsDispatcher.ActiveInstance?.AnyInterstitialActive == true)
            return;
        // Looked up quietly: a missing view is reported where a switch asks for it, not every frame.
        if (m_ViewToController.TryGetValue(s_CurrentView.Value, out var current))
            m_Input.ProcessInput(current);
    }

    public ViewController? GetView(ViewType viewType)
    {
        if (m_ViewToController.TryGetValue(viewType, out var view))
            return view;
        Log.Error($"No view is registered for {viewType} on this screen.");
        return null;
    }

    /// <summary>Starts a switch that runs over the following frames. Ignored during another switch and before start-up.</summary>
    public void SwitchView(ViewType newType)
    {
        if (m_InViewSwitch || !m_Initialized)
            return;
        var from = CurrentView;
        var to = GetView(newType);
        if (from == null || to == null || from == to)
            return;
        m_InViewSwitch = true;
        StartRoutine(SwitchViewCoroutine(from, to));
        s_CurrentView.Value = newType;
    }

    public IEnumerator SwitchViewCoroutine(ViewController from, ViewController to)
    {
        try
        {
            yield return PerformCallsInCoroutine([to.BeforeViewShown(), from.BeforeViewHidden(), to.OnViewShown(), from.AfterViewHidden()]);
        }
        finally
        {
            // Also when the routine is stopped, so that a broken switch does not lock the views for good.
            m_InViewSwitch = false;
        }
    }

    /// <summary>
    /// Runs the routines one after another as one routine. A bare yield of a listed routine costs no frame;
    /// any other wait suspends the whole sequence with that same wait.
    /// </summary>
    public IEnumerator PerformCallsInCoroutine(IEnumerable<IEnumerator> callsToMake) => Routines.Sequence(callsToMake);
}
