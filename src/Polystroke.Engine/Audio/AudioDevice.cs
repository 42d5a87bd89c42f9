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

/// <summary>The running host's sound output (<see cref="EngineHost.AudioDevice"/>); silent without a host.</summary>
public static class Audio
{
    private static readonly SilentAudioDevice s_Silent = new();

    public static IAudioDevice Device => EngineHost.Current?.AudioDevice ?? s_Silent;

    /// <summary>Global volume multiplier, 0 to 1, of the running host.</summary>
    public static float MasterVolume
    {
        get => EngineHost.Current?.MasterVolume ?? 1f;
        set
        {
            if (EngineHost.Current is { } host)
                host.MasterVolume = value;
        }
    }
}
