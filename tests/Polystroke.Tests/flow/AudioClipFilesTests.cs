/*
 * Reads each default clip as raw bytes and checks the wave header at fixed offsets, then the
 * samples for peak, average and first value. The offsets hold only for a plain 44-byte header,
 * which the length check confirms before the samples are read.
 */
using System.Buffers.Binary;
using Polystroke.Flow;

namespace Polystroke.Tests.Flow;

public class AudioClipFilesTests
{
    private static string AudioFolder() => Path.Combine(ShippedGame.ContentRoot, "audio");

    public static TheoryData<string, string> DefaultClips()
    {
        var data = new TheoryData<string, string>();
        // The field name travels with the file name so that a failure tells which setting is at
        // fault.
        foreach ((string field, string? file) in new AudioSettings().Clips) data.Add(field, file!);
        return data;
    }

    [Theory]
    [MemberData(nameof(DefaultClips))]
    public void Every_default_clip_is_a_quiet_mono_wave_that_starts_in_silence(string field, string file)
    {
        string path = Path.Combine(AudioFolder(), file);
        Assert.True(File.Exists(path), field + " names a missing file " + path);
        byte[] b = File.ReadAllBytes(path);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));   // mono
        Assert.Contains(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), new[] { 22050, 44100 });
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The sample data must fill the rest of the file, with no further chunks after it.
        Assert.Equal(b.Length - 44, dataBytes);

        short[] samples = new short[dataBytes / 2];
        // Samples take two bytes each, so sample 3 starts at byte 44 + 6 = 50.
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        // Widening to int comes first because Math.Abs throws on the short value -32768.
        Assert.True(samples.Max(s => Math.Abs((int)s)) < 0.9 * 32767, field + " peaks too high");
        Assert.True(Math.Abs(samples.Average(s => (double)s)) < 0.002 * 32767, field + " has a DC offset");
        // One percent of full scale: the first sample may be at most 327 either way, which avoids
        // a click at the start.
        Assert.True(Math.Abs((int)samples[0]) < 0.01 * 32767, field + " does not start at silence or a zero crossing");
    }
}
