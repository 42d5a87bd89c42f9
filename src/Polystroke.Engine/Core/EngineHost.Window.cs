namespace Polystroke.Engine;

public sealed partial class EngineHost
{
    private (int Width, int Height)? m_ScreenSizeOverride;

    /// <summary>When set, the screen size the frame reports instead of the backend's.</summary>
    public (int Width, int Height)? ScreenSizeOverride
    {
        get => m_ScreenSizeOverride;
        set
        {
            if (value is { } v && (v.Width < 1 || v.Height < 1))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The screen is at least one pixel each way.");
            m_ScreenSizeOverride = value;
            ReadScreen();
        }
    }
}
