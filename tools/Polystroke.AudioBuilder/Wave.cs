/*
 * Packs samples into the bytes of a WAV file, and sums up the same kind of buffer as one line of
 * figures for judging level and loop quality. Encode writes a 44-byte header and then two bytes a
 * sample, while Describe only measures. They share no state and can be called in either order.
 */
using System.Buffers.Binary;

namespace Polystroke.AudioBuilder;

/// <summary>16-bit mono PCM WAV files, and the level figures printed after each write.</summary>
internal static class Wave
{
    public static byte[] Encode(double[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // This size leaves out the first eight bytes of the file: 100 samples make 200 data bytes,
        // 236 here and 244 in all.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Below 1 in magnitude the scaled value rounds to at most 32767, which fits a short;
            // 0.5 becomes 16384.
            if (Math.Abs(samples[i]) >= 1.0)
                throw new InvalidOperationException("Sample " + i + " would clip: " + samples[i]);
            short value = (short)Math.Round(samples[i] * 32767.0);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], value);
        }
        return bytes;
    }

    public static string Describe(double[] samples, int rate)
    {
        // Needs at least one sample, since Max and Average throw on an empty array.
        double peak = samples.Max(Math.Abs);
        double rms = Math.Sqrt(samples.Average(v => v * v));
        double dc = samples.Average();
        double largestStep = 0;
        for (int i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        // For a loop the step from the last sample back to the first must look like any other step.
        double wrapStep = Math.Abs(samples[0] - samples[^1]);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{samples.Length / (double)rate,6:0.000} s  peak {peak:0.000}  rms {rms:0.000}  dc {Math.Abs(dc):0.00000}  first {Math.Round(samples[0], 4):0.0000}  last {Math.Round(samples[^1], 4):0.0000}  wrap step {wrapStep:0.0000} (largest step {largestStep:0.0000})");
    }
}
