namespace Polystroke.Engine;

/// <summary>A frame backend whose window can change size (a window backend; the headless one pretends).</summary>
public interface IWindowControl
{
    /// <summary>Size of the display the window is on, in pixels.</summary>
    int DisplayWidth { get; }
    int DisplayHeight { get; }
    /// <summary>The window's drawable size as it is now.</summary>
    int WindowWidth { get; }
    int WindowHeight { get; }
    /// <summary>Asks for a windowed (not full-screen) size; the window may take a few frames to get it.</summary>
    void RequestWindowSize(int width, int height);
}

/// <summary>
/// The display and the window of the running host, and the size the engine renders and lays out for.
/// While <see cref="RenderSizeOverride"/> is set, <see cref="Screen"/> and the canvases report that size
/// whatever the window's, so a picture of an exact size can be rendered into a texture of that size.
/// </summary>
public static class Display
{
    private static IWindowControl? Control => EngineHost.Current?.Backend as IWindowControl;

    public static bool CanResizeWindow => Control != null;
    public static int Width => Control?.DisplayWidth ?? Screen.Width;
    public static int Height => Control?.DisplayHeight ?? Screen.Height;
    public static int WindowWidth => Control?.WindowWidth ?? EngineHost.Current?.Backend.ScreenWidth ?? 0;
    public static int WindowHeight => Control?.WindowHeight ?? EngineHost.Current?.Backend.ScreenHeight ?? 0;

    /// <summary>Does nothing on a backend without a window.</summary>
    public static void RequestWindowSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Control?.RequestWindowSize(width, height);
    }

    /// <summary>Takes effect from the next frame's input poll (and at once for <see cref="Screen"/>).</summary>
    public static (int Width, int Height)? RenderSizeOverride
    {
        get => EngineHost.Current?.ScreenSizeOverride;
        set
        {
            if (EngineHost.Current is { } host)
                host.ScreenSizeOverride = value;
        }
    }
}
