using System.Diagnostics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.WindowTests;

/// <summary>A screenshot of the game's window, read in window coordinates (origin top left).</summary>
internal sealed class WindowShot(Image image)
{
    public int Width => image.Width;
    public Color32[] Pixels => image.Pixels;

    public Color32 At(int x, int y) => image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(image.Height - 1 - y, 0, image.Height - 1));

    public static int Grey(Color32 c) => (299 * c.r + 587 * c.g + 114 * c.b) / 1000;

    public int GreyAt(double x, double y) => Grey(At((int)Math.Round(x), (int)Math.Round(y)));

    public Color32[] Region((int X, int Y) centre, int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = At(centre.X - width / 2 + x, centre.Y - height / 2 + y);
        return pixels;
    }
}

/// <summary>
/// The game's window on the X display, clicked, typed at and photographed with xdotool and import, with presses
/// held long enough for a frame to see them.
/// </summary>
internal sealed class XdoWindow(string display, int width, int height, string shots, string prefix = "")
{
    private string m_Id = "";
    private int m_Shots;

    /// <summary>The file of the last screenshot taken, for failure messages.</summary>
    public string LastShot { get; private set; } = "";

    public void WaitForWindow()
    {
        for (int i = 0; i < 300 && m_Id.Length == 0; i++)
        {
            m_Id = Run("xdotool", "search", "--name", "Polystroke").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (m_Id.Length == 0)
                Thread.Sleep(100);
        }
        Assert.True(m_Id.Length > 0, "no game window appeared");
    }

    public void MovePointer((int X, int Y) at) => Run("xdotool", "mousemove", "--window", m_Id, at.X.ToString(), at.Y.ToString());

    public void Click((int X, int Y) at)
    {
        MovePointer(at);
        Thread.Sleep(80);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(100);
    }

    public void Drag((int X, int Y) from, (int X, int Y) to)
    {
        MovePointer(from);
        Thread.Sleep(80);
        Run("xdotool", "mousedown", "1");
        for (int i = 1; i <= 12; i++)
        {
            MovePointer((from.X + (to.X - from.X) * i / 12, from.Y + (to.Y - from.Y) * i / 12));
            Thread.Sleep(30);
        }
        Thread.Sleep(100);
        Run("xdotool", "mouseup", "1");
    }

    public void Key(string name)
    {
        Run("xdotool", "keydown", name);
        Thread.Sleep(120);
        Run("xdotool", "keyup", name);
    }

    /// <summary>The window's picture; none while the window cannot be photographed yet (not mapped).</summary>
    public WindowShot? Take(string name)
    {
        string file = Path.Combine(shots, $"{prefix}{m_Shots++:D3}-{name}.png");
        LastShot = file;
        Run("import", "-window", m_Id, "-depth", "8", "PNG32:" + file);
        if (!File.Exists(file))
            return null;
        var image = Image.DecodePng(File.ReadAllBytes(file));
        Assert.Equal((width, height), (image.Width, image.Height));
        return new WindowShot(image);
    }

    /// <summary>Screenshots until one passes the check; none after the time.</summary>
    public WindowShot? TryWaitFor(string what, Func<WindowShot, bool> check, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds <= seconds)
        {
            if (Take(what) is { } shot && check(shot))
                return shot;
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>Screenshots until one passes the check; fails with the last one's name after the time.</summary>
    public WindowShot WaitFor(string what, Func<WindowShot, bool> check, double seconds = 15) =>
        TryWaitFor(what, check, seconds) ?? throw new Xunit.Sdk.XunitException($"the {what} did not show within {seconds} s; last screenshot {LastShot}");

    private string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
