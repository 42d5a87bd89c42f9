using static Polystroke.AudioBuilder.Synth;

namespace Polystroke.AudioBuilder;

/// <summary>The game's clips. Peaks stay well below full scale; every one-shot starts and ends in silence.</summary>
internal static class Clips
{
    private const int Rate = 44100;
    private const int MusicRate = 22050;

    private static double[] Seconds(double s, int rate = Rate) => new double[(int)Math.Round(s * rate)];

    private static double[] Finish(double[] buffer, double peak, double reverbMix = 0.0, double fadeOut = 0.04)
    {
        if (reverbMix > 0) buffer = Reverb(buffer, Rate, reverbMix);
        RemoveDc(buffer, Rate);
        FadeEnds(buffer, Rate, 0.001, fadeOut);
        Normalize(buffer, peak);
        return buffer;
    }

    /// <summary>A soft marimba note; the game may vary its pitch per move.</summary>
    public static double[] VertexConnected()
    {
        var b = Seconds(0.45);
        Strike(b, Rate, 0, Note("C5"), Marimba, 1.0, attack: 0.004, glide: 0.01);
        Strike(b, Rate, 0, Note("C6"), SoftPluck, 0.08, attack: 0.004);
        return Finish(b, 0.42, reverbMix: 0.12, fadeOut: 0.08);
    }

    /// <summary>Low and muted, a short wooden bump that says "not there".</summary>
    public static double[] IncorrectVertex()
    {
        var b = Seconds(0.32);
        Strike(b, Rate, 0, Note("E3"), Muted, 1.0, attack: 0.008, glide: 0.06);
        Strike(b, Rate, 0.055, Note("D#3"), Muted, 0.6, attack: 0.008, glide: 0.06);
        return Finish(b, 0.45, fadeOut: 0.06);
    }

    /// <summary>A short downward glide, like a step taken back.</summary>
    public static double[] Undo()
    {
        var b = Seconds(0.3);
        Sweep(b, Rate, 0, 0.22, 880, 440, 1.0);
        return Finish(b, 0.38, reverbMix: 0.15, fadeOut: 0.06);
    }

    /// <summary>A small bright chime with a fifth above.</summary>
    public static double[] TriangleFilled()
    {
        var b = Seconds(1.1);
        Strike(b, Rate, 0, Note("E6"), Bell, 1.0, attack: 0.003);
        Strike(b, Rate, 0.045, Note("B6"), Bell, 0.35, attack: 0.003);
        return Finish(b, 0.4, reverbMix: 0.22, fadeOut: 0.3);
    }

    /// <summary>A gentle rising major arpeggio that opens into a held chord.</summary>
    public static double[] GameWon()
    {
        var b = Seconds(2.8);
        string[] arpeggio = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < arpeggio.Length; i++)
            Strike(b, Rate, 0.13 * i, Note(arpeggio[i]), Marimba, 0.8 - 0.08 * i, attack: 0.004);
        Strike(b, Rate, 0.52, Note("E6"), Bell, 0.4, attack: 0.004);
        Strike(b, Rate, 0.52, Note("G6"), Bell, 0.2, attack: 0.004);
        var noise = new Noise(11);
        foreach (string note in new[] { "C4", "G4", "E5" })
            Pad(b, Rate, 0.35, 1.2, Note(note), 0.22, fadeIn: 0.4, fadeOut: 1.0, noise, wrap: false);
        return Finish(b, 0.55, reverbMix: 0.25, fadeOut: 0.4);
    }

    /// <summary>Three soft falling notes in minor; sad but not harsh.</summary>
    public static double[] GameLost()
    {
        var b = Seconds(1.7);
        string[] fall = ["E4", "C4", "A3"];
        for (int i = 0; i < fall.Length; i++)
            Strike(b, Rate, 0.2 * i, Note(fall[i]), SoftPluck, 0.9, attack: 0.01);
        var noise = new Noise(12);
        Pad(b, Rate, 0.35, 0.6, Note("A2"), 0.35, fadeIn: 0.25, fadeOut: 0.6, noise, wrap: false);
        return Finish(b, 0.48, reverbMix: 0.25, fadeOut: 0.35);
    }

    /// <summary>Two muted notes a minor third down: stuck.</summary>
    public static double[] NoWayOut()
    {
        var b = Seconds(0.95);
        Strike(b, Rate, 0, Note("A3"), [new(1, 1, 0.25), new(2, 0.2, 0.1)], 1.0, attack: 0.015);
        Strike(b, Rate, 0.22, Note("F#3"), [new(1, 1, 0.3), new(2, 0.2, 0.12)], 1.0, attack: 0.015);
        return Finish(b, 0.45, reverbMix: 0.2, fadeOut: 0.2);
    }

    /// <summary>A soft pencil-like hiss that breathes twice a second; repeats seamlessly.</summary>
    public static double[] DrawInProgress()
    {
        int length = Rate; // one second
        double[] hiss = PeriodicNoise(length, Rate, 300, 2600, new Noise(21));
        for (int n = 0; n < length; n++)
        {
            double t = n / (double)length;
            hiss[n] *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * 2 * t);
        }
        hiss = StartLoopAtZeroCrossing(hiss);
        Normalize(hiss, 0.2);
        return hiss;
    }

    /// <summary>A tiny soft tick (the game does not play it; kept for completeness).</summary>
    public static double[] DrawStarted()
    {
        var b = Seconds(0.15);
        Strike(b, Rate, 0, Note("A5"), [new(1, 1, 0.03), new(2.0, 0.2, 0.015)], 1.0, attack: 0.002);
        return Finish(b, 0.25, fadeOut: 0.04);
    }

    /// <summary>A short soft puff: the line let go.</summary>
    public static double[] DrawCancelled()
    {
        var b = Seconds(0.2);
        double[] puff = PeriodicNoise(b.Length, Rate, 150, 900, new Noise(31));
        for (int n = 0; n < b.Length; n++)
        {
            double t = n / (double)Rate;
            b[n] = puff[n] * RaisedCosine(t / 0.01) * Math.Exp(-t / 0.045);
        }
        Strike(b, Rate, 0, Note("D4"), [new(1, 1, 0.05)], 0.004, attack: 0.004, glide: -0.08);
        return Finish(b, 0.3, fadeOut: 0.05);
    }

    /// <summary>Two quick notes upward.</summary>
    public static double[] MenuConfirm()
    {
        var b = Seconds(0.4);
        Strike(b, Rate, 0, Note("G5"), Marimba, 0.8, attack: 0.003);
        Strike(b, Rate, 0.07, Note("C6"), Marimba, 1.0, attack: 0.003);
        return Finish(b, 0.42, reverbMix: 0.12, fadeOut: 0.1);
    }

    /// <summary>Two quick notes downward, a little darker than confirm.</summary>
    public static double[] MenuBack()
    {
        var b = Seconds(0.4);
        Strike(b, Rate, 0, Note("E5"), SoftPluck, 1.0, attack: 0.004);
        Strike(b, Rate, 0.07, Note("A4"), SoftPluck, 0.9, attack: 0.004);
        return Finish(b, 0.4, reverbMix: 0.12, fadeOut: 0.1);
    }

    /// <summary>A very short high tick for moving a selection.</summary>
    public static double[] MenuSwitchItem()
    {
        var b = Seconds(0.14);
        Strike(b, Rate, 0, Note("E6"), [new(1, 1, 0.035), new(3.93, 0.1, 0.01)], 1.0, attack: 0.002);
        return Finish(b, 0.3, fadeOut: 0.05);
    }

    /// <summary>
    /// One minute of airy pads over eight chords with a few sparse bell notes; every note wraps round the end
    /// of the buffer, so the loop has no seam.
    /// </summary>
    public static double[] BackgroundMusic()
    {
        const double ChordSeconds = 7.5;
        var b = Seconds(8 * ChordSeconds, MusicRate);
        (string Bass, string[] Pad, string[] Melody)[] chords =
        [
            ("C3", ["G3", "E4", "B4", "D5"], ["E5", "G5", "D5"]),
            ("A2", ["E3", "C4", "G4", "B4"], ["C5", "E5", "A5"]),
            ("F2", ["C4", "E4", "A4"], ["A5", "G5", "E5"]),
            ("G2", ["D4", "G4", "A4"], ["D5", "G5", "A5"]),
            ("E2", ["B3", "D4", "G4"], ["G5", "D5", "E5"]),
            ("A2", ["C4", "E4", "B4"], ["E5", "C5", "A5"]),
            ("D3", ["F4", "A4", "C5"], ["A5", "C5", "D5"]),
            ("G2", ["C4", "D4", "G4"], ["G5", "D5", "C5"]),
        ];
        var noise = new Noise(41);
        for (int c = 0; c < chords.Length; c++)
        {
            double start = c * ChordSeconds;
            // Each chord swells in while the last one fades, and the last one fades into the first.
            Pad(b, MusicRate, start - 1.5, ChordSeconds, Note(chords[c].Bass), 0.30, fadeIn: 3.0, fadeOut: 3.0, noise, wrap: true);
            foreach (string note in chords[c].Pad)
                Pad(b, MusicRate, start - 1.5, ChordSeconds, Note(note), 0.17, fadeIn: 3.0, fadeOut: 3.0, noise, wrap: true);
            for (int beat = 0; beat < 4; beat++)
            {
                if (noise.NextDouble() < 0.45) continue;
                string note = chords[c].Melody[(int)(noise.NextDouble() * chords[c].Melody.Length)];
                double at = start + 0.6 + beat * ChordSeconds / 4 + noise.NextDouble() * 0.15;
                Strike(b, MusicRate, at, Note(note), Bell, 0.09, attack: 0.006, length: 3.0, wrap: true);
            }
        }
        b = Reverb(b, MusicRate, 0.3, feedback: 0.8, damping: 0.45, loop: true);
        b = StartLoopAtZeroCrossing(b);
        Normalize(b, 0.45);
        return b;
    }
}
