using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

namespace Polystroke.Engine;

/// <summary>
/// The running engine. Owns the scenes, the objects, the frame driver and the clock, the backends it was given
/// and the registries that frames walk (<see cref="Rendering"/>, <see cref="UI"/>, <see cref="Services"/>).
/// <para>One engine runs per process at a time: the class-wide instances of the game (a manager's
/// <c>Instance</c>, a scene's <c>ActiveInstance</c>) and the static facades (<see cref="Screen"/>,
/// <see cref="Camera.Main"/>, <see cref="Audio"/>, ...) refer to <see cref="Current"/>, so a second host is
/// refused until the first is disposed. Disposing destroys every object, including those kept across scene
/// loads, and clears the registries, so no class-wide instance survives into the next host.</para>
/// <para>One frame (<see cref="Step"/>), in order: input poll; fixed steps; per-frame calls; routines resumed by
/// bare yields and time waits; tweens; after-all-per-frame calls; rendering; end-of-frame routine waits;
/// deferred destruction; scene loads requested during the frame.</para>
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    internal const double TimeEpsilon = 1e-6;
    public const int DontDestroyOnLoadScene = -1;

    private static EngineHost? s_Current;

    private readonly IFrameBackend m_Backend;
    private readonly EngineOptions m_Options;
    private bool m_Disposed;
    private bool m_InFrame;
    private readonly List<Exception> m_Errors = new();

    /// <summary>
    /// Starts an engine on its backends; each one left out is the headless one: a <see cref="HeadlessBackend"/>
    /// frame driver, no render backend (nothing is drawn) and the <see cref="SilentAudioDevice"/>. The backends stay
    /// their opener's to close: disposing the host does not shut them down.
    /// </summary>
    public EngineHost(IFrameBackend? frameBackend = null, IRenderBackend? renderBackend = null, IAudioDevice? audioDevice = null,
        EngineOptions? options = null)
    {
        if (s_Current is not null)
            throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        m_Backend = frameBackend ?? new HeadlessBackend();
        m_Options = options ?? new EngineOptions();
        AudioDevice = audioDevice ?? new SilentAudioDevice();
        Rendering = new RenderPipeline(this, renderBackend);
        Renderer = Rendering;
        FixedDeltaTime = m_Options.FixedDeltaTime;
        Random = new RandomSource(m_Options.RandomSeed);
        Input = new InputState();
        Tweens = new TweenRunner(this);
        Application = new ApplicationState(this, m_Options);
        s_Current = this;
        try
        {
            if (m_Options.WriteLogFile)
                Log.OpenFile(Path.Combine(Application.PersistentDataPath, LogFileName));
            m_Backend.Attach(this);
            ReadScreen();
        }
        catch
        {
            s_Current = null;
            Log.CloseFile();
            throw;
        }
    }

    public const string LogFileName = "polystroke.log";

    public static EngineHost? Current => s_Current;

    /// <summary>The running host; throws when none runs.</summary>
    public static EngineHost Require() =>
        s_Current ?? throw new InvalidOperationException("No engine is running: create an EngineHost (or a headless host) first.");

    public IFrameBackend Backend => m_Backend;
    public EngineOptions Options => m_Options;
    /// <summary>The render pipeline over the host's render backend: its cameras, renderers and UI hook.</summary>
    public RenderPipeline Rendering { get; }
    /// <summary>What draws the frame at the render point: <see cref="Rendering"/>, unless a test puts another there.</summary>
    public IFrameRenderer Renderer { get; set; }
    /// <summary>The sound output the host was given; the silent device when none was.</summary>
    public IAudioDevice AudioDevice { get; }
    /// <summary>Global volume multiplier of every source, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The canvases, the event system and the default font of this host.</summary>
    public UIRegistry UI { get; } = new();
    /// <summary>Objects that belong to this host (caches of decoded content, the game's scene registration).</summary>
    public HostServices Services { get; } = new();

    private PreferenceStore? m_Preferences;

    /// <summary>The preference store in the data folder; loaded on first use.</summary>
    public PreferenceStore Preferences => m_Preferences ??= PreferenceStore.Open(Path.Combine(Application.PersistentDataPath, PreferenceStore.FileName));
    /// <summary>This frame's input, written by the backend in PollInput.</summary>
    public InputState Input { get; }
    public RandomSource Random { get; }
    public TweenRunner Tweens { get; }
    public ApplicationState Application { get; }
    public bool IsDisposed => m_Disposed;
    public bool IsInFrame => m_InFrame;

    // Clock. Doubles inside so long sessions keep their precision; the facade hands out floats.
    public int FrameCount { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; }
    public bool InFixedStep { get; private set; }
    private float m_TimeScale = 1f;
    private double m_FixedAccumulator;

    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is zero or more.");
            m_TimeScale = value;
        }
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    private void ReadScreen()
    {
        ScreenWidth = m_ScreenSizeOverride?.Width ?? m_Backend.ScreenWidth;
        ScreenHeight = m_ScreenSizeOverride?.Height ?? m_Backend.ScreenHeight;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_InFrame)
            throw new InvalidOperationException("Step called from inside a frame.");
        m_InFrame = true;
        try
        {
            FrameCount++;
            double real = Math.Max(0.0, m_Backend.NextFrameRealDelta());
            UnscaledDeltaTime = (float)real;
            double game = Math.Min(real, m_Options.MaximumDeltaTime) * m_TimeScale;
            DeltaTime = (float)game;
            GameTime += game;
            RealTime += real;

            Input.BeginFrame();
            m_Backend.PollInput();
            Input.EndPoll(RealTime);
            ReadScreen();

            RunFixedSteps(game);
            FlushStarts();
            RunUpdates();
            ResumeWaitingRoutines();
            Tweens.Update(DeltaTime, UnscaledDeltaTime);
            RunLateUpdates();
            AudioDevice.Update();
            Render();
            ResumeEndOfFrameRoutines();
            ProcessDestroyQueue();
            ProcessSceneLoads();
            CompactLive();
        }
        finally
        {
            m_InFrame = false;
        }
        ThrowPendingError();
    }

    /// <summary>Runs frames until the application asks to quit or <paramref name="shouldStop"/> says so (checked before each frame).</summary>
    public void Run(Func<bool>? shouldStop = null)
    {
        while (!Application.QuitRequested && !(shouldStop?.Invoke() ?? false))
            Step();
    }

    private void RunFixedSteps(double game)
    {
        m_FixedAccumulator += game;
        int steps = 0;
        while (m_FixedAccumulator >= FixedDeltaTime - TimeEpsilon)
        {
            if (steps == m_Options.MaximumFixedStepsPerFrame)
            {
                m_FixedAccumulator = 0;
                break;
            }
            m_FixedAccumulator -= FixedDeltaTime;
            steps++;
            FlushStarts();
            InFixedStep = true;
            try
            {
                var fixedUpdating = ComponentsCalled(FrameCall.FixedUpdate);
                int count = fixedUpdating.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = fixedUpdating[i];
                    if (c is null || !c.m_IsOn || !c.m_Started)
                        continue;
                    try { c.OnFixedUpdate(); }
                    catch (Exception ex) { ReportException(ex, $"{c}.OnFixedUpdate"); }
                }
            }
            finally
            {
                InFixedStep = false;
            }
        }
        if (m_FixedAccumulator < 0)
            m_FixedAccumulator = 0;
    }

    private void RunUpdates()
    {
        var updating = ComponentsCalled(FrameCall.Update);
        int count = updating.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updating[i];
            if (c is null || !c.m_IsOn || !c.m_Started)
                continue;
            try { c.OnUpdate(); }
            catch (Exception ex) { ReportException(ex, $"{c}.OnUpdate"); }
        }
    }

    private void RunLateUpdates()
    {
        var lateUpdating = ComponentsCalled(FrameCall.LateUpdate);
        int count = lateUpdating.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateUpdating[i];
            if (c is null || !c.m_IsOn || !c.m_Started)
                continue;
            try { c.OnLateUpdate(); }
            catch (Exception ex) { ReportException(ex, $"{c}.OnLateUpdate"); }
        }
    }

    private void Render()
    {
        try { Renderer.RenderFrame(); }
        catch (Exception ex) { ReportException(ex, "rendering"); }
        m_Backend.Render();
    }

    /// <summary>Sends OnApplicationPause to every created component (the backend calls this when the window loses or regains focus).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (Application.IsPaused == paused)
            return;
        Application.IsPaused = paused;
        foreach (var c in m_Live.ToArray())
        {
            if (c is null || !c.m_Created || c.m_Destroyed)
                continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception ex) { ReportException(ex, $"{c}.OnApplicationPause"); }
        }
        ThrowPendingErrorOutsideFrame();
    }

    internal void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception ex) { ReportException(ex, $"{c}.{what}"); }
    }

    /// <summary>
    /// Called at the end of operations that game code or tests start outside a frame (adding a component,
    /// activating, instantiating, destroying at once): the operation finishes first, then the error surfaces.
    /// </summary>
    internal void ThrowPendingErrorOutsideFrame()
    {
        if (!m_InFrame && !m_Disposed && m_BuildDepth == 0 && m_SceneLoadDepth == 0)
            ThrowPendingError();
    }

    private int m_SceneLoadDepth;

    internal void ReportException(Exception ex, string where)
    {
        Log.Error($"Exception in {where}: {ex}");
        if (m_Options.RethrowExceptions)
            m_Errors.Add(new EngineException($"Exception in {where} (frame {FrameCount}): {ex.Message}", ex));
    }

    private void ThrowPendingError()
    {
        if (m_Errors.Count == 0)
            return;
        var first = m_Errors[0];
        m_Errors.Clear();
        throw first;
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        try
        {
            foreach (var root in m_Roots.ToArray())
                DestroyObjectNow(root);
            m_DestroyQueue.Clear();
            Tweens.Clear();
            m_Waiting.Clear();
            m_EndOfFrame.Clear();
            m_PendingStart.Clear();
            m_Live.Clear();
            ClearCallLists();
            m_Errors.Clear();
            Rendering.Clear();
            UI.Clear();
            Services.Clear();
        }
        finally
        {
            m_Preferences = null;
            Log.CloseFile();
            if (s_Current == this)
                s_Current = null;
        }
    }
}
