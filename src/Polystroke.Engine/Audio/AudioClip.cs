using System.Buffers.Binary;
using System.Text;

namespace Polystroke.Engine;

public enum AudioClipFormat { Pcm16, Wav, Ogg }

/// <summary>
/// A sound: its sample rate, channel count and length, read from a WAV (PCM 8 or 16 bit) or OGG Vorbis
/// file without any device, so play positions are known headless too. A clip loaded from a file keeps
/// only its path: the audio device reads and decodes the file itself when it first plays the clip.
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
    /// <summary>The full path of the file a loaded clip plays from; null for clips made from bytes or samples.</summary>
    public string? FilePath { get; private init; }

    // A WAV's chunks before its samples are small; this much of the file holds them.
    private const int HeaderBytes = 64 * 1024;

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
        long fileLength;
        try
        {
            bytes = ReadHeader(full, out fileLength);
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
        string name = Path.GetFileNameWithoutExtension(full);
        // Only the header is read: the samples stay in the file until a device plays them.
        var clip = IsWav(bytes)
            ? ReadWav(name, bytes, fileLength, decode: false, out var error)
            : FromFileBytes(name, bytes, out error);
        if (clip is null)
        {
            Log.Warning($"audio: cannot use {path}: {error}");
            return null;
        }
        return new AudioClip(clip.Name, clip.Format, clip.Frequency, clip.Channels, clip.Samples, null, null) { FilePath = Path.GetFullPath(full) };
    }

    // The start of a WAV file (or all of it when its samples do not start there), or a whole OGG file.
    private static byte[] ReadHeader(string path, out long fileLength)
    {
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
        {
            fileLength = file.Length;
            var head = new byte[(int)Math.Min(fileLength, HeaderBytes)];
            file.ReadExactly(head);
            if (head.Length == fileLength || (IsWav(head) && DataChunkStart(head) >= 0))
                return head;
        }
        var all = File.ReadAllBytes(path);
        fileLength = all.Length;
        return all;
    }

    private static bool IsWav(byte[] b) => b.Length >= 12 && Ascii(b, 0, 4) == "RIFF" && Ascii(b, 8, 4) == "WAVE";

    // Where the data chunk's header is, when it lies within these bytes; else -1.
    private static int DataChunkStart(byte[] b)
    {
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            if (Ascii(b, pos, 4) == "data")
                return pos;
            long next = pos + 8 + (long)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            next += next & 1;
            if (next > b.Length)
                return -1;
            pos = (int)next;
        }
        return -1;
    }

    /// <summary>Reads a WAV or OGG file's bytes; null with a reason when the data is not a usable sound.</summary>
    public static AudioClip? FromFileBytes(string name, byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (IsWav(bytes))
            return ReadWav(name, bytes, bytes.Length, decode: true, out error);
        if (bytes.Length >= 4 && Ascii(bytes, 0, 4) == "OggS")
            return ReadOgg(name, bytes, out error);
        error = "neither a WAV nor an OGG file";
        return null;
    }

    private static string Ascii(byte[] b, int offset, int count) => Encoding.ASCII.GetString(b, offset, count);

    // fileLength: the whole file's, when b holds only its start (decode is then false).
    private static AudioClip? ReadWav(string name, byte[] b, long fileLength, bool decode, out string error)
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
                long length = Math.Min(size, fileLength - body);
                int bytesPerSample = bits / 8;
                int count = (int)Math.Min(length / bytesPerSample, int.MaxValue);
                count -= count % channels;
                error = "";
                if (!decode)
                    return new AudioClip(name, AudioClipFormat.Wav, frequency, channels, count / channels, null, null);
                var pcm = new short[count];
                for (int i = 0; i < count; i++)
                    pcm[i] = bits == 16
                        ? BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + i * 2))
                        : (short)((b[body + i] - 128) << 8);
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
