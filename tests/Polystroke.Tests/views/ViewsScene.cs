/*
 * Runs the menu view framework in a headless game, so tests can switch views and see which
 * lifecycle steps ran and in which frame. The ViewsScene constructor makes the host and runs
 * Build, directly or as scene 0; Build puts one RecordingView per table entry under Root, then a
 * MenuViewsController on Root and an EventsDispatcher pointing at it. These views append to one
 * shared Log, so its order is the order of steps across views. A test advances frames with Step or
 * FinishSwitch, reads Log, Presses and Pulses, and disposes the scene to release the host.
 */
using System.Collections;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

/// <summary>A view that writes each lifecycle step, with the frame it ran in, to a shared log.</summary>
internal sealed class RecordingView : ViewController
{
    /// <summary>
    /// Set by Build right after AddComponent, while Root is still inactive, because the two getters
    /// below report whatever these fields hold when asked.
    /// </summary>
    public ViewType Type;
    public ViewScreenType ScreenType;
    /// <summary>
    /// While this is null, steps are dropped silently and the view still works.
    /// </summary>
    public List<string>? Log;
    /// <summary>Run inline at the end of BeforeViewShown, as part of the same listed routine.</summary>
    public Func<IEnumerator>? AfterBeforeViewShown;
    public readonly List<ButtonType> Presses = [];
    public readonly List<float> Pulses = [];

    public override ViewType GetViewType() => Type;
    public override ViewScreenType GetViewScreenType() => ScreenType;

    /// <summary>
    /// Writes entries such as "LevelViewController.OnViewShown@3": object name, step, frame.
    /// </summary>
    private void Record(string step) => Log?.Add($"{Name}.{step}@{Time.FrameCount}");

    public override IEnumerator BeforeViewShown()
    {
        // An iterator body starts at its first MoveNext, so the logged frame is the one in which
        // the routine first runs, not the one in which it was created.
        Record(nameof(BeforeViewShown));
        // The base routine is advanced by hand and its yields passed on, so it stays part of this
        // one routine instead of being started as a second.
        var body = base.BeforeViewShown();
        while (body.MoveNext())
            yield return body.Current;
        if (AfterBeforeViewShown != null)
        {
            // The delegate is called again at each showing, so each gets a fresh enumerator.
            var extra = AfterBeforeViewShown();
            while (extra.MoveNext())
                yield return extra.Current;
        }
    }

    public override IEnumerator BeforeViewHidden()
    {
        Record(nameof(BeforeViewHidden));
        var body = base.BeforeViewHidden();
        while (body.MoveNext())
            yield return body.Current;
    }

    public override IEnumerator OnViewShown()
    {
        Record(nameof(OnViewShown));
        var body = base.OnViewShown();
        while (body.MoveNext())
            yield return body.Current;
    }

    public override IEnumerator AfterViewHidden()
    {
        Record(nameof(AfterViewHidden));
        var body = base.AfterViewHidden();
        while (body.MoveNext())
            yield return body.Current;
    }

    /// <summary>
    /// The base method is not called: a press is only noted, in order of arrival.
    /// </summary>
    public override void OnGamePadClicked(ButtonType button) => Presses.Add(button);

    protected override void OnUpdate()
    {
        var input = Input;
        // Notes the time of a pulse only while this view is shown, so a test can measure the gaps
        // between repeats and see that hidden views stay quiet.
        if (m_IsShown && input != null && input.AxisShouldChangeSelection(input.MainAxisPulsing))
            Pulses.Add(Time.TimeSinceStart);
    }
}

/// <summary>
/// A headless game scene with a main camera, the view framework with the given views under it and the game
/// events pointing at it. Nothing has started until the first <see cref="Step"/>.
/// Use it for the view framework and the views' switching.
/// </summary>
internal sealed class ViewsScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Log = [];
    private readonly (string Name, ViewType Type, ViewScreenType Screen)[] m_Views;
    private readonly Action<GameObject, Camera>? m_AddMoreViews;
    private readonly Action? m_BeforeViews;

    public Camera MainCamera { get; private set; } = null!;
    public GameObject Root { get; private set; } = null!;
    public MenuViewsController Menu { get; private set; } = null!;
    public EventsDispatcher Events { get; private set; } = null!;

    /// <summary>The game's views by class name: the universal ones and both variants of the others.</summary>
    public static readonly (string Name, ViewType Type, ViewScreenType Screen)[] AllViews =
    [
        ("LevelViewController", ViewType.LevelView, ViewScreenType.Universal),
        ("ModelViewController", ViewType.ModelView, ViewScreenType.Universal),
        ("DioramaViewController", ViewType.DioramaView, ViewScreenType.Universal),
        ("LevelListViewController", ViewType.LevelListView, ViewScreenType.MobileOnly),
        ("WideLevelListViewController", ViewType.LevelListView, ViewScreenType.WidescreenOnly),
        ("ChooseDioramaViewController", ViewType.ChooseDioramaView, ViewScreenType.MobileOnly),
        ("WideChooseDioramaViewController", ViewType.ChooseDioramaView, ViewScreenType.WidescreenOnly),
        ("OptionsViewController", ViewType.OptionsView, ViewScreenType.MobileOnly),
        ("WideOptionsViewController", ViewType.OptionsView, ViewScreenType.WidescreenOnly),
        ("CreditsViewController", ViewType.CreditsView, ViewScreenType.MobileOnly),
        ("WideCreditsViewController", ViewType.CreditsView, ViewScreenType.WidescreenOnly),
    ];

    /// <param name="beforeViews">Runs first at every build (a registered scene is built again on each load).</param>
    /// <param name="asScene">Register the content as scene 0 so that reloads build it anew.</param>
    public ViewsScene(int width = 1080, int height = 1920, double frameLength = 0.01,
        (string Name, ViewType Type, ViewScreenType Screen)[]? views = null, Action<GameObject, Camera>? addMoreViews = null,
        Action? beforeViews = null, bool asScene = false)
    {
        Host = new HeadlessHost(width, height, frameLength, new EngineOptions { RethrowExceptions = true, WriteLogFile = false });
        m_Views = views ?? AllViews;
        m_AddMoreViews = addMoreViews;
        m_BeforeViews = beforeViews;
        try
        {
            if (asScene)
            {
                SceneManager.Register(0, new SceneDefinition("game", Build));
                SceneManager.LoadSceneImmediate(0);
            }
            else
            {
                Build();
            }
        }
        catch
        {
            // When a constructor throws, the caller has no object to dispose, so the host must be
            // released here.
            Host.Dispose();
            throw;
        }
    }

    private void Build()
    {
        // With asScene this method runs again on each load and replaces MainCamera, Root, Menu and
        // Events; fetch them anew after a reload. Log carries on across loads.
        m_BeforeViews?.Invoke();
        var cameraObject = new GameObject("Main Camera");
        MainCamera = cameraObject.AddComponent<Camera>();
        MainCamera.IsMain = true;
        MainCamera.ClearFlags = CameraClearFlags.SolidColor;
        MainCamera.CullingMask = 0b1011;

        Root = new GameObject("Views");
        // Root stays inactive until the views have their types and log and the dispatcher has its
        // menu; activating it earlier would expose half-configured components.
        Root.SetActive(false);
        foreach (var (name, type, screen) in m_Views)
        {
            var child = Child(Root, name);
            var view = child.AddComponent<RecordingView>();
            view.Type = type;
            view.ScreenType = screen;
            view.Log = Log;
        }
        m_AddMoreViews?.Invoke(Root, MainCamera);
        Menu = Root.AddComponent<MenuViewsController>();

        var eventsObject = new GameObject("Events");
        // The dispatcher is likewise inactive until MenuViews is set, and is switched on before
        // Root.
        eventsObject.SetActive(false);
        Events = eventsObject.AddComponent<EventsDispatcher>();
        Events.MenuViews = Menu;
        eventsObject.SetActive(true);
        Root.SetActive(true);
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        // Parenting comes before the return, so components the caller adds under an inactive
        // parent do not become active yet.
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Inactive views are searched too, since a view that is not on screen may be switched off.
    /// Single throws if the name is missing or used twice.
    /// </summary>
    public RecordingView View(string name) =>
        Root.GetComponentsInChildren<RecordingView>(includeInactive: true).Single(v => v.Name == name);

    public int Frame => Host.Engine.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the running switch has finished.</summary>
    public int FinishSwitch() => Host.RunUntil(() => !Menu.InViewSwitch);

    public void Dispose() => Host.Dispose();
}
