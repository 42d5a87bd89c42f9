using System.Runtime.InteropServices;

namespace Polystroke.Engine.Raylib.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own error lines (a dozen on a machine without a sound card) while
/// the audio device is looked for: the engine reports a missing device once, as a warning of its own.
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>Installs a handler that drops ALSA's messages; nothing happens where there is no libasound.</summary>
    public static void Silence()
    {
        var set = SetHandler();
        if (set != null)
            set(&Drop);
    }

    /// <summary>
    /// Gives ALSA its own handler back once the device is looked for, so that no call into managed code is left
    /// behind in the library for the program's shutdown.
    /// </summary>
    public static void Restore()
    {
        var set = SetHandler();
        if (set != null)
            set(null);
    }

    /// <summary>ALSA's snd_lib_error_set_handler, or null where there is no libasound.</summary>
    private static delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int> SetHandler()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library))
            return null;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return null;
        return (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
    }

    // ALSA passes printf-style arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
