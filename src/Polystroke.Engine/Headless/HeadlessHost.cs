using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine;

/// <summary>
/// A test host: a headless engine with its own temporary data folder (deleted on dispose), exceptions in frames
/// re-thrown, and scripted input. Screen positions are pixels with the origin at the lower left.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool m_OwnsDataFolder;

    public HeadlessHost(int screenWidth = 1080, int screenHeight = 1920, double frameLength = 1.0 / 60.0, EngineOptions? options = null,
        IRenderBackend? renderBackend = null, IAudioDevice? audioDevice = null)
    {
        options ??= new EngineOptions { RethrowExceptions = true };
        if (options.DataFolder is null)
        {
            options.DataFolder = Path.Combine(Path.GetTempPath(), "polystroke-test-" + Guid.NewGuid().ToString("N"));
            m_OwnsDataFolder = true;
        }
        DataFolder = options.DataFolder;
        Backend = new HeadlessBackend(screenWidth, screenHeight, frameLength);
        Engine = new EngineHost(Backend, renderBackend, audioDevice, options);
    }

    public static HeadlessHost Portrait(double frameLength = 1.0 / 60.0) => new(1080, 1920, frameLength);
    public static HeadlessHost Landscape(double frameLength = 1.0 / 60.0) => new(1920, 1080, frameLength);
    public static HeadlessHost Square(double frameLength = 1.0 / 60.0) => new(1080, 1080, frameLength);

    public EngineHost Engine { get; }
    public HeadlessBackend Backend { get; }
    public string DataFolder { get; }
    public InputState Input => Engine.Input;

    /// <summary>The render pipeline over the render backend given to the host.</summary>
    public RenderPipeline Rendering => Engine.Rendering;

    public double FrameLength
    {
        get => Backend.FrameLength;
        set => Backend.FrameLength = value;
    }

    public void SetScreenSize(int width, int height)
    {
        Backend.ScreenWidth = width;
        Backend.ScreenHeight = height;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step();
    }

    /// <summary>Steps until the condition holds (checked before each frame); throws with the frame count instead of hanging.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 1000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int n = 0; n <= maxFrames; n++)
        {
            if (condition())
                return n;
            if (n == maxFrames)
                break;
            Engine.Step();
        }
        throw new TimeoutException($"Condition not met after {maxFrames} frames (frame {Engine.FrameCount}).");
    }

    /// <summary>Steps whole frames until at least the given game seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Engine.GameTime + seconds - EngineHost.TimeEpsilon;
        int guard = 0;
        while (Engine.GameTime < end)
        {
            Engine.Step();
            if (++guard > 10_000_000)
                throw new TimeoutException("Game time does not advance (time scale 0?).");
        }
    }

    // Pointer: the mouse, which also stands in for finger 0.
    public void PointerDown(Vector2 screen) => Backend.Enqueue(s => { s.MousePosition = screen; s.SetMouseButton(MouseButton.Primary, true); });
    public void PointerMove(Vector2 screen) => Backend.Enqueue(s => s.MousePosition = screen);
    public void PointerUp(Vector2 screen) => Backend.Enqueue(s => { s.MousePosition = screen; s.SetMouseButton(MouseButton.Primary, false); });
    public void PointerUp() => Backend.Enqueue(s => s.SetMouseButton(MouseButton.Primary, false));
    public void MouseButtonDown(MouseButton button) => Backend.Enqueue(s => s.SetMouseButton(button, true));
    public void MouseButtonUp(MouseButton button) => Backend.Enqueue(s => s.SetMouseButton(button, false));

    /// <summary>Down in one frame, up in the next (two frames stepped).</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void Scroll(float delta) => Backend.Enqueue(s => s.AddWheel(delta));

    // Real touches (multi-touch); they replace the mouse stand-in while any is down.
    public void TouchDown(int fingerId, Vector2 screen) => Backend.SetTouch(fingerId, screen);
    public void TouchMove(int fingerId, Vector2 screen) => Backend.SetTouch(fingerId, screen);
    public void TouchUp(int fingerId) => Backend.RemoveTouch(fingerId);

    // Keyboard
    public void KeyDown(Key key) => Backend.Enqueue(s => s.SetKey(key, true));
    public void KeyUp(Key key) => Backend.Enqueue(s => s.SetKey(key, false));

    /// <summary>Goes down at the next frame and up at the one after.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Backend.EnqueueLater(s => s.SetKey(key, false));
    }

    public void TypeText(string text) => Backend.Enqueue(s => s.AddText(text));

    // Gamepad
    /// <summary>Connects a gamepad at once, with motors that record every level.</summary>
    public Joystick ConnectGamepad(int motorCount = 2, string name = "Headless gamepad") =>
        Input.Gamepad.Connect(name, new RecordingVibration(motorCount));

    public void DisconnectGamepad(Joystick joystick) => Input.Gamepad.Disconnect(joystick);

    public void GamepadButtonDown(Joystick joystick, GamepadButton button) => Backend.Enqueue(_ => joystick.SetButton(button, true));
    public void GamepadButtonUp(Joystick joystick, GamepadButton button) => Backend.Enqueue(_ => joystick.SetButton(button, false));

    /// <summary>Presses the button mapped to a named action at the next frame and releases it at the one after.</summary>
    public void PressAction(Joystick joystick, string action)
    {
        if (!GamepadActions.TryGetButton(action, out var button))
            throw new ArgumentException($"Unknown gamepad action \"{action}\".", nameof(action));
        GamepadButtonDown(joystick, button);
        Backend.EnqueueLater(_ => joystick.SetButton(button, false));
    }

    public void SetStick(Joystick joystick, GamepadStick stick, Vector2 value) => Backend.Enqueue(_ =>
    {
        if (stick == GamepadStick.Left)
            joystick.LeftStick = value;
        else
            joystick.RightStick = value;
    });

    public void Dispose()
    {
        Engine.Dispose();
        if (m_OwnsDataFolder)
        {
            try
            {
                if (Directory.Exists(DataFolder))
                    Directory.Delete(DataFolder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
