namespace Polystroke.Engine;

/// <summary>
/// The sound output a backend provides. The engine keeps every source's state itself (playing, position,
/// looping); the device only makes the sound, so a missing device changes nothing but the silence.
/// Called on the main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound output; sources then stay silent.</summary>
    bool IsReady { get; }
    /// <summary>A voice that can play the clip, or null when the device cannot (it logs why).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
    /// <summary>Once per frame, after the sources have been updated.</summary>
    void Update();
    /// <summary>Frees everything the device holds (at shut-down).</summary>
    void Shutdown();
}

/// <summary>One source's playback of one clip on the device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from the beginning (the engine restarts it at each loop).</summary>
    void Start();
    void Stop();
    void Pause();
    void Resume();
    /// <summary>0 to 1; mute is volume 0.</summary>
    void SetVolume(float volume);
    void SetPitch(float pitch);
}

/// <summary>No output at all: every source keeps its state and makes no sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
    public void Update() { }
    public void Shutdown() { }
}

/// <summary>The engine's audio device; the headless default is silent.</summary>
public static class Audio
{
    private static IAudioDevice s_Device = new SilentAudioDevice();
    private static bool s_WarnedNoDevice;

    public static IAudioDevice Device
    {
        get => s_Device;
        set => s_Device = value ?? new SilentAudioDevice();
    }

    /// <summary>
    /// Tells the player once that the game runs silently (a window backend whose sound device did not open).
    /// The headless backend is silent by design and does not call it.
    /// </summary>
    public static void ReportNoDevice(string reason)
    {
        if (s_WarnedNoDevice)
            return;
        s_WarnedNoDevice = true;
        Log.Warning("audio: no sound device (" + reason + "); the game runs without sound");
    }

    /// <summary>Global volume multiplier, 0 to 1.</summary>
    public static float MasterVolume { get; set; } = 1f;
}
