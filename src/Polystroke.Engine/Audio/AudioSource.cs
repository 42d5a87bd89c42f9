namespace Polystroke.Engine;

/// <summary>
/// A sound channel on an object. Its state is the engine's own: the play position advances with real
/// time (times the pitch) while playing, wraps when looping and ends the playback at the clip's end,
/// whether or not a device makes the sound. The frame in which playback starts does not advance it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? m_Clip;
    private IAudioVoice? m_Voice;
    private AudioClip? m_VoiceClip;
    private double m_Position;
    private bool m_Playing;
    private bool m_Paused;
    private int m_StartFrame = -1;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private bool m_Mute;
    private float m_AppliedVolume = -1f;
    private float m_AppliedPitch = float.NaN;

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(value, m_Clip))
                return;
            Stop();
            m_Clip = value;
        }
    }

    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool Mute
    {
        get => m_Mute;
        set { m_Mute = value; ApplyVolume(); }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set { m_Volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    /// <summary>Speed and pitch factor; 0 holds the position, negative values count as 0.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set { m_Pitch = value; ApplyPitch(); }
    }

    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsPaused => m_Playing && m_Paused;

    /// <summary>Play position in samples per channel, 0 to the clip's length − 1.</summary>
    public int TimeSamples
    {
        get => (int)m_Position;
        set
        {
            int max = m_Clip is null ? 0 : Math.Max(0, m_Clip.Samples - 1);
            m_Position = Math.Clamp(value, 0, max);
            if (m_Position == 0 && IsPlaying)
                m_Voice?.Start();
        }
    }

    /// <summary>Play position in seconds.</summary>
    public float PlaybackTime
    {
        get => m_Clip is { Frequency: > 0 } c ? (float)(m_Position / c.Frequency) : 0f;
        set => TimeSamples = m_Clip is null ? 0 : (int)(value * m_Clip.Frequency);
    }

    /// <summary>Whether a device is making this source's sound (false without a device).</summary>
    public bool IsAudible => IsPlaying && m_Voice is not null;

    /// <summary>Starts the clip from the beginning (again, when already playing).</summary>
    public void Play()
    {
        if (m_Clip is null || m_Clip.Samples == 0)
            return;
        m_Position = 0;
        m_Playing = true;
        m_Paused = false;
        m_StartFrame = Time.FrameCount;
        var voice = VoiceFor(m_Clip);
        voice?.Start();
    }

    public void Stop()
    {
        m_Voice?.Stop();
        m_Playing = false;
        m_Paused = false;
        m_Position = 0;
    }

    public void Pause()
    {
        if (!m_Playing || m_Paused)
            return;
        m_Paused = true;
        m_Voice?.Pause();
    }

    public void UnPause()
    {
        if (!m_Playing || !m_Paused)
            return;
        m_Paused = false;
        m_Voice?.Resume();
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake && !m_Playing)
            Play();
    }

    protected internal override void OnUpdate()
    {
        ApplyVolume();
        if (!IsPlaying || m_Clip is null)
            return;
        if (Time.FrameCount == m_StartFrame)
            return;
        float pitch = MathF.Max(0f, m_Pitch);
        m_Position += (double)Time.UnscaledDeltaTime * m_Clip.Frequency * pitch;
        if (m_Position < m_Clip.Samples)
            return;
        if (Loop)
        {
            m_Position %= m_Clip.Samples;
            m_Voice?.Start();
        }
        else
        {
            m_Voice?.Stop();
            m_Playing = false;
            m_Position = 0;
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        m_Voice?.Dispose();
        m_Voice = null;
        m_VoiceClip = null;
    }

    private IAudioVoice? VoiceFor(AudioClip clip)
    {
        if (m_Voice is not null && ReferenceEquals(m_VoiceClip, clip))
            return m_Voice;
        m_Voice?.Dispose();
        m_Voice = null;
        m_VoiceClip = clip;
        var device = Audio.Device;
        if (!device.IsReady)
            return null;
        m_Voice = device.CreateVoice(clip);
        m_AppliedVolume = -1f;
        m_AppliedPitch = float.NaN;
        ApplyVolume();
        ApplyPitch();
        return m_Voice;
    }

    private void ApplyVolume()
    {
        if (m_Voice is null)
            return;
        float v = m_Mute ? 0f : m_Volume * Math.Clamp(Audio.MasterVolume, 0f, 1f);
        if (v == m_AppliedVolume)
            return;
        m_AppliedVolume = v;
        m_Voice.SetVolume(v);
    }

    private void ApplyPitch()
    {
        if (m_Voice is null || m_Pitch == m_AppliedPitch)
            return;
        m_AppliedPitch = m_Pitch;
        m_Voice.SetPitch(MathF.Max(0.01f, m_Pitch));
    }
}
