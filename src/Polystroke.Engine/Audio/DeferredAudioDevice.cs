namespace Polystroke.Engine;

/// <summary>
/// A sound output opened once the start is over. Opening a sound card costs the start some 10 ms (more through a
/// sound server), which the first frames need not wait for. Until it opens, it stands in for the device: its
/// voices keep what their sources asked of them (playing or not, paused, volume, pitch), and opening replays that
/// onto voices of the real device, so a sound still playing is heard from then on (from its beginning). A device
/// that fails to open leaves those voices silent and reports not ready, as the silent device does.
/// Main thread only, as the device it opens.
/// </summary>
public sealed class DeferredAudioDevice : IAudioDevice
{
    private readonly Func<IAudioDevice> m_Open;
    private readonly Func<bool> m_OpenWhen;
    private IAudioDevice? m_Device;
    private List<StandInVoice> m_StandIns = [];
    private bool m_ShutDown;

    /// <param name="open">Opens the real device (on the calling thread, at the first <see cref="Update"/> that finds <paramref name="openWhen"/> true).</param>
    /// <param name="openWhen">Asked before each frame's sound update until it holds.</param>
    public DeferredAudioDevice(Func<IAudioDevice> open, Func<bool> openWhen)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentNullException.ThrowIfNull(openWhen);
        m_Open = open;
        m_OpenWhen = openWhen;
    }

    /// <summary>The real device once opened, else null.</summary>
    public IAudioDevice? Device => m_Device;

    /// <summary>True while it stands in (what is played now sounds once it opens), then the real device's readiness.</summary>
    public bool IsReady => m_Device?.IsReady ?? !m_ShutDown;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (m_Device != null)
            return m_Device.CreateVoice(clip);
        if (m_ShutDown)
            return null;
        var voice = new StandInVoice(this, clip);
        m_StandIns.Add(voice);
        return voice;
    }

    public void Update()
    {
        if (m_Device == null && !m_ShutDown && m_OpenWhen())
            Open();
        m_Device?.Update();
    }

    /// <summary>Opens the real device now (once) and hands it what the stand-in voices hold.</summary>
    public void Open()
    {
        if (m_Device != null || m_ShutDown)
            return;
        m_Device = m_Open();
        var standIns = m_StandIns;
        m_StandIns = [];
        foreach (var voice in standIns)
            voice.Attach(m_Device);
    }

    /// <summary>Shuts the real device down, if it was opened; a device never opened is never opened after this.</summary>
    public void Shutdown()
    {
        m_ShutDown = true;
        m_StandIns.Clear();
        m_Device?.Shutdown();
    }

    /// <summary>
    /// The voice a source holds for its whole life: it records the source's calls until the device opens, then
    /// passes them on to the real voice (none when the device could not make one).
    /// </summary>
    private sealed class StandInVoice(DeferredAudioDevice owner, AudioClip clip) : IAudioVoice
    {
        private IAudioVoice? m_Voice;
        private bool m_Attached;
        private bool m_Disposed;
        private bool m_Playing;
        private bool m_Paused;
        // Paused before the device opened: the real voice starts at the resume.
        private bool m_StartOnResume;
        private float? m_Volume;
        private float? m_Pitch;

        public void Attach(IAudioDevice device)
        {
            m_Attached = true;
            if (!device.IsReady)
                return;
            m_Voice = device.CreateVoice(clip);
            if (m_Voice == null)
                return;
            if (m_Volume is { } volume)
                m_Voice.SetVolume(volume);
            if (m_Pitch is { } pitch)
                m_Voice.SetPitch(pitch);
            if (m_Playing && !m_Paused)
                m_Voice.Start();
            m_StartOnResume = m_Playing && m_Paused;
        }

        public void Start() => SetPlaying(true);

        public void Stop() => SetPlaying(false);

        private void SetPlaying(bool playing)
        {
            if (m_Disposed)
                return;
            m_StartOnResume = false;
            if (m_Attached && m_Voice != null)
            {
                if (playing)
                    m_Voice.Start();
                else
                    m_Voice.Stop();
            }
            m_Playing = playing;
            m_Paused = false;
        }

        public void Pause()
        {
            if (m_Disposed)
                return;
            if (m_Attached && !m_StartOnResume)
                m_Voice?.Pause();
            m_Paused = m_Playing;
        }

        public void Resume()
        {
            if (m_Disposed)
                return;
            if (m_Attached)
            {
                if (m_StartOnResume)
                    m_Voice?.Start();
                else
                    m_Voice?.Resume();
            }
            m_StartOnResume = false;
            m_Paused = false;
        }

        public void SetVolume(float volume)
        {
            if (Keep(ref m_Volume, volume))
                m_Voice?.SetVolume(volume);
        }

        public void SetPitch(float pitch)
        {
            if (Keep(ref m_Pitch, pitch))
                m_Voice?.SetPitch(pitch);
        }

        // Keeps the value for the replay; true when it goes to the real voice at once.
        private bool Keep(ref float? setting, float value)
        {
            if (m_Disposed)
                return false;
            setting = value;
            return m_Attached;
        }

        public void Dispose()
        {
            if (m_Disposed)
                return;
            m_Disposed = true;
            if (m_Attached)
                m_Voice?.Dispose();
            else
                owner.m_StandIns.Remove(this);
        }
    }
}
