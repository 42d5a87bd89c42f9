using Raylib_cs;

namespace Polystroke.Engine.Raylib.Audio;

/// <summary>
/// One source's playback on the raylib device: an alias of a decoded sound, or a music stream read from the
/// clip's file. Both take the same calls; each goes to the matching raylib API. Does nothing once disposed.
/// </summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioDevice m_Device;
    private readonly Sound m_Sound;
    private readonly Music m_Music;
    private bool m_Disposed;

    private RaylibVoice(RaylibAudioDevice device, Sound sound, Music music, bool isStream)
    {
        m_Device = device;
        m_Sound = sound;
        m_Music = music;
        IsStream = isStream;
    }

    public static RaylibVoice OfSound(RaylibAudioDevice device, Sound alias) => new(device, alias, default, false);

    public static RaylibVoice OfStream(RaylibAudioDevice device, Music music) => new(device, default, music, true);

    /// <summary>A music stream, whose buffers the device refills every frame.</summary>
    public bool IsStream { get; }

    public void Start()
    {
        if (m_Disposed)
            return;
        Halt();
        if (IsStream)
            Raylib_cs.Raylib.PlayMusicStream(m_Music);
        else
            Raylib_cs.Raylib.PlaySound(m_Sound);
    }

    public void Stop()
    {
        if (!m_Disposed)
            Halt();
    }

    public void Pause()
    {
        if (m_Disposed)
            return;
        if (IsStream)
            Raylib_cs.Raylib.PauseMusicStream(m_Music);
        else
            Raylib_cs.Raylib.PauseSound(m_Sound);
    }

    public void Resume()
    {
        if (m_Disposed)
            return;
        if (IsStream)
            Raylib_cs.Raylib.ResumeMusicStream(m_Music);
        else
            Raylib_cs.Raylib.ResumeSound(m_Sound);
    }

    public void SetVolume(float volume)
    {
        if (m_Disposed)
            return;
        if (IsStream)
            Raylib_cs.Raylib.SetMusicVolume(m_Music, volume);
        else
            Raylib_cs.Raylib.SetSoundVolume(m_Sound, volume);
    }

    public void SetPitch(float pitch)
    {
        if (m_Disposed)
            return;
        if (IsStream)
            Raylib_cs.Raylib.SetMusicPitch(m_Music, pitch);
        else
            Raylib_cs.Raylib.SetSoundPitch(m_Sound, pitch);
    }

    /// <summary>Refills a stream's buffers (once per frame).</summary>
    internal void Refill()
    {
        if (IsStream)
            Raylib_cs.Raylib.UpdateMusicStream(m_Music);
    }

    /// <summary>Frees the alias or the stream (the device does it on release and at shut-down).</summary>
    internal void Unload()
    {
        if (IsStream)
            Raylib_cs.Raylib.UnloadMusicStream(m_Music);
        else
            Raylib_cs.Raylib.UnloadSoundAlias(m_Sound);
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        Halt();
        m_Device.Release(this);
    }

    private void Halt()
    {
        if (IsStream)
            Raylib_cs.Raylib.StopMusicStream(m_Music);
        else
            Raylib_cs.Raylib.StopSound(m_Sound);
    }
}
