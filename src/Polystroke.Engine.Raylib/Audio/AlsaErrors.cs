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
        if (!OperatingSystem.IsLinux())
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library))
            return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Drop);
    }

    // ALSA passes printf-style arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
