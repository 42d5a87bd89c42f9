using System.Diagnostics;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.WindowTests;

/// <summary>
/// What the game really sends to a sound server while the autoplayer plays a level, recorded from a null
/// sink and compared with the clips' own samples.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundWindowTests(XvfbFixture display, PulseAudioFixture pulse) : IClassFixture<PulseAudioFixture>
{
    // The mushroom: every move but the last plays the connection sound, the last one the winning sound.
    private const string Level = "M003";
    // raylib pans every sound to the centre with a sine-like law: each side gets 0.6875 of the volume.
    private const double CentreGain = 0.6875;
    // At 60 frames a second the level is finished after some five seconds, and the winning sound is over
    // two seconds before the game quits.
    private const int Frames = 660;

    private static SoundRecording Clip(string file) =>
        SoundRecording.FromClipFile(Path.Combine(DesktopProgram.RepositoryRoot, "content", ContentCatalogue.AudioFolder, file), PulseAudioFixture.Rate);

    private async Task<SoundRecording> RecordAutoplay()
    {
        string home = Path.Combine(Path.GetTempPath(), "polystroke-sound-" + Guid.NewGuid().ToString("N"));
        using var recorder = pulse.Record();
        try
        {
            var psi = DesktopProgram.StartInfo(display.Display, home, ["--size", "640x360", "--play", Level, "--autoplay", "--frames", Frames.ToString()]);
            pulse.Isolate(psi.Environment);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not quit on its own");
            string said = await err + await output;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + said);
            Assert.DoesNotContain("no sound device", said);
            Assert.DoesNotContain("audio:", said);
            return recorder.Stop();
        }
        finally
        {
            if (Directory.Exists(home))
                Directory.Delete(home, true);
        }
    }

    [WindowFact(Needs.Display | Needs.Sound)]
    public async Task An_autoplayed_level_sounds_each_move_in_step_over_unbroken_music_and_ends_with_the_winning_sound()
    {
        var catalogue = GameScenes.LoadCatalogue(Path.Combine(DesktopProgram.RepositoryRoot, "content"));
        var level = catalogue.Levels.Values.Single(l => l.Identifier == Level);
        Assert.True(level.LoadRiddleFromSerializedBytes(out _, out var edges, out _, out _));
        // One click per edge, and one first on the starting vertex when the level does not set it.
        int moves = edges!.Length + (level.StartingVertex < 0 ? 1 : 0);

        var heard = await RecordAutoplay();
        var settings = catalogue.Audio;
        var music = Clip(settings.BackgroundMusic!);

        // Where the music is: the last second and a half before the shut-down holds it alone, found once in
        // the clip at the volume of its channel (the clip repeats its chords, but only one place matches).
        double tail = heard.Seconds - 1.5;
        var musicSoFar = new SoundRecording(music.Samples[..Math.Min(music.Samples.Length, heard.Samples.Length + 2 * heard.Rate)], heard.Rate);
        var musicAt = musicSoFar.Find(heard, 1.0, 0.9, 0.5, templateFrom: tail);
        Assert.True(musicAt.Count == 1, $"the recording's {tail:F2} s to {tail + 1:F2} s found in the music at {Describe(musicAt)}");
        int offset = (int)Math.Round(-musicAt[0].Seconds * heard.Rate);
        Assert.InRange(GainAt(heard, music, offset, (int)(tail * heard.Rate), heard.Rate), CentreGain - 0.08, CentreGain + 0.08);

        // Without the music, each effect stands out against the clip's own samples.
        var effects = Without(heard, music, offset, CentreGain);
        // The clip's note rings on for 0.45 s, over the next move's sound: a later stretch of it can match the
        // opening at up to r 0.93, while each sound's own start matches at 0.98 and over.
        var connected = effects.Find(Clip(settings.VertexConnected!), 0.15, 0.96, 0.1);
        // The winning sound opens with the connection sound's note and strikes the sweep chime's bell: it is
        // told by the end of its held chord.
        var won = effects.Find(Clip(settings.GameWon!), 0.8, 0.9, 0.5, templateFrom: 1.6);
        // The music's stream never starves: each quarter second of it lines up with the clip where it started,
        // as a dropped or repeated buffer would shift all that follows. The winning chord drowns the music
        // while it sounds, so those quarters are left out; a slip before them shows after them. The last
        // second holds the shut-down.
        var drift = new List<(double At, int Lag)>();
        double wonStart = won.Count == 1 ? won[0].Seconds : heard.Seconds;
        double wonEnd = wonStart + Clip(settings.GameWon!).Seconds;
        for (double at = Math.Max(0, (double)offset / heard.Rate); at + 1.25 < heard.Seconds; at += 0.25)
        {
            if (at + 0.25 > wonStart && at < wonEnd)
                continue;
            drift.Add((at, BestLag(heard, music, offset, (int)(at * heard.Rate), heard.Rate / 4, heard.Rate / 100)));
        }
        Assert.True(drift.All(d => Math.Abs(d.Lag) <= 10), "the music slipped: " + string.Join(" ", drift.Select(d => $"{d.At:F2}s:{d.Lag}")));

        Assert.True(connected.Count == moves - 1, $"{moves - 1} connection sounds expected, heard at {Describe(connected)}");
        Assert.True(won.Count == 1, "the winning sound heard at " + Describe(won));
        Assert.True(drift.Count(d => d.At >= wonEnd) >= 4, $"only {heard.Seconds:F1} s recorded, the winning sound ending at {wonEnd:F1} s");
        Assert.InRange(connected[0].Gain, CentreGain - 0.08, CentreGain + 0.08);
        Assert.InRange(won[0].Gain, CentreGain - 0.08, CentreGain + 0.08);
        // The music began with the game, before the first move (the recording starts with the first stream).
        Assert.InRange((double)offset / heard.Rate, -0.1, connected[0].Seconds);

        // One move every 0.3 s, as the autoplayer clicks, and the winning sound in the last move's place.
        var onsets = connected.Select(o => o.Seconds).Append(won[0].Seconds).ToList();
        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.All(g => g >= AutoPlayer.MoveInterval - 0.02 && g <= AutoPlayer.MoveInterval + 0.3),
            "moves heard at " + string.Join(" ", onsets.Select(t => t.ToString("F3"))));
        gaps.Sort();
        Assert.InRange(gaps[gaps.Count / 2], AutoPlayer.MoveInterval - 0.02, AutoPlayer.MoveInterval + 0.04);
        // The last move also sweeps the picture open, with its chime in the same frames as the winning sound.
        // The winning sound strikes the chime's bell half a second in, so only the first moments tell.
        var filled = effects.Find(Clip(settings.TriangleFilled!), 0.15, 0.5, 0.05)
            .Where(f => f.Seconds > won[0].Seconds - 0.02 && f.Seconds < won[0].Seconds + 0.15).ToList();
        Assert.True(filled.Count == 1 && filled[0].Gain is > CentreGain - 0.12 and < CentreGain + 0.12,
            $"sweep sound with the winning sound at {won[0].Seconds:F3}: {Describe(filled)}");

        // Nothing clips.
        Assert.True(heard.Samples.Max(Math.Abs) < 0.98f, $"peak {heard.Samples.Max(Math.Abs):F3}");
    }

    private static string Describe(IEnumerable<SoundRecording.Occurrence> found) =>
        "[" + string.Join(" ", found.Select(o => $"{o.Seconds:F3}s (r {o.Correlation:F2}, gain {o.Gain:F2})")) + "]";

    // The lag, within ±range samples, at which a window of the recording best matches the clip placed at offset.
    private static int BestLag(SoundRecording heard, SoundRecording clip, int offset, int start, int length, int range)
    {
        double best = double.MinValue;
        int bestLag = 0;
        var x = heard.Samples;
        var y = clip.Samples;
        for (int lag = -range; lag <= range; lag++)
        {
            int shift = -offset - lag;
            int from = Math.Max(start, -shift);
            int to = Math.Min(Math.Min(start + length, x.Length), y.Length - shift);
            double dot = 0;
            for (int i = from; i < to; i++)
                dot += x[i] * y[i + shift];
            if (dot > best)
            {
                best = dot;
                bestLag = lag;
            }
        }
        return bestLag;
    }

    // The clip's scale in a window of the recording, the clip placed at offset.
    private static double GainAt(SoundRecording heard, SoundRecording clip, int offset, int start, int length)
    {
        double dot = 0, energy = 0;
        for (int i = Math.Max(start, offset); i < start + length && i < heard.Samples.Length && i - offset < clip.Samples.Length; i++)
        {
            dot += heard.Samples[i] * clip.Samples[i - offset];
            energy += clip.Samples[i - offset] * clip.Samples[i - offset];
        }
        return energy > 0 ? dot / energy : 0;
    }

    private static SoundRecording Without(SoundRecording heard, SoundRecording clip, int offset, double gain)
    {
        var rest = (float[])heard.Samples.Clone();
        for (int i = Math.Max(0, offset); i < rest.Length && i - offset < clip.Samples.Length; i++)
            rest[i] -= (float)(gain * clip.Samples[i - offset]);
        return new SoundRecording(rest, heard.Rate);
    }
}
