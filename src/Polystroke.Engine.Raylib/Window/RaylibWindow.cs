using Polystroke.Engine.Raylib.Rendering;
using Polystroke.Engine.Rendering;
using Raylib_cs;

namespace Polystroke.Engine.Raylib.Window;

/// <summary>
/// The native window: opens it, owns the render backend and runs the frame loop on the calling thread
/// (every raylib call stays on it). F11 or Alt+Enter toggles fullscreen; closing the window, or reaching
/// --frames, ends the loop; --screenshot then writes the last composed frame.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool m_Closed;

    private RaylibWindow(WindowOptions options, RaylibRenderBackend backend)
    {
        Options = options;
        Backend = backend;
        Damage = new DamageTracker(backend) { ForceFullRedraw = options.FullRedraw };
    }

    public WindowOptions Options { get; }
    public RaylibRenderBackend Backend { get; }

    /// <summary>The render backend to give the engine host: <see cref="Backend"/> redrawing only what changed since the last frame.</summary>
    public DamageTracker Damage { get; }
    public int FramesRun { get; private set; }

    /// <summary>
    /// raylib crashes the process inside InitWindow when there is no display it can open, so look first: the
    /// variables, then the connection itself. Returns null when a display is there, else the message to show.
    /// </summary>
    public static string? MissingDisplayMessage()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        string? why = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
            : DisplayProbe.WhyNot();
        if (why is null)
            return null;
        return $"Polystroke needs a graphical display, and none was found ({why}). " +
               "Run it from a desktop session, or under a virtual display such as: xvfb-run dotnet run --project src/Polystroke.Desktop";
    }

    /// <summary>Opens the window; its <see cref="Damage"/> is the host's render backend. Throws when there is no display.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        if (MissingDisplayMessage() is { } msg)
            throw new InvalidOperationException(msg);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(options.VSync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context?).");
        // Escape belongs to the game (back), not to raylib's quit shortcut.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        int fps = options.TargetFps ?? RefreshRate();
        // The frame backend paces the loop itself, since frames that present nothing never reach raylib's wait.
        Raylib_cs.Raylib.SetTargetFPS(0);
        if (options.Fullscreen)
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        var backend = new RaylibRenderBackend();
        return new RaylibWindow(options, backend) { TargetFps = fps };
    }

    /// <summary>Frames a second the loop is paced to, also on frames that present nothing.</summary>
    public int TargetFps { get; private init; }

    /// <summary>
    /// The longest the window goes without presenting. The window layer keeps exposes to itself (a window that
    /// covered ours went away, on a desktop without compositing), so the picture is sent again this often.
    /// </summary>
    public const double RefreshInterval = 0.5;

    private int m_PresentsOwed = 2;
    private bool m_PresentInPart;

    /// <summary>Past this share of the screen redrawn, the whole frame is presented.</summary>
    private const float PartialPresentShare = 0.5f;
    private bool m_WasFocused;
    private bool m_WasMinimized;
    private double m_LastPresent = double.NegativeInfinity;

    /// <summary>Frames that sent a picture to the window system.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Of those, the frames that sent only the areas they redrew.</summary>
    public long PresentedInPart { get; private set; }

    /// <summary>
    /// Whether this frame must send its picture to the window: something was redrawn, or the window system may
    /// have stretched the picture (a resize, a fullscreen, focus or minimise change), or the refresh interval
    /// passed (the picture may have been lost unseen). A frame that redrew nothing presents nothing: the window still shows it.
    /// </summary>
    public bool PresentNeeded(double now)
    {
        bool need = Options.FullRedraw || Damage.LastRedrawnAreas.Count > 0 || now - m_LastPresent >= RefreshInterval;
        bool focused = Raylib_cs.Raylib.IsWindowFocused(), minimized = Raylib_cs.Raylib.IsWindowMinimized();
        if (focused != m_WasFocused || minimized != m_WasMinimized || Raylib_cs.Raylib.IsWindowResized())
        {
            m_WasFocused = focused;
            m_WasMinimized = minimized;
            // The window system may settle the change over the next frames.
            m_PresentsOwed = 2;
        }
        // The window shows the last frame, so sending what this one redrew is enough; the refresh, and the
        // frames after a change the window system may have spoilt the picture in, send all of it.
        m_PresentInPart = need && !Options.FullRedraw && m_PresentsOwed == 0 && now - m_LastPresent < RefreshInterval
            && Damage.LastRedrawnShare < PartialPresentShare;
        if (m_PresentsOwed > 0)
        {
            m_PresentsOwed--;
            need = true;
        }
        return need;
    }

    /// <summary>
    /// Presents the frame when <see cref="PresentNeeded"/> says so, else only takes the window's events; then
    /// waits out the rest of the frame at the target rate.
    /// </summary>
    internal void Present(RealClock clock)
    {
        double now = clock.Seconds;
        if (PresentNeeded(now))
        {
            if (m_PresentInPart && Backend.CanPresentInPart)
            {
                Backend.PresentAreas(Damage.LastRedrawnAreas);
                PresentedInPart++;
            }
            else
                Backend.PresentFrame();
            PresentedFrames++;
            m_LastPresent = now;
        }
        else
        {
            Backend.SkipPresent();
        }
        if (TargetFps > 0)
        {
            double rest = 1.0 / TargetFps - (clock.Seconds - m_LastFrameEnd);
            // A plain sleep: raylib's wait spins through the last part of it, a few per cent of a core at 60 fps.
            if (rest > 0)
                Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
        m_LastFrameEnd = clock.Seconds;
    }

    private double m_LastFrameEnd;

    private static int RefreshRate()
    {
        int hz = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        return hz is > 0 and < 1000 ? hz : 60;
    }

    /// <summary>True while the loop should go on: the window is open and the frame budget is not spent.</summary>
    public bool ShouldContinue => !m_Closed && !Raylib_cs.Raylib.WindowShouldClose() && (Options.Frames is not { } n || FramesRun < n)
        && QuitRequested?.Invoke() != true;

    /// <summary>Asked before each frame; true ends the loop (the game's own quit).</summary>
    public Func<bool>? QuitRequested { get; set; }

    /// <summary>Between a window and borderless fullscreen; the next frames present whatever they redraw.</summary>
    public void ToggleFullscreen()
    {
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        m_PresentsOwed = 3;
    }

    /// <summary>Call once per frame before the engine's frame: handles the window's own keys.</summary>
    public void HandleWindowKeys()
    {
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter)))
            ToggleFullscreen();
    }

    /// <summary>
    /// Runs <paramref name="frame"/> until the window closes or the frame budget is spent. The frame must
    /// render (through the engine's renderer) and present (<see cref="RaylibFrameBackend.Render"/>).
    /// Then writes the screenshot when asked.
    /// </summary>
    public void Run(Action frame)
    {
        while (ShouldContinue)
        {
            HandleWindowKeys();
            frame();
            FramesRun++;
        }
        if (Options.ScreenshotPath is { } path)
            SaveScreenshot(path);
    }

    /// <summary>Writes the composed screen (the last frame) as PNG; false, with an error in the log, when the file cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Through the damage tracker, which brings the screen target up to the window's picture first.
            File.WriteAllBytes(full, Damage.ReadPixels(null).EncodeToPng());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to {full}: {ex.Message}");
            return false;
        }
        Log.Info("screenshot written to " + full);
        return true;
    }

    public void Dispose()
    {
        if (m_Closed)
            return;
        m_Closed = true;
        Backend.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}

/// <summary>
/// The frame driver's seam to the window: real time from a wall clock, input through <see cref="InputPoller"/>
/// (raylib's keyboard, mouse and gamepads from the start), and presenting the composed frame.
/// </summary>
public class RaylibFrameBackend : IFrameBackend, IWindowControl, IClipboard
{
    private readonly RaylibWindow m_Window;
    private readonly RealClock m_Clock = new();
    private EngineHost? m_Host;

    public RaylibFrameBackend(RaylibWindow window)
    {
        m_Window = window;
        Input.RaylibInput.Attach(this);
    }

    /// <summary>Reads the window's input into the engine's input state: raylib's, unless a caller wraps or replaces it.</summary>
    public Action<InputState>? InputPoller { get; set; }

    public int ScreenWidth => m_Window.Backend.ScreenWidth;
    public int ScreenHeight => m_Window.Backend.ScreenHeight;

    public void Attach(EngineHost host) => m_Host = host;

    public double NextFrameRealDelta() => m_Clock.NextDelta();

    public void PollInput()
    {
        if (m_Host is null)
            return;
        // A minimised window is the desktop's application pause (as a phone app sent to the background);
        // mere focus changes are not, or every click on another window would pause the game.
        m_Host.SetApplicationPaused(Raylib_cs.Raylib.IsWindowMinimized());
        InputPoller?.Invoke(m_Host.Input);
    }

    public void Render() => m_Window.Present(m_Clock);

    public int DisplayWidth => Raylib_cs.Raylib.GetMonitorWidth(Raylib_cs.Raylib.GetCurrentMonitor());
    public int DisplayHeight => Raylib_cs.Raylib.GetMonitorHeight(Raylib_cs.Raylib.GetCurrentMonitor());
    public int WindowWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int WindowHeight => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Leaves full screen first; the render backend follows the new size at its next frame.</summary>
    public void RequestWindowSize(int width, int height)
    {
        if (Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
        if (Raylib_cs.Raylib.IsWindowFullscreen())
            Raylib_cs.Raylib.ToggleFullscreen();
        Raylib_cs.Raylib.SetWindowSize(width, height);
    }

    public string? GetClipboardText() => Raylib_cs.Raylib.GetClipboardText_();

    public void SetClipboardText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
