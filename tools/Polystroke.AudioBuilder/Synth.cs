namespace Polystroke.AudioBuilder;

/// <summary>A partial of a struck tone: frequency ratio, level and decay time constant in seconds.</summary>
internal readonly record struct Partial(double Ratio, double Level, double Decay);

/// <summary>Deterministic generator (xorshift64*), so every run writes the same samples.</summary>
internal sealed class Noise(ulong seed)
{
    private ulong m_State = seed == 0 ? 0x9E3779B97F4A7C15ul : seed;

    public double NextDouble()
    {
        m_State ^= m_State >> 12;
        m_State ^= m_State << 25;
        m_State ^= m_State >> 27;
        return ((m_State * 0x2545F4914F6CDD1Dul) >> 11) * (1.0 / (1ul << 53));
    }

    /// <summary>Uniform in −1 to 1.</summary>
    public double NextSigned() => NextDouble() * 2.0 - 1.0;
}

/// <summary>Mono sample buffers with the few building blocks the game's sounds need.</summary>
internal static class Synth
{
    public static readonly Partial[] Marimba = [new(1.0, 1.0, 0.32), new(3.93, 0.18, 0.05), new(9.2, 0.03, 0.015)];
    public static readonly Partial[] SoftPluck = [new(1.0, 1.0, 0.22), new(2.0, 0.22, 0.09), new(3.0, 0.08, 0.05)];
    public static readonly Partial[] Bell = [new(1.0, 1.0, 1.1), new(2.0, 0.3, 0.7), new(2.76, 0.22, 0.45), new(5.4, 0.07, 0.22), new(8.93, 0.025, 0.1)];
    public static readonly Partial[] Muted = [new(1.0, 1.0, 0.09), new(2.0, 0.25, 0.05), new(3.0, 0.06, 0.03)];

    public static double Note(string name)
    {
        // "C4", "F#3", "Bb2": equal temperament, A4 = 440 Hz.
        int[] offsets = [9, 11, 0, 2, 4, 5, 7];
        int semitone = offsets[name[0] - 'A'];
        int at = 1;
        if (at < name.Length && name[at] == '#') { semitone++; at++; }
        else if (at < name.Length && name[at] == 'b') { semitone--; at++; }
        int octave = int.Parse(name[at..], System.Globalization.CultureInfo.InvariantCulture);
        int midi = 12 * (octave + 1) + semitone;
        return 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
    }

    /// <summary>
    /// A struck tone: partials decaying on their own clocks after a raised-cosine attack. Samples past the
    /// end of the buffer wrap round when <paramref name="wrap"/> is set, which keeps loops seamless.
    /// </summary>
    public static void Strike(double[] buffer, int rate, double start, double frequency, Partial[] partials, double level,
        double attack = 0.004, double length = 2.0, bool wrap = false, double glide = 0.0)
    {
        int first = (int)Math.Round(start * rate);
        int count = (int)(length * rate);
        for (int p = 0; p < partials.Length; p++)
        {
            Partial partial = partials[p];
            double f = frequency * partial.Ratio;
            if (f > rate * 0.45) continue;
            double phase = 0.0;
            for (int n = 0; n < count; n++)
            {
                double t = n / (double)rate;
                double env = partial.Level * Math.Exp(-t / partial.Decay) * RaisedCosine(t / attack);
                if (env < 1e-6 && t > attack) break;
                // An optional glide bends the pitch from (1 + glide)·f down to f, as a soft mallet sags.
                double bend = 1.0 + glide * Math.Exp(-t / 0.04);
                phase += 2.0 * Math.PI * f * bend / rate;
                Add(buffer, first + n, level * env * Math.Sin(phase), wrap);
            }
        }
    }

    /// <summary>
    /// A sustained pad note: detuned voices with a few soft harmonics, faded in and out over seconds.
    /// </summary>
    public static void Pad(double[] buffer, int rate, double start, double duration, double frequency, double level,
        double fadeIn, double fadeOut, Noise noise, bool wrap)
    {
        double[] detune = [-0.0035, 0.0, 0.0042];
        (double ratio, double weight)[] harmonics = [(1, 1.0), (2, 0.28), (3, 0.1), (4, 0.035)];
        int first = (int)Math.Round(start * rate);
        int count = (int)((duration + fadeOut) * rate);
        foreach (double d in detune)
        {
            double slowPhase = noise.NextDouble() * 2 * Math.PI;
            foreach ((double ratio, double weight) in harmonics)
            {
                double f = frequency * ratio * (1.0 + d);
                double phase = noise.NextDouble() * 2 * Math.PI;
                for (int n = 0; n < count; n++)
                {
                    double t = n / (double)rate;
                    double env = RaisedCosine(t / fadeIn) * (1.0 - RaisedCosine((t - duration) / fadeOut));
                    // A slow swell per voice keeps the pad breathing instead of standing still.
                    double swell = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 0.11 * t + slowPhase);
                    phase += 2.0 * Math.PI * f / rate;
                    Add(buffer, first + n, level * weight / detune.Length * env * swell * Math.Sin(phase), wrap);
                }
            }
        }
    }

    /// <summary>A sine whose frequency moves from one value to another under a smooth bump envelope.</summary>
    public static void Sweep(double[] buffer, int rate, double start, double duration, double fromHz, double toHz, double level)
    {
        int first = (int)Math.Round(start * rate);
        int count = (int)(duration * rate);
        double phase = 0.0;
        for (int n = 0; n < count; n++)
        {
            double x = n / (double)count;
            double f = fromHz * Math.Pow(toHz / fromHz, x);
            phase += 2.0 * Math.PI * f / rate;
            double env = Math.Pow(Math.Sin(Math.PI * x), 2.0) * Math.Exp(-2.0 * x);
            Add(buffer, first + n, level * env * (Math.Sin(phase) + 0.15 * Math.Sin(2 * phase)), false);
        }
    }

    /// <summary>0 before 0, a half cosine up to 1 at 1, then 1.</summary>
    public static double RaisedCosine(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    private static void Add(double[] buffer, int index, double value, bool wrap)
    {
        if (wrap) index = ((index % buffer.Length) + buffer.Length) % buffer.Length;
        else if (index < 0 || index >= buffer.Length) return;
        buffer[index] += value;
    }

    /// <summary>
    /// Band-limited noise that repeats exactly every buffer length: a sum of sines at whole numbers of cycles
    /// per buffer with random phases and a 1/sqrt(f) slope between the two corners.
    /// </summary>
    public static double[] PeriodicNoise(int length, int rate, double lowHz, double highHz, Noise noise)
    {
        var buffer = new double[length];
        double binHz = rate / (double)length;
        int lowBin = Math.Max(1, (int)Math.Ceiling(lowHz / binHz));
        int highBin = (int)Math.Floor(highHz / binHz);
        for (int k = lowBin; k <= highBin; k++)
        {
            double f = k * binHz;
            // Soft shoulders at both corners, so the hiss has no edges.
            double shape = RaisedCosine((f - lowHz) / (lowHz * 0.6)) * (1.0 - RaisedCosine((f - highHz * 0.6) / (highHz * 0.4)));
            double amplitude = shape / Math.Sqrt(f);
            if (amplitude <= 0) continue;
            double phase = noise.NextDouble() * 2 * Math.PI;
            double w = 2 * Math.PI * k / length;
            // Rotating phasor instead of a sine per sample; exact enough over one buffer.
            double c = Math.Cos(w), s = Math.Sin(w);
            double re = Math.Cos(phase), im = Math.Sin(phase);
            for (int n = 0; n < length; n++)
            {
                buffer[n] += amplitude * im;
                double nextRe = re * c - im * s;
                im = re * s + im * c;
                re = nextRe;
            }
        }
        return buffer;
    }

    /// <summary>
    /// A small Schroeder room (four damped combs, two all-passes). For loops the input is played three times
    /// and the last pass kept, so the tail of the end runs on into the start.
    /// </summary>
    public static double[] Reverb(double[] dry, int rate, double mix, double feedback = 0.78, double damping = 0.35, bool loop = false)
    {
        double[] combMs = [29.7, 37.1, 41.1, 43.7];
        double[] allpassMs = [5.0, 1.7];
        int passes = loop ? 3 : 1;
        int n = dry.Length;
        var wet = new double[n];
        var combs = combMs.Select(ms => new double[(int)(ms * rate / 1000)]).ToArray();
        var combAt = new int[combs.Length];
        var combLow = new double[combs.Length];
        var allpasses = allpassMs.Select(ms => new double[(int)(ms * rate / 1000)]).ToArray();
        var allpassAt = new int[allpasses.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double x = dry[i];
                double sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    double y = combs[c][combAt[c]];
                    combLow[c] = y * (1 - damping) + combLow[c] * damping;
                    combs[c][combAt[c]] = x + combLow[c] * feedback;
                    combAt[c] = (combAt[c] + 1) % combs[c].Length;
                    sum += y;
                }
                double v = sum / combs.Length;
                for (int a = 0; a < allpasses.Length; a++)
                {
                    double delayed = allpasses[a][allpassAt[a]];
                    double output = -0.7 * v + delayed;
                    allpasses[a][allpassAt[a]] = v + 0.7 * output;
                    allpassAt[a] = (allpassAt[a] + 1) % allpasses[a].Length;
                    v = output;
                }
                if (pass == passes - 1) wet[i] = v;
            }
        }
        var result = new double[n];
        for (int i = 0; i < n; i++) result[i] = dry[i] * (1 - mix) + wet[i] * mix;
        return result;
    }

    /// <summary>One-pole high-pass near 20 Hz: keeps the one-shots free of a DC offset.</summary>
    public static void RemoveDc(double[] buffer, int rate)
    {
        double r = 1.0 - 2 * Math.PI * 20.0 / rate;
        double previousIn = 0, previousOut = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double y = buffer[i] - previousIn + r * previousOut;
            previousIn = buffer[i];
            previousOut = y;
            buffer[i] = y;
        }
    }

    /// <summary>Raised-cosine fades at both ends so a one-shot starts and ends at silence.</summary>
    public static void FadeEnds(double[] buffer, int rate, double fadeInSeconds, double fadeOutSeconds)
    {
        int inCount = Math.Max(1, (int)(fadeInSeconds * rate));
        int outCount = Math.Max(1, (int)(fadeOutSeconds * rate));
        for (int i = 0; i < inCount && i < buffer.Length; i++) buffer[i] *= RaisedCosine(i / (double)inCount);
        for (int i = 0; i < outCount && i < buffer.Length; i++) buffer[buffer.Length - 1 - i] *= RaisedCosine(i / (double)outCount);
    }

    public static void Normalize(double[] buffer, double peak)
    {
        double max = buffer.Max(Math.Abs);
        if (max <= 0) return;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
    }

    /// <summary>
    /// Makes a loop start at an upward zero crossing: removes the mean (which keeps it periodic) and rotates
    /// it, so the last sample leads into the first as smoothly as every other pair.
    /// </summary>
    public static double[] StartLoopAtZeroCrossing(double[] buffer)
    {
        double mean = buffer.Average();
        int n = buffer.Length;
        var centred = buffer.Select(v => v - mean).ToArray();
        int best = 0;
        double bestValue = double.MaxValue;
        for (int i = 1; i < n; i++)
        {
            if (centred[i - 1] < 0 && centred[i] >= 0 && Math.Abs(centred[i]) < bestValue)
            {
                bestValue = Math.Abs(centred[i]);
                best = i;
                if (bestValue < 1e-4) break;
            }
        }
        var rotated = new double[n];
        for (int i = 0; i < n; i++) rotated[i] = centred[(best + i) % n];
        return rotated;
    }
}
