using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.WindowTests;

/// <summary>
/// A mono recording of what the game played, and the few measures the sound tests take of it: where a clip
/// occurs (normalised cross-correlation with the clip's own samples), at what gain, and the level over time.
/// </summary>
public sealed class SoundRecording
{
    public SoundRecording(float[] samples, int rate)
    {
        Samples = samples;
        Rate = rate;
    }

    /// <summary>Samples from -1 to 1.</summary>
    public float[] Samples { get; }
    public int Rate { get; }
    public double Seconds => (double)Samples.Length / Rate;

    /// <summary>Raw signed 16-bit little-endian frames, channels interleaved, mixed down to one channel.</summary>
    public static SoundRecording FromS16(ReadOnlySpan<byte> raw, int channels, int rate)
    {
        int frames = raw.Length / (2 * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            int sum = 0;
            for (int c = 0; c < channels; c++)
                sum += (short)(raw[(f * channels + c) * 2] | raw[(f * channels + c) * 2 + 1] << 8);
            mono[f] = sum / (32768f * channels);
        }
        return new SoundRecording(mono, rate);
    }

    /// <summary>A content clip's samples as the device plays them: mixed to mono and resampled to <paramref name="rate"/>.</summary>
    public static SoundRecording FromClipFile(string path, int rate)
    {
        var clip = AudioClip.FromFileBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), out var error)
                   ?? throw new InvalidDataException(path + ": " + error);
        var pcm = clip.Pcm ?? throw new InvalidDataException(path + ": not PCM");
        var mono = new float[clip.Samples];
        for (int f = 0; f < mono.Length; f++)
        {
            int sum = 0;
            for (int c = 0; c < clip.Channels; c++)
                sum += pcm[f * clip.Channels + c];
            mono[f] = sum / (32768f * clip.Channels);
        }
        int length = (int)((long)mono.Length * rate / clip.Frequency);
        var resampled = new float[length];
        double step = (double)clip.Frequency / rate;
        for (int i = 0; i < length; i++)
        {
            double at = i * step;
            int j = (int)at;
            float t = (float)(at - j);
            float a = mono[j], b = j + 1 < mono.Length ? mono[j + 1] : 0f;
            resampled[i] = a + (b - a) * t;
        }
        return new SoundRecording(resampled, rate);
    }

    public readonly record struct Occurrence(double Seconds, double Correlation, double Gain);

    /// <summary>
    /// Where <paramref name="clip"/> starts, told by <paramref name="templateSeconds"/> of it from
    /// <paramref name="templateFrom"/> on: every local peak of the normalised cross-correlation above
    /// <paramref name="threshold"/>, at least <paramref name="apart"/> seconds from a higher one. Gain is the
    /// clip's scale there (1: played at full volume on a quiet line).
    /// </summary>
    public List<Occurrence> Find(SoundRecording clip, double templateSeconds, double threshold, double apart, double templateFrom = 0)
    {
        int first = Math.Min(clip.Samples.Length, (int)(templateFrom * Rate));
        int m = Math.Min(clip.Samples.Length - first, (int)(templateSeconds * Rate));
        var template = clip.Samples.AsSpan(first, m);
        double templateEnergy = 0;
        foreach (var s in template)
            templateEnergy += s * s;
        var dot = CrossCorrelate(Samples, template);
        // Energy of the recording under each placing of the template.
        var prefix = new double[Samples.Length + 1];
        for (int i = 0; i < Samples.Length; i++)
            prefix[i + 1] = prefix[i] + (double)Samples[i] * Samples[i];
        int placings = Samples.Length - m + 1;
        var score = new double[Math.Max(0, placings)];
        for (int t = 0; t < placings; t++)
        {
            double energy = prefix[t + m] - prefix[t];
            score[t] = energy > 1e-9 ? dot[t] / Math.Sqrt(energy * templateEnergy) : 0;
        }
        int gap = (int)(apart * Rate);
        var found = new List<Occurrence>();
        for (int t = 0; t < placings; t++)
        {
            if (score[t] < threshold)
                continue;
            bool highest = true;
            for (int u = Math.Max(0, t - gap); u <= Math.Min(placings - 1, t + gap) && highest; u++)
                highest = score[u] < score[t] || (score[u] == score[t] && u >= t);
            if (highest)
                found.Add(new Occurrence((double)(t - first) / Rate, score[t], dot[t] / templateEnergy));
        }
        return found;
    }

    /// <summary>RMS level in dBFS of each window of <paramref name="windowSeconds"/> (floor -120).</summary>
    public double[] LevelsDb(double windowSeconds)
    {
        int w = Math.Max(1, (int)(windowSeconds * Rate));
        var levels = new double[Samples.Length / w];
        for (int k = 0; k < levels.Length; k++)
        {
            double sum = 0;
            for (int i = k * w; i < (k + 1) * w; i++)
                sum += (double)Samples[i] * Samples[i];
            levels[k] = Math.Max(-120, 10 * Math.Log10(sum / w + 1e-12));
        }
        return levels;
    }

    /// <summary>The longest run of samples within <paramref name="fromSeconds"/>..<paramref name="toSeconds"/> whose magnitude stays below <paramref name="floor"/>, in seconds.</summary>
    public double LongestQuietRun(double fromSeconds, double toSeconds, float floor)
    {
        int from = Math.Clamp((int)(fromSeconds * Rate), 0, Samples.Length);
        int to = Math.Clamp((int)(toSeconds * Rate), from, Samples.Length);
        int longest = 0, run = 0;
        for (int i = from; i < to; i++)
        {
            run = Math.Abs(Samples[i]) < floor ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return (double)longest / Rate;
    }

    // dot[t] = sum over k of x[t + k] * y[k], through one FFT of a power-of-two size.
    private static double[] CrossCorrelate(float[] x, ReadOnlySpan<float> y)
    {
        int n = 1;
        while (n < x.Length + y.Length)
            n <<= 1;
        var a = new Complex[n];
        var b = new Complex[n];
        for (int i = 0; i < x.Length; i++)
            a[i] = x[i];
        for (int i = 0; i < y.Length; i++)
            b[i] = y[i];
        Fft(a, false);
        Fft(b, false);
        for (int i = 0; i < n; i++)
            a[i] *= Complex.Conjugate(b[i]);
        Fft(a, true);
        var dot = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
            dot[i] = a[i].Real / n;
        return dot;
    }

    private static void Fft(Complex[] a, bool inverse)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wlen = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wlen;
                }
            }
        }
    }
}
