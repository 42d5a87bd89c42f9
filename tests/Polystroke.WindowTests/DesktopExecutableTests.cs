using System.Diagnostics;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>The executable's own options, which tools and checks rely on.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopExecutableTests(XvfbFixture display)
{
    private static string DesktopDll()
    {
        // tests/Polystroke.WindowTests/bin/<Configuration>/net10.0/
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string configuration = dir.Parent!.Name;
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Polystroke.Desktop", "bin", configuration, dir.Name, "Polystroke.Desktop.dll");
        Assert.True(File.Exists(dll), "not built: " + dll);
        return dll;
    }

    private static (int code, string stderr) Run(string displayValue, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = displayValue;
        psi.Environment["WAYLAND_DISPLAY"] = "";
        // Keep the player's own data folder out of it.
        var home = Path.Combine(Path.GetTempPath(), "polystroke-home-" + Guid.NewGuid().ToString("N"));
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = home;
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the window did not quit on its own");
            return (p.ExitCode, err.Result);
        }
        finally
        {
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }

    [Fact]
    public void FramesAndScreenshotQuitCleanlyWithAPortraitPicture()
    {
        var shot = Path.Combine(Path.GetTempPath(), "polystroke-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, err) = Run(display.Display, "--size", "360x640", "--frames", "4", "--screenshot", shot);
            Assert.True(code == 0, "exit code " + code + ": " + err);
            var img = Image.DecodePng(File.ReadAllBytes(shot));
            Assert.Equal((360, 640), (img.Width, img.Height));
            // Something was drawn: the picture is not one flat colour.
            Assert.True(img.Pixels.Distinct().Count() > 3);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void WithoutADisplayItSaysWhatIsMissingInsteadOfCrashing()
    {
        var (code, err) = Run("", "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains("display", err, StringComparison.OrdinalIgnoreCase);
    }
}
