using System.Buffers.Binary;
using System.Text;

namespace Polystroke.Engine;

public enum AudioClipFormat { Pcm16, Wav, Ogg }

/// <summary>
/// A sound: its sample rate, channel count and length, read from a WAV (PCM 8 or 16 bit) or OGG Vorbis
/// file without any device, so play positions are known headless too. The audio device decodes the
/// file itself when it first plays the clip.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioClipFormat format, int frequency, int channels, int samples, byte[]? fileBytes, short[]? pcm)
    {
        Name = name;
        Format = format;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
        FileBytes = fileBytes;
        Pcm = pcm;
    }

    public string Name { get; }
    public AudioClipFormat Format { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Length in samples per channel (the unit of <see cref="AudioSource.TimeSamples"/>).</summary>
    public int Samples { get; }
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>The file as read (WAV or OGG), for the device to decode; null for clips made from samples.</summary>
    public byte[]? FileBytes { get; }
    /// <summary>Interleaved 16-bit samples: decoded WAV data or samples given in code.</summary>
    public short[]? Pcm { get; }

    /// <summary>A clip from interleaved 16-bit samples (generated sounds, tests).</summary>
    public static AudioClip FromPcm16(string name, short[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, AudioClipFormat.Pcm16, frequency, channels, interleaved.Length / channels, null, (short[])interleaved.Clone());
    }

    /// <summary>
    /// Loads a clip from a path under the content folder (or a full path). A missing or unreadable file is
    /// logged as a warning and gives null.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = ContentFiles.Find(path);
        if (full is null)
        {
            Log.Warning($"audio: clip not found: {path}");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (IOException e)
        {
            Log.Warning($"audio: cannot read {path}: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"audio: cannot read {path}: {e.Message}");
            return null;
        }
        var clip = FromFileBytes(Path.GetFileNameWithoutExtension(full), bytes, out var error);
        if (clip is null)
            Log.Warning($"audio: cannot use {path}: {error}");
        return clip;
    }

    /// <summary>Reads a WAV or OGG file's bytes; null with a reason when the data is not a usable sound.</summary>
    public static AudioClip? FromFileBytes(string name, byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 12 && Ascii(bytes, 0, 4) == "RIFF" && Ascii(bytes, 8, 4) == "WAVE")
            return ReadWav(name, bytes, out error);
        if (bytes.Length >= 4 && Ascii(bytes, 0, 4) == "OggS")
            return ReadOgg(name, bytes, out error);
        error = "neither a WAV nor an OGG file";
        return null;
    }

    private static string Ascii(byte[] b, int offset, int count) => Encoding.ASCII.GetString(b, offset, count);

    private static AudioClip? ReadWav(string name, byte[] b, out string error)
    {
        int channels = 0, frequency = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = Ascii(b, pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > b.Length)
                {
                    error = "format chunk too short";
                    return null;
                }
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (tag == 0xFFFE && size >= 40 && body + 26 <= b.Length)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
                if (tag != 1)
                {
                    error = $"only PCM WAV is supported (format {tag})";
                    return null;
                }
                if (bits != 16 && bits != 8)
                {
                    error = $"only 8 or 16 bits per sample are supported ({bits})";
                    return null;
                }
                if (channels < 1 || frequency < 1)
                {
                    error = "no channels or no sample rate";
                    return null;
                }
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat)
                {
                    error = "data before the format chunk";
                    return null;
                }
                // Files cut short keep what is there.
                int length = (int)Math.Min(size, b.Length - body);
                int bytesPerSample = bits / 8;
                int count = length / bytesPerSample;
                count -= count % channels;
                var pcm = new short[count];
                for (int i = 0; i < count; i++)
                    pcm[i] = bits == 16
                        ? BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + i * 2))
                        : (short)((b[body + i] - 128) << 8);
                error = "";
                return new AudioClip(name, AudioClipFormat.Wav, frequency, channels, count / channels, b, pcm);
            }
            long next = body + size + (size & 1);
            if (next > b.Length)
                break;
            pos = (int)next;
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private static AudioClip? ReadOgg(string name, byte[] b, out string error)
    {
        // First page carries the Vorbis identification header; the last page's granule position is the length.
        int channels = 0, frequency = 0;
        int first = 0;
        if (b.Length < 27)
        {
            error = "OGG file too short";
            return null;
        }
        int segments = b[first + 26];
        int packet = first + 27 + segments;
        if (packet + 16 <= b.Length && b[packet] == 1 && Ascii(b, packet + 1, 6) == "vorbis")
        {
            channels = b[packet + 11];
            frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(packet + 12));
        }
        if (channels < 1 || frequency < 1)
        {
            error = "not an OGG Vorbis stream";
            return null;
        }
        long granule = 0;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == (byte)'O' && b[i + 1] == (byte)'g' && b[i + 2] == (byte)'g' && b[i + 3] == (byte)'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
                if (granule >= 0)
                    break;
            }
        }
        error = "";
        return new AudioClip(name, AudioClipFormat.Ogg, frequency, channels, (int)Math.Clamp(granule, 0, int.MaxValue), b, null);
    }
}
