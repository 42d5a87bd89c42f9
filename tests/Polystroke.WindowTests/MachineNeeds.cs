using System.Runtime.InteropServices;

namespace Polystroke.WindowTests;

/// <summary>What a window test needs from the machine besides .NET.</summary>
[Flags]
public enum Needs
{
    /// <summary>An X display, or Xvfb to start one, and an OpenGL library (Mesa) for raylib.</summary>
    Display = 1,
    /// <summary>A PulseAudio server and its recorder, for the sound test's private server.</summary>
    Sound = 2,
    /// <summary>A C compiler with the C library's and Linux's headers, for the fake gamepad.</summary>
    Compiler = 4,
    /// <summary>xdotool and ImageMagick's import, to click, type and look at a window as a person would.</summary>
    InputTools = 8,
}

/// <summary>
/// Whether the machine has what the window tests need. On a machine without it the tests are skipped with what
/// is missing and the line that installs it; when the run asks for the window tests (<c>CI=true</c>, or
/// <see cref="RequireVariable"/>=1, which <c>./test.sh</c> sets once it could install them) nothing is skipped,
/// and a missing tool fails the test that needs it.
/// </summary>
internal static class MachineNeeds
{
    public const string RequireVariable = "POLYSTROKE_REQUIRE_WINDOW_TESTS";

    private static readonly Lazy<string?> s_Display = new(() => FindMissing(Needs.Display));
    private static readonly Lazy<string?> s_Sound = new(() => FindMissing(Needs.Sound));
    private static readonly Lazy<string?> s_Compiler = new(() => FindMissing(Needs.Compiler));
    private static readonly Lazy<string?> s_InputTools = new(() => FindMissing(Needs.InputTools));

    public static bool Required =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>What is missing for <paramref name="needs"/> and how to install it, or null when nothing is.</summary>
    public static string? Missing(Needs needs)
    {
        var missing = new List<string>();
        foreach (var (need, found) in new[] { (Needs.Display, s_Display), (Needs.Sound, s_Sound), (Needs.Compiler, s_Compiler), (Needs.InputTools, s_InputTools) })
            if (needs.HasFlag(need) && found.Value is { } what)
                missing.Add(what);
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }

    /// <summary>The skip reason of a test with these needs: null when it can run or when the run requires it.</summary>
    public static string? SkipReason(Needs needs) =>
        Required || Missing(needs) is not { } missing
            ? null
            : $"{missing}. Or run ./test.sh, which installs them; set {RequireVariable}=1 to fail instead of skipping.";

    private static string? FindMissing(Needs need) => need switch
    {
        Needs.Display when string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && DesktopProgram.FindOnPath("Xvfb") is null =>
            "no X display is set and Xvfb was not found to start one: apt-get install xvfb xauth libgl1 libgl1-mesa-dri",
        Needs.Display when !HasOpenGl() =>
            "no OpenGL library (libGL.so.1) was found: apt-get install libgl1 libgl1-mesa-dri",
        Needs.Sound when DesktopProgram.FindOnPath("pulseaudio") is null || DesktopProgram.FindOnPath("parec") is null =>
            "pulseaudio or parec was not found: apt-get install pulseaudio pulseaudio-utils",
        Needs.Compiler when (DesktopProgram.FindOnPath("cc") ?? DesktopProgram.FindOnPath("gcc")) is null =>
            "no C compiler (cc or gcc) was found: apt-get install gcc libc6-dev",
        Needs.Compiler when !File.Exists("/usr/include/stdio.h") || !File.Exists("/usr/include/linux/input.h") =>
            "the C library's or Linux's headers were not found: apt-get install libc6-dev",
        Needs.InputTools when DesktopProgram.FindOnPath("xdotool") is null || DesktopProgram.FindOnPath("import") is null =>
            "xdotool or ImageMagick's import was not found: apt-get install xdotool imagemagick",
        _ => null,
    };

    private static bool HasOpenGl()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var handle))
            return false;
        NativeLibrary.Free(handle);
        return true;
    }
}

/// <summary>A window test: skipped, with the install line, on a machine without what it needs (see <see cref="MachineNeeds"/>).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(Needs needs = Needs.Display)
    {
        if (MachineNeeds.SkipReason(needs) is { } reason)
            Skip = reason;
    }
}

/// <summary>A window theory: skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(Needs needs = Needs.Display)
    {
        if (MachineNeeds.SkipReason(needs) is { } reason)
            Skip = reason;
    }
}
