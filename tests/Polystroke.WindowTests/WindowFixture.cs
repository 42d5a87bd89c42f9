using Polystroke.Engine.Rendering;
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Window;

namespace Polystroke.WindowTests;

/// <summary>
/// The real window of a test class's in-process tests (raylib keeps one window per process, so each class opens
/// its own in turn). On a machine without a display whose tests are skipped (see <see cref="MachineNeeds"/>) no
/// window is opened.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;

    private readonly RaylibWindow? m_Window;

    public WindowFixture(XvfbFixture display)
    {
        Display = display;
        if (MachineNeeds.SkipReason(Needs.Display) is null)
        {
            _ = display.Display;
            m_Window = Open();
        }
    }

    /// <summary>
    /// The window, tried again after a pause when it does not open: on a machine busy with other test runs the
    /// software renderer's context now and then fails to come up at the first try.
    /// </summary>
    private static RaylibWindow Open()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, TargetFps = 0 });
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                Raylib_cs.Raylib.CloseWindow();
                Thread.Sleep(1000);
            }
        }
    }

    public XvfbFixture Display { get; }
    public RaylibWindow Window => m_Window ?? throw new InvalidOperationException(MachineNeeds.Missing(Needs.Display));

    public void Dispose() => m_Window?.Dispose();
}

/// <summary>
/// An engine host drawing into the shared window, with a data folder of its own: what in-process window tests
/// build their scenes on. Disposing it removes the folder.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "polystroke-window-" + Guid.NewGuid().ToString("N"));

    public WindowHost(WindowFixture fixture) =>
        Engine = new EngineHost(new RaylibFrameBackend(fixture.Window), fixture.Window.Damage,
            options: new EngineOptions { DataFolder = m_Data, WriteLogFile = false, RethrowExceptions = true });

    public EngineHost Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        if (Directory.Exists(m_Data))
            Directory.Delete(m_Data, true);
    }
}

internal static class Pixels
{
    /// <summary>Channels within a small tolerance (software rasterisers round differently).</summary>
    public static void AssertNear(Color32 expected, Color32 actual, int tolerance = 6, string? where = null)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected about {expected}, got {actual}");
    }
}
