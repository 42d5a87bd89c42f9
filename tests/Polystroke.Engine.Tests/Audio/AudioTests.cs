/*
 * Checks how clips are read from WAV and Ogg data, and how a source keeps its position and drives
 * a device. Clip tests build their input in memory with small header writers, then compare rate,
 * channels, length or error text. Source tests create a UIFixture before their sources and move
 * time with its Step, so expected positions follow from FrameSeconds. Without a device the
 * position still moves; with the fake one, the recorded calls are compared in order.
 */
using System.Buffers.Binary;
using System.Text;
using Polystroke.Engine.Tests.UI;

namespace Polystroke.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Builds a PCM WAV file in memory. Use 8 or 16 bits: the loop writes one byte per sample for
    /// any other depth, which would not match dataBytes.
    /// </summary>
    internal static byte[] Wav(int channels, int frequency, int bits, int frames, bool extensible = false, int extraChunkBytes = 0)
    {
        int bytesPerSample = bits / 8;
        int dataBytes = frames * channels * bytesPerSample;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunkBytes > 0)
        {
            // A chunk before the format, odd-sized, as tools write them (padded to even).
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(extraChunkBytes);
            // The size field leaves out the padding byte: for 7 bytes it says 7, and 8 are
            // written.
            w.Write(new byte[extraChunkBytes + (extraChunkBytes & 1)]);
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        // The extensible form adds 24 bytes to the basic 16: a 2-byte size field and the 22 bytes
        // it announces.
        w.Write(extensible ? 40 : 16);
        w.Write((ushort)(extensible ? 0xFFFE : 1));
        w.Write((ushort)channels);
        w.Write(frequency);
        w.Write(frequency * channels * bytesPerSample);
        w.Write((ushort)(channels * bytesPerSample));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write((ushort)1); // PCM sub-format
            w.Write(new byte[14]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        for (int i = 0; i < frames * channels; i++)
        {
            // 16-bit samples are signed and 8-bit ones unsigned around 128, so the first sample is
            // silence in both.
            if (bits == 16)
                w.Write((short)(i * 7));
            else
                w.Write((byte)(128 + (i % 50)));
        }
        w.Flush();
        var bytes = ms.ToArray();
        // Fills in the RIFF size written as 0 above, now that the length is known. It leaves out
        // the id and the size field itself, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Theory]
    [InlineData(1, 44100, 16, 44100, false, 0)]
    [InlineData(2, 22050, 16, 1000, true, 0)]
    [InlineData(1, 8000, 8, 400, false, 7)]
    public void Wav_header_gives_rate_channels_and_length(int channels, int frequency, int bits, int frames, bool extensible, int extra)
    {
        var clip = AudioClip.FromFileBytes("c", Wav(channels, frequency, bits, frames, extensible, extra), out var error);
        Assert.NotNull(clip);
        Assert.Equal("", error);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal((float)frames / frequency, clip.Length, 5);
        Assert.Equal(frames * channels, clip.Pcm!.Length);
    }

    [Fact]
    public void Eight_bit_samples_are_widened_to_sixteen()
    {
        var clip = AudioClip.FromFileBytes("c", Wav(1, 8000, 8, 3), out _)!;
        // The bytes are 128, 129 and 130; taking off 128 and multiplying by 256 gives these
        // values.
        Assert.Equal([0, 256, 512], clip.Pcm!);
    }

    [Theory]
    [InlineData("not a sound at all", "neither a WAV nor an OGG file")]
    [InlineData("float", "only PCM WAV")]
    [InlineData("24bit", "only 8 or 16 bits")]
    [InlineData("nodata", "no data chunk")]
    public void Unusable_files_give_a_reason(string kind, string reason)
    {
        // The format tag is at 20, after 12 bytes of RIFF header and 8 of chunk header, and the
        // bit depth is at 34. Cutting at 36 ends the file just before the data chunk. Any other
        // kind is itself the file's content.
        byte[] bytes = kind switch
        {
            "float" => Patch(Wav(1, 8000, 16, 10), 20, 3),
            "24bit" => Patch(Wav(1, 8000, 16, 10), 34, 24),
            "nodata" => Wav(1, 8000, 16, 10)[..36],
            _ => Encoding.ASCII.GetBytes(kind),
        };
        var clip = AudioClip.FromFileBytes("c", bytes, out var error);
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }

    private static byte[] Patch(byte[] b, int offset, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(offset), value);
        return b;
    }

    [Fact]
    public void Ogg_length_comes_from_the_last_page()
    {
        // Lays out an Ogg page with one segment: 27 header bytes, one length byte, then the
        // packet. The granule position is at 6 and the segment count at 26. Packets must stay
        // under 255 bytes, as a single length byte can't describe a longer one.
        static byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[27 + 1 + packet.Length];
            Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }
        // A Vorbis identification packet: type 1, the name, four version bytes left at zero, then
        // channels at 11 and rate at 12.
        var ident = new byte[30];
        ident[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(ident, 1);
        ident[11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(ident.AsSpan(12), 48000);
        // The last granule counts: 96000 at 48000 Hz is 2 seconds. Stopping at the second page
        // would give 1000 samples.
        var bytes = Page(0, ident).Concat(Page(1000, new byte[40])).Concat(Page(96000, new byte[40])).ToArray();
        var clip = AudioClip.FromFileBytes("music", bytes, out _)!;
        Assert.Equal(AudioClipFormat.Ogg, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(96000, clip.Samples);
        Assert.Equal(2f, clip.Length);
    }

    [Fact]
    public void Loading_a_missing_file_warns_and_gives_null()
    {
        var messages = new List<string>();
        void Capture(LogLevel level, string m) { if (level == LogLevel.Warning) messages.Add(m); }
        // The event is static, so the handler must come off in the finally block, or it would go
        // on collecting during later tests.
        Log.MessageWritten += Capture;
        try
        {
            Assert.Null(AudioClip.Load(Path.Combine(Path.GetTempPath(), "no-such-clip-" + Guid.NewGuid() + ".wav")));
        }
        finally
        {
            Log.MessageWritten -= Capture;
        }
        Assert.Single(messages);
    }

    // Longer files have their samples past the part of the file that is read; cut files keep what is there.
    [Theory]
    [InlineData(800, 0, 800)]
    [InlineData(48000, 0, 48000)]
    [InlineData(48000, 1000, 47500)]
    [InlineData(48000, 70000, 13000)]
    public void Loading_a_file_reads_its_header_and_leaves_the_samples_to_the_device(int frames, int cutBytes, int expectedFrames)
    {
        var path = Path.Combine(Path.GetTempPath(), "clip-" + Guid.NewGuid() + ".wav");
        var bytes = Wav(1, 16000, 16, frames, extraChunkBytes: 5);
        // A frame takes 2 bytes, so cutting 1000 bytes loses 500 frames and cutting 70000 loses
        // 35000, though the header still announces 48000. With cutBytes 0, ^0 keeps the whole
        // array.
        File.WriteAllBytes(path, bytes[..^cutBytes]);
        try
        {
            var clip = AudioClip.Load(path);
            Assert.NotNull(clip);
            Assert.Equal(expectedFrames, clip.Samples);
            Assert.Equal(16000, clip.Frequency);
            Assert.Equal(Path.GetFullPath(path), clip.FilePath);
            // Loading by path keeps neither decoded samples nor a copy of the file, unlike
            // FromFileBytes, which fills Pcm for a WAV.
            Assert.Null(clip.Pcm);
            Assert.Null(clip.FileBytes);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Loading_a_file_with_its_samples_far_in_reads_the_whole_header()
    {
        var path = Path.Combine(Path.GetTempPath(), "clip-" + Guid.NewGuid() + ".wav");
        // The chunk is padded to 100002 bytes, which puts the format chunk at offset 100022. A
        // reader that looked only at a shorter first part would miss it.
        File.WriteAllBytes(path, Wav(2, 8000, 16, 1000, extraChunkBytes: 100_001));
        try
        {
            var clip = AudioClip.Load(path);
            Assert.NotNull(clip);
            Assert.Equal(1000, clip.Samples);
            Assert.Equal(2, clip.Channels);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// At the default 1000 Hz a sample lasts one millisecond. The samples are zeros, as only the
    /// timing matters.
    /// </summary>
    private static AudioClip Tone(int frames, int frequency = 1000) =>
        AudioClip.FromPcm16("tone", new short[frames], 1, frequency);

    [Fact]
    public void Without_a_device_playing_advances_with_real_time_and_ends()
    {
        using var ui = new UIFixture();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = Tone(frames: 100, frequency: 1000); // 0.1 s
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.False(source.IsAudible);
        Assert.Equal(0, source.TimeSamples);

        // Started between frames: the next frame's real time counts.
        ui.Step();
        int after = source.TimeSamples;
        Assert.True(after > 0, "position should advance");
        Assert.InRange(after, (int)((float)UIFixture.FrameSeconds * 1000) - 1, (int)((float)UIFixture.FrameSeconds * 1000) + 1);

        // Enough frames for the whole 0.1 s and one to spare. A clip that ends goes back to
        // position 0.
        ui.Step((int)MathF.Ceiling(0.1f / (float)UIFixture.FrameSeconds) + 1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    /// <summary>
    /// Starts the source from inside a component update. The FrameCount test limits this to one
    /// frame, so a source back at 0 later is not started again.
    /// </summary>
    private sealed class PlaysOnFirstUpdate : Component
    {
        public AudioSource? Source;
        protected internal override void OnUpdate()
        {
            if (Source is { IsPlaying: false, TimeSamples: 0 } s && Time.FrameCount == 1)
                s.Play();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playback_started_during_a_frame_counts_from_the_next_one_whatever_the_update_order(bool playerFirst)
    {
        using var ui = new UIFixture();
        var host = new GameObject("host");
        AudioSource source;
        PlaysOnFirstUpdate player;
        // The order of adding sets up both cases. When the player updates first, the source
        // updates later in the same frame and must not count that frame's time.
        if (playerFirst)
        {
            player = host.AddComponent<PlaysOnFirstUpdate>();
            source = host.AddComponent<AudioSource>();
        }
        else
        {
            source = host.AddComponent<AudioSource>();
            player = host.AddComponent<PlaysOnFirstUpdate>();
        }
        player.Source = source;
        source.Clip = Tone(frames: 100000, frequency: 1000);
        ui.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        ui.Step();
        Assert.InRange(source.TimeSamples, 15, 17);
    }

    [Fact]
    public void Position_follows_real_time_and_pitch_not_the_time_scale()
    {
        using var ui = new UIFixture();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Tone(frames: 100000, frequency: 1000);
        source.Pitch = 2f;
        source.Play();
        // Game time stands still here, so the position can only follow real time. Pitch 2 doubles
        // the rate to 2000 samples a second.
        Time.TimeScale = 0f;
        ui.Step(10);
        // TimeScale is static. It is set back before the assert, so a failing one can't leave it
        // at zero for other tests.
        Time.TimeScale = 1f;
        int expected = (int)(10 * (float)UIFixture.FrameSeconds * 2000);
        Assert.InRange(source.TimeSamples, expected - 1, expected + 1);
    }

    [Fact]
    public void Looping_wraps_and_keeps_playing()
    {
        using var ui = new UIFixture();
        var source = new GameObject("s").AddComponent<AudioSource>();
        // With a frame of 1/60 s, for example, the clip has 41 samples. Three frames play 50, so
        // the position wraps to about 9, within one of the expected 8.
        int frames = (int)((float)UIFixture.FrameSeconds * 1000 * 2.5f);
        source.Clip = Tone(frames, 1000);
        source.Loop = true;
        source.Play();
        ui.Step(3); // 3 frame lengths into a clip of 2.5
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, 0, frames - 1);
        int expected = (int)((float)UIFixture.FrameSeconds * 1000 * 0.5f);
        Assert.InRange(source.TimeSamples, expected - 1, expected + 1);
    }

    [Fact]
    public void Controls_keep_their_state_without_a_device()
    {
        using var ui = new UIFixture();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Tone(10000);
        source.Mute = true;
        // Volume is limited to 1, and muting does not change the value read back.
        source.Volume = 1.5f;
        Assert.True(source.Mute);
        Assert.Equal(1f, source.Volume);
        source.Play();
        ui.Step(3);
        source.Pause();
        int held = source.TimeSamples;
        ui.Step(3);
        Assert.Equal(held, source.TimeSamples);
        Assert.False(source.IsPlaying);
        source.UnPause();
        ui.Step(2);
        Assert.True(source.TimeSamples > held);

        source.TimeSamples = 50;
        Assert.Equal(50, source.TimeSamples);
        // A position past the end is held to the last sample, 10000 - 1.
        source.TimeSamples = 1_000_000;
        Assert.Equal(9999, source.TimeSamples);

        // A new clip stops the old one.
        source.Clip = Tone(500);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        source.Stop();
        Assert.False(source.IsPlaying);
        // No clip: play does nothing.
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_device_gets_start_volume_pitch_and_restart_at_loop()
    {
        var device = new FakeDevice();
        using var ui = new UIFixture(audio: device);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Tone((int)((float)UIFixture.FrameSeconds * 1000 * 1.5f));
        source.Loop = true;
        source.Volume = 0.5f;
        source.Pitch = 1.25f;
        source.Play();
        Assert.True(source.IsAudible);
        source.Mute = true;
        ui.Step(2); // 2.5 of 1.5 frame lengths: one wrap
        source.Stop();
        // Volume and pitch reach the voice before it starts. Muting sends volume 0 and not a
        // pause, and the wrap shows up as a second start.
        Assert.Equal(["volume 0.5", "pitch 1.25", "start", "volume 0", "start", "stop"], device.Calls);
    }

    /// <summary>
    /// Acts as both device and voice, so the calls land in one list in the order made. They carry
    /// no source name, so it suits tests with a single source.
    /// </summary>
    private sealed class FakeDevice : IAudioDevice, IAudioVoice
    {
        public List<string> Calls { get; } = [];
        public bool IsReady => true;
        public IAudioVoice? CreateVoice(AudioClip clip) => this;
        public void Update() { }
        public void Shutdown() { }
        public void Start() => Calls.Add("start");
        public void Stop() => Calls.Add("stop");
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
        public void SetVolume(float volume) => Calls.Add("volume " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void SetPitch(float pitch) => Calls.Add("pitch " + pitch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Dispose() => Calls.Add("dispose");
    }
}
