/*
 * Tests the audio manager's channels, options and clip lookup on an engine that is stepped by
 * hand. Start builds an object whose first two audio sources are the music and the drawing channel
 * and whose remaining ones form the effect pool. Clips hold 1000 samples per second and a frame
 * lasts 0.1 seconds by default, so a playing channel advances 100 samples a frame at pitch 1, and
 * the tests reason with those positions. Options live in Preferences and are read when the manager
 * is created, so stored values have to be written before that.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Tests.Core;

namespace Polystroke.Tests.Services;

public class AudioManagerTests
{
    /// <summary>One second of silence at 1000 samples per second: positions in samples are milliseconds.</summary>
    internal static AudioClip Clip(string name, int samples = 1000) => AudioClip.FromPcm16(name, new short[samples], 1, 1000);

    /// <summary>
    /// Five seconds long, so the music does not reach its end within the few frames these tests
    /// step.
    /// </summary>
    private static readonly AudioClip s_Music = Clip("music", 5000);

    /// <summary>The manager on an object with a music channel, a drawing channel and the given pool.</summary>
    internal static GameTestHost Start(int poolSize = 3, Action? beforeCreation = null, Action<AudioManager>? prepare = null, float frameSeconds = 0.1f) =>
        new(() =>
        {
            // The scene code runs on every load; once a manager lives, neither the preparation nor
            // the building is repeated.
            if (AudioManager.Instance != null)
                return;
            // Runs ahead of the manager's creation, which is when stored options are read.
            beforeCreation?.Invoke();
            GameTestHost.Build("Audio", obj =>
            {
                // Two channels come on top of the pool, for music and drawing: a pool of 3 needs 5
                // sources.
                for (int i = 0; i < poolSize + 2; i++)
                    obj.AddComponent<AudioSource>();
                var audio = obj.AddComponent<AudioManager>();
                // The object is still inactive here, so settings and clips are in place before the
                // manager's creation calls. The prepare action comes last and can replace any of
                // them.
                audio.Settings = new AudioSettings { BackgroundMusic = "music.wav" };
                audio.SetClip("music.wav", s_Music);
                prepare?.Invoke(audio);
            });
        }, frameSeconds);

    /// <summary>
    /// A missing key counts as on, but a stored value is on only if it is exactly 1, so 2 is off
    /// and not merely "not zero".
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Each_option_reads_its_stored_value_where_only_1_is_on(int? stored, bool expected)
    {
        foreach (var key in new[] { "IsMusicEnabled", "IsSoundEnabled", "IsVibeEnabled" })
        {
            // Each key gets its own host with its own temporary data, so one key's value cannot
            // influence the next.
            using var host = Start(beforeCreation: () =>
            {
                if (stored is int value)
                    Preferences.SetInt(key, value);
            });
            var audio = AudioManager.Instance!;
            bool actual = key switch
            {
                "IsMusicEnabled" => audio.IsMusicEnabled,
                "IsSoundEnabled" => audio.IsSoundEnabled,
                _ => audio.IsVibeEnabled,
            };
            Assert.True(expected == actual, key);
            // Music is the one option with a sound that starts by itself, so only there does the
            // option show in a channel.
            if (key == "IsMusicEnabled")
                Assert.Equal(expected, audio.MusicSource!.IsPlaying);
        }
    }

    [Fact]
    public void Setting_an_option_stores_1_or_0_without_saving()
    {
        using var host = Start();
        var audio = AudioManager.Instance!;

        audio.IsMusicEnabled = false;
        audio.IsSoundEnabled = false;
        audio.IsVibeEnabled = false;
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal([0, 0, 0], new[] { "IsMusicEnabled", "IsSoundEnabled", "IsVibeEnabled" }.Select(k => Preferences.GetInt(k, -1)));

        audio.IsVibeEnabled = true;
        Assert.Equal(1, Preferences.GetInt("IsVibeEnabled", -1));
    }

    [Fact]
    public void The_first_channel_loops_the_background_music_and_follows_the_music_option()
    {
        using var host = Start(beforeCreation: () => Preferences.SetInt("IsMusicEnabled", 0));
        var audio = AudioManager.Instance!;
        var music = audio.MusicSource!;

        // The clip is assigned even while music is off; only playing waits for the option.
        Assert.Same(s_Music, music.Clip);
        Assert.False(music.IsPlaying);

        audio.IsMusicEnabled = true;
        host.Step(3);
        Assert.True(music.IsPlaying);
        Assert.False(music.Mute);
        Assert.True(music.Loop);

        audio.IsMusicEnabled = false;
        // Turning the option off mutes the channel, while StopMusic is what ends playback.
        Assert.True(music.Mute);
        audio.StopMusic();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Effects_take_a_free_pool_channel_with_their_pitch()
    {
        using var host = Start();
        var audio = AudioManager.Instance!;
        var a = Clip("a");
        var b = Clip("b");

        // The pool is searched from its start, so two effects in a row land on channels 0 and 1
        // and leave 2 free.
        audio.PlaySound(a);
        audio.PlaySound(b, 1.5f);

        var pool = audio.SoundSources;
        Assert.Equal(3, pool.Count);
        Assert.Same(a, pool[0].Clip);
        Assert.Same(b, pool[1].Clip);
        Assert.Equal(1.5f, pool[1].Pitch);
        Assert.True(pool[0].IsPlaying && pool[1].IsPlaying);
        Assert.False(pool[2].IsPlaying);
        Assert.NotSame(a, audio.MusicSource!.Clip);
        Assert.Null(audio.DrawingSource!.Clip);
    }

    /// <summary>
    /// The channel to give up is chosen by position in samples, not by starting time or by the
    /// share already played. After the six frames, "first" is near 600 of 1000 samples, "long" near
    /// 4 x 300 = 1200 of 10000, and "third" near 200. So "long" is replaced, although it started
    /// later and has the smallest share behind it.
    /// </summary>
    [Fact]
    public void With_every_channel_busy_an_effect_takes_over_the_one_furthest_into_its_clip()
    {
        using var host = Start();
        var audio = AudioManager.Instance!;
        var pool = audio.SoundSources;
        audio.PlaySound(Clip("first"));
        host.Step(2);
        audio.PlaySound(Clip("long", 10000), 3f);   // three times as fast: furthest in although started later
        host.Step(2);
        audio.PlaySound(Clip("third"));
        host.Step(2);
        Assert.All(pool, s => Assert.True(s.IsPlaying));
        Assert.True(pool[1].TimeSamples > pool[0].TimeSamples);

        var fourth = Clip("fourth");
        audio.PlaySound(fourth);

        Assert.Same(fourth, pool[1].Clip);
        // The old effect ran at pitch 3; the channel must not pass that on to the next one.
        Assert.Equal(1f, pool[1].Pitch);
        Assert.Equal(0, pool[1].TimeSamples);
        Assert.Equal("first", pool[0].Clip!.Name);
        Assert.Equal("third", pool[2].Clip!.Name);
    }

    [Fact]
    public void Effects_are_not_played_while_sound_is_off_or_without_a_pool()
    {
        using (var host = Start())
        {
            var audio = AudioManager.Instance!;
            audio.IsSoundEnabled = false;
            audio.PlaySound(Clip("a"));
            audio.PlayDrawingSound(Clip("loop"), true);
            // A refused effect is not even assigned to a channel, so nothing can start late when
            // sound comes back.
            Assert.All(audio.SoundSources, s => Assert.Null(s.Clip));
            Assert.Null(audio.DrawingSource!.Clip);
        }
        // Only the music and drawing channels exist here, so the call has to return without a
        // channel to use.
        using (var host = Start(poolSize: 0))
        {
            AudioManager.Instance!.PlaySound(Clip("a"));
            Assert.Empty(AudioManager.Instance.SoundSources);
        }
    }

    [Fact]
    public void The_drawing_sound_called_every_frame_keeps_one_loop_going()
    {
        using var host = Start();
        var audio = AudioManager.Instance!;
        var drawing = audio.DrawingSource!;
        var loop = Clip("loop");

        for (int i = 0; i < 4; i++)
        {
            audio.PlayDrawingSound(loop, true);
            host.Step();
        }

        // Four frames bring the loop to about 400 samples; the limit of 300 allows one frame of
        // slack, and a loop restarted on each call would stay near 100.
        Assert.True(drawing.IsPlaying);
        Assert.True(drawing.Loop);
        // Restarted on every call it would never get past one frame's worth.
        Assert.True(drawing.TimeSamples >= 300, drawing.TimeSamples.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var once = Clip("cancelled");
        // A different clip does replace the running loop, from its beginning and without looping.
        audio.PlayDrawingSound(once, false);
        Assert.Same(once, drawing.Clip);
        Assert.False(drawing.Loop);
        Assert.Equal(0, drawing.TimeSamples);

        audio.PlayDrawingSound(loop, true);
        audio.StopDrawingSound();
        Assert.False(drawing.IsPlaying);
        // Stopping clears the loop flag as well, so it is not left over for the next use of the
        // channel.
        Assert.False(drawing.Loop);
    }

    /// <summary>
    /// The drawing loop would go on without end, so it is muted at once; an effect ends by itself
    /// and is left to finish.
    /// </summary>
    [Fact]
    public void Turning_sound_off_mutes_the_drawing_loop_at_once_and_lets_effects_run_out()
    {
        using var host = Start();
        var audio = AudioManager.Instance!;
        audio.PlayDrawingSound(Clip("loop"), true);
        audio.PlaySound(Clip("effect"));
        host.Step();

        audio.IsSoundEnabled = false;

        Assert.True(audio.DrawingSource!.Mute);
        Assert.True(audio.SoundSources[0].IsPlaying);
        Assert.False(audio.SoundSources[0].Mute);
        // The effect lasts one second and has already played one frame, so 1.2 seconds carry it
        // past its end.
        host.StepSeconds(1.2);
        Assert.False(audio.SoundSources[0].IsPlaying);

        audio.IsSoundEnabled = true;
        Assert.False(audio.DrawingSource.Mute);
    }

    /// <summary>
    /// Index 0 keeps the normal settings and the sets are counted from 1. An index beyond the last
    /// set takes the last one: with two sets, 5 gives min(5, 2) - 1 = 1, where wrapping around
    /// would give 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(0, -1)]
    public void A_remote_sound_test_index_picks_an_alternate_set(int index, int expectedSet)
    {
        var alternates = new[] { new AudioSettings { Name = "alt1" }, new AudioSettings { Name = "alt2" } };
        AudioSettings? original = null;
        using var host = Start(prepare: audio =>
        {
            audio.AlternateSettings = alternates;
            original = audio.Settings;
            GameTestHost.Build("Config", obj => obj.AddComponent<FirebaseRemoteConfigManager>());
        });
        // The value arrives after the first frame, so the manager has to notice it in a later one.
        FirebaseRemoteConfigManager.Instance!.SetVideoDefault("audio_test_index", index);

        host.Step();

        Assert.Same(expectedSet < 0 ? original : alternates[expectedSet], AudioManager.Instance!.Settings);
    }

    [Fact]
    public void Clips_are_found_by_their_file_name_and_a_missing_file_plays_nothing()
    {
        using var host = Start();
        var audio = AudioManager.Instance!;
        var lost = Clip("lost");
        audio.SetClip("game_lost.wav", lost);
        using var log = new LogCapture();

        audio.PlaySound(audio.Settings!.GameLost);
        audio.PlaySound("no_such_clip.wav");
        // Asked for twice, because the warning must appear once per missing file and not once per
        // call.
        audio.PlaySound("no_such_clip.wav");

        Assert.Same(lost, audio.SoundSources[0].Clip);
        Assert.False(audio.SoundSources[1].IsPlaying);
        Assert.Single(log.Messages, m => m.Level == LogLevel.Warning && m.Message.Contains("no_such_clip.wav"));
    }

    [Fact]
    public void Muting_everything_silences_every_channel_and_unmuting_keeps_the_options_quiet_channels_muted()
    {
        using var host = Start(beforeCreation: () => Preferences.SetInt("IsMusicEnabled", 0));
        var audio = AudioManager.Instance!;

        audio.MuteAllAudio();
        Assert.True(audio.DrawingSource!.Mute);
        Assert.All(audio.SoundSources, s => Assert.True(s.Mute));

        audio.UnmuteAllAudio();
        // Unmuting goes back to what the options say: music is off here and stays muted, while
        // sound is on and its channels are heard again.
        Assert.True(audio.MusicSource!.Mute);
        Assert.False(audio.DrawingSource.Mute);
        Assert.All(audio.SoundSources, s => Assert.False(s.Mute));
    }
}
