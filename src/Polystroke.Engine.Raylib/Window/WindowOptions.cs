using System.Globalization;

namespace Polystroke.Engine.Raylib.Window;

/// <summary>Command-line options of the window. Tools and tests rely on --frames and --screenshot.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Polystroke";
    /// <summary>Quit cleanly after this many frames.</summary>
    public int? Frames { get; set; }
    /// <summary>Write the last frame here (PNG) before quitting.</summary>
    public string? ScreenshotPath { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>Wait for the display's vertical blank (off for benchmarks).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second to aim at; null follows the display's refresh rate, 0 runs unthrottled.</summary>
    public int? TargetFps { get; set; }
    /// <summary>Redraw the whole picture every frame instead of only what changed (for comparing and measuring).</summary>
    public bool FullRedraw { get; set; }
    /// <summary>Arguments not meant for the window, in order.</summary>
    public List<string> Rest { get; } = [];

    public const string Usage = "options: --size WxH (e.g. 720x1280 for portrait), --fullscreen, --frames N, --screenshot FILE.png, --fps N, --full-redraw";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message fit for the player.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value. {Usage}");
            switch (a)
            {
                case "--size":
                {
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size wants WIDTHxHEIGHT in pixels (64 to 16384), not \"{v}\".");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException($"--frames wants a whole number of frames above 0, not \"{v}\".");
                    o.Frames = n;
                    break;
                }
                case "--fps":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw new ArgumentException($"--fps wants a whole number (0 for unthrottled), not \"{v}\".");
                    o.TargetFps = n;
                    break;
                }
                case "--screenshot":
                    o.ScreenshotPath = Path.GetFullPath(Next());
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--full-redraw":
                    o.FullRedraw = true;
                    break;
                default:
                    o.Rest.Add(a);
                    break;
            }
        }
        return o;
    }
}
