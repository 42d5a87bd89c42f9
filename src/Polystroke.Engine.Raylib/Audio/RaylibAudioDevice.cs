using System.Runtime.InteropServices;
using Raylib_cs;

namespace Polystroke.Engine.Raylib.Audio;

/// <summary>
/// The sound output through raylib. Each clip is decoded once into a sound; each source plays its own
/// alias of it, so several sources can play one clip at once. A long clip read from a file (the music)
/// is streamed from the file instead: decoded whole, as raylib converts every sound to float stereo at
/// the device rate, a minute of it would take some 20 MB. Opening the device fails softly without a
/// sound card: the device then reports not ready and the engine stays silent, with one warning.
/// Main thread only (the thread that opened the window).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>File clips longer than this many seconds are streamed rather than decoded whole.</summary>
    public const float StreamLongerThanSeconds = 10f;
    // Frames per stream buffer (raylib keeps two): a quarter second at 48 kHz outlasts a slow frame.
    private const int StreamBufferFrames = 12288;

    private readonly List<Sound> m_BaseSounds = [];
    private readonly HashSet<RaylibVoice> m_Streams = [];
    // A clip that failed to decode stays null, so it is reported once.
    private readonly Dictionary<AudioClip, Sound?> m_Decoded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RaylibVoice> m_Voices = [];
    private bool m_Open;

    private RaylibAudioDevice() { }

    /// <summary>
    /// Opens the device, to be given to the engine host; without a sound card, returns the silent device and
    /// tells the player once that the game runs without sound. Shut it down after the host.
    /// </summary>
    public static IAudioDevice Open()
    {
        AlsaErrors.Silence();
        // raylib's own line about the missing device would repeat the warning below.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib_cs.Raylib.InitAudioDevice();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AlsaErrors.Restore();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Warning("audio: no sound device (the sound card could not be opened); the game runs without sound");
            return new SilentAudioDevice();
        }
        return new RaylibAudioDevice { m_Open = true };
    }

    public bool IsReady => m_Open && Raylib_cs.Raylib.IsAudioDeviceReady();

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsReady)
            return null;
        // A clip that cannot stream is decoded whole instead.
        if (clip.FilePath is { } path && NamedAsItIs(clip, path) && clip.Length > StreamLongerThanSeconds
            && OpenStream(clip, path) is { } stream)
            return stream;
        if (!m_Decoded.TryGetValue(clip, out var decoded))
            m_Decoded[clip] = decoded = Decode(clip);
        if (decoded is not Sound baseSound)
            return null;
        var alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        var voice = RaylibVoice.OfSound(this, alias);
        m_Voices.Add(voice);
        return voice;
    }

    private RaylibVoice? OpenStream(AudioClip clip, string path)
    {
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var music = Raylib_cs.Raylib.LoadMusicStream(path);
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            Log.Warning($"audio: raylib could not stream clip {clip.Name}; decoding it whole");
            return null;
        }
        // The engine restarts the voice at each loop, as it does a sound's.
        music.Looping = false;
        var voice = RaylibVoice.OfStream(this, music);
        m_Streams.Add(voice);
        return voice;
    }

    private Sound? Decode(AudioClip clip)
    {
        Wave wave;
        bool ownsWave = true;
        switch (clip.Format)
        {
            case AudioClipFormat.Wav or AudioClipFormat.Ogg when clip.FilePath is not null:
                wave = NamedAsItIs(clip, clip.FilePath)
                    ? Raylib_cs.Raylib.LoadWave(clip.FilePath)
                    : LoadWaveFromFileBytes(clip, clip.FilePath);
                break;
            case AudioClipFormat.Wav when clip.Pcm is not null:
            case AudioClipFormat.Pcm16 when clip.Pcm is not null:
                wave = WaveOf(clip);
                ownsWave = false;
                break;
            case AudioClipFormat.Ogg when clip.FileBytes is not null:
                wave = Raylib_cs.Raylib.LoadWaveFromMemory(".ogg", clip.FileBytes);
                break;
            default:
                Log.Warning($"audio: clip {clip.Name} has no data to play");
                return null;
        }
        try
        {
            if (ownsWave && !Raylib_cs.Raylib.IsWaveValid(wave))
            {
                Log.Warning($"audio: raylib could not decode clip {clip.Name}");
                return null;
            }
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                Log.Warning($"audio: raylib could not load clip {clip.Name}");
                return null;
            }
            m_BaseSounds.Add(sound);
            return sound;
        }
        finally
        {
            if (ownsWave)
                Raylib_cs.Raylib.UnloadWave(wave);
            else
                FreeWave(wave);
        }
    }

    private static string Extension(AudioClip clip) => clip.Format == AudioClipFormat.Ogg ? ".ogg" : ".wav";

    // raylib tells the formats apart by the file name only.
    private static bool NamedAsItIs(AudioClip clip, string path) =>
        string.Equals(Path.GetExtension(path), Extension(clip), StringComparison.OrdinalIgnoreCase);

    private static Wave LoadWaveFromFileBytes(AudioClip clip, string path)
    {
        try
        {
            return Raylib_cs.Raylib.LoadWaveFromMemory(Extension(clip), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio: cannot read {path}: {e.Message}");
            return default;
        }
    }

    // Our own decoded samples, handed over in a native buffer that raylib copies.
    private static unsafe Wave WaveOf(AudioClip clip)
    {
        var pcm = clip.Pcm!;
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, pcm.Length), sizeof(short));
        pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
        return new Wave
        {
            SampleCount = (uint)(pcm.Length / clip.Channels),
            SampleRate = (uint)clip.Frequency,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
    }

    private static unsafe void FreeWave(Wave wave) => NativeMemory.Free(wave.Data);

    internal void Release(RaylibVoice voice)
    {
        if ((voice.IsStream ? m_Streams : m_Voices).Remove(voice) && m_Open)
            voice.Unload();
    }

    /// <summary>Refills the streams' buffers.</summary>
    public void Update()
    {
        if (!m_Open)
            return;
        foreach (var stream in m_Streams)
            stream.Refill();
    }

    /// <summary>Frees every sound and closes the device; clips decode again if a device opens later.</summary>
    public void Shutdown()
    {
        if (!m_Open)
            return;
        foreach (var v in m_Voices)
            v.Unload();
        m_Voices.Clear();
        foreach (var m in m_Streams)
            m.Unload();
        m_Streams.Clear();
        foreach (var s in m_BaseSounds)
            Raylib_cs.Raylib.UnloadSound(s);
        m_BaseSounds.Clear();
        m_Decoded.Clear();
        m_Open = false;
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
