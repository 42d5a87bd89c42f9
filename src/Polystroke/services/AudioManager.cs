using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The game's sounds and music on a fixed set of channels (music, the drawing loop, a pool for effects),
/// and the three player options, kept in the preference store.
/// </summary>
public class AudioManager : Component
{
    public const string MusicEnabledKey = "IsMusicEnabled";
    public const string SoundEnabledKey = "IsSoundEnabled";
    public const string VibeEnabledKey = "IsVibeEnabled";

    private static readonly InstanceSlot<AudioManager> s_Instance = new();

    public AudioSettings Settings = new();
    public AudioSettings[] AlternateSettings = [];
    /// <summary>Where the clip files are; by default the audio folder of the content.</summary>
    public string? ClipFolder;

    private AudioSource? m_MusicSource;
    private AudioSource? m_DrawingSource;
    private AudioSource[] m_SoundSources = [];
    private bool m_MusicEnabled = true;
    private bool m_SoundEnabled = true;
    private bool m_VibeEnabled = true;
    private readonly Dictionary<string, AudioClip?> m_Clips = new(StringComparer.Ordinal);

    public static AudioManager? Instance => s_Instance.Value;

    /// <summary>How many of the latest effect requests <see cref="Played"/> keeps.</summary>
    internal const int PlayedHistoryLength = 64;
    private readonly List<string> m_Played = [];

    /// <summary>The clip names of the latest effects asked for while sound effects were on, oldest first.</summary>
    internal IReadOnlyList<string> Played => m_Played;

    private string? m_DrawingClipName;
    private bool m_DrawingLoops;

    /// <summary>The clip name the drawing channel was last asked for, until it is stopped.</summary>
    internal string? DrawingClip => m_DrawingClipName;
    internal bool DrawingLoops => m_DrawingLoops;

    internal AudioSource? MusicSource => m_MusicSource;
    internal AudioSource? DrawingSource => m_DrawingSource;
    internal IReadOnlyList<AudioSource> SoundSources => m_SoundSources;

    protected override void OnCreated()
    {
        if (!s_Instance.Claim(this))
            return;

        var sources = GameObject.Components.OfType<AudioSource>().ToArray();
        m_MusicSource = sources.Length > 0 ? sources[0] : null;
        m_DrawingSource = sources.Length > 1 ? sources[1] : null;
        m_SoundSources = sources.Length > 2 ? sources[2..] : [];

        if (m_MusicSource != null)
        {
            m_MusicSource.Clip = Clip(Settings.BackgroundMusic);
            m_MusicSource.Loop = true;
        }

        m_MusicEnabled = Preferences.GetInt(MusicEnabledKey, 1) == 1;
        m_SoundEnabled = Preferences.GetInt(SoundEnabledKey, 1) == 1;
        m_VibeEnabled = Preferences.GetInt(VibeEnabledKey, 1) == 1;
        if (m_MusicSource != null)
            m_MusicSource.Mute = !m_MusicEnabled;
        if (m_DrawingSource != null)
            m_DrawingSource.Mute = !m_SoundEnabled;
        if (m_MusicEnabled)
            m_MusicSource?.Play();
    }

    protected override void OnDestroyed()
    {
        s_Instance.Release(this);
    }

    protected override void OnUpdate()
    {
        var config = FirebaseRemoteConfigManager.Instance;
        if (config == null || AlternateSettings.Length == 0)
            return;
        int index = config.AudioTestIndex;
        if (index > 0)
            Settings = AlternateSettings[Math.Min(AlternateSettings.Length - 1, index - 1)];
    }

    public bool IsMusicEnabled
    {
        get => m_MusicEnabled;
        set
        {
            m_MusicEnabled = value;
            if (m_MusicSource != null)
            {
                if (value && !m_MusicSource.IsPlaying)
                    m_MusicSource.Play();
                m_MusicSource.Mute = !value;
            }
            Preferences.SetInt(MusicEnabledKey, value ? 1 : 0);
        }
    }

    /// <summary>Off mutes the drawing loop at once; effects already playing on the pool run to their end.</summary>
    public bool IsSoundEnabled
    {
        get => m_SoundEnabled;
        set
        {
            m_SoundEnabled = value;
            if (m_DrawingSource != null)
                m_DrawingSource.Mute = !value;
            Preferences.SetInt(SoundEnabledKey, value ? 1 : 0);
        }
    }

    public bool IsVibeEnabled
    {
        get => m_VibeEnabled;
        set
        {
            m_VibeEnabled = value;
            Preferences.SetInt(VibeEnabledKey, value ? 1 : 0);
        }
    }

    /// <summary>
    /// The clip of a file name of <see cref="AudioSettings"/>, loaded from the content's audio folder on first
    /// use. A missing file is logged once by the loader and plays nothing.
    /// </summary>
    public AudioClip? Clip(string? clipFile)
    {
        if (string.IsNullOrEmpty(clipFile))
            return null;
        if (!m_Clips.TryGetValue(clipFile, out var clip))
        {
            clip = AudioClip.Load(Path.Combine(ClipFolder ?? ContentCatalogue.AudioFolder, clipFile));
            m_Clips[clipFile] = clip;
        }
        return clip;
    }

    /// <summary>Gives a file name its clip without reading the content folder (generated sounds, tests).</summary>
    public void SetClip(string clipFile, AudioClip? clip) => m_Clips[clipFile] = clip;

    public void PlaySound(string? clipFile) => PlaySound(clipFile, 1f);

    public void PlaySound(string? clipFile, float pitch)
    {
        if (!m_SoundEnabled || string.IsNullOrEmpty(clipFile))
            return;
        if (m_Played.Count == PlayedHistoryLength)
            m_Played.RemoveAt(0);
        m_Played.Add(clipFile);
        PlaySound(Clip(clipFile), pitch);
    }

    public void PlayDrawingSound(string? clipFile, bool keepLooping)
    {
        if (!m_SoundEnabled || string.IsNullOrEmpty(clipFile))
            return;
        m_DrawingClipName = clipFile;
        m_DrawingLoops = keepLooping;
        PlayDrawingSound(Clip(clipFile), keepLooping);
    }

    public void PlayMusic(string? clipFile) => PlayMusic(Clip(clipFile));

    public void PlaySound(AudioClip? clip) => PlaySound(clip, 1f);

    public void PlaySound(AudioClip? clip, float pitch)
    {
        if (!m_SoundEnabled || clip == null || m_SoundSources.Length == 0)
            return;
        var channel = Array.Find(m_SoundSources, s => !s.IsPlaying) ?? FurthestIntoItsClip();
        channel.Stop();
        channel.Clip = clip;
        channel.Pitch = pitch;
        channel.Play();
    }

    // Every channel is busy: the one nearest its end is the least missed. Ties go to the earlier channel.
    private AudioSource FurthestIntoItsClip()
    {
        var best = m_SoundSources[0];
        for (int i = 1; i < m_SoundSources.Length; i++)
        {
            if (m_SoundSources[i].TimeSamples > best.TimeSamples)
                best = m_SoundSources[i];
        }
        return best;
    }

    /// <summary>Called every frame while dragging: a loop already running this clip is left alone.</summary>
    public void PlayDrawingSound(AudioClip? clip, bool keepLooping)
    {
        if (!m_SoundEnabled || m_DrawingSource == null || clip == null)
            return;
        if (keepLooping && m_DrawingSource.IsPlaying && m_DrawingSource.Loop && ReferenceEquals(m_DrawingSource.Clip, clip))
            return;
        m_DrawingSource.Loop = keepLooping;
        m_DrawingSource.Clip = clip;
        m_DrawingSource.Play();
    }

    public void StopDrawingSound()
    {
        m_DrawingClipName = null;
        m_DrawingLoops = false;
        if (m_DrawingSource == null)
            return;
        m_DrawingSource.Loop = false;
        m_DrawingSource.Stop();
    }

    public void PlayMusic(AudioClip? clip)
    {
        if (m_MusicSource == null)
            return;
        m_MusicSource.Stop();
        m_MusicSource.Clip = clip;
        m_MusicSource.Loop = true;
        m_MusicSource.Play();
    }

    public void StopMusic() => m_MusicSource?.Stop();

    public void MuteAllAudio() => SetMuteOnAll(true);

    /// <summary>Unmutes every channel but those the player's options keep quiet.</summary>
    public void UnmuteAllAudio()
    {
        SetMuteOnAll(false);
        if (m_MusicSource != null)
            m_MusicSource.Mute = !m_MusicEnabled;
        if (m_DrawingSource != null)
            m_DrawingSource.Mute = !m_SoundEnabled;
    }

    private void SetMuteOnAll(bool mute)
    {
        foreach (var source in GameObject.Components.OfType<AudioSource>())
            source.Mute = mute;
    }
}
