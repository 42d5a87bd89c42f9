/*
 * Checks a device wrapper that opens the real device only when its condition allows, while sources
 * already play against it. The tests build it from a factory and a condition, and two of them step
 * a UIFixture and flip a captured flag to let it open. They then compare the calls recorded for
 * the voices, or count how often the factory ran.
 */
using System.Globalization;
using Polystroke.Engine.Tests.UI;

namespace Polystroke.Engine.Tests.Audio;

/// <summary>The sound device opened after the first frames: what the sources did before it opened is heard after.</summary>
public class DeferredAudioDeviceTests
{
    /// <summary>
    /// The rate is 1000 samples a second, so 0.01 s gives 10 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.FromPcm16(name, new short[(int)(seconds * 1000)], 1, 1000);

    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new GameObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Opening_replays_what_still_plays_with_its_volume_and_pitch_and_nothing_that_ended_stopped_or_went()
    {
        bool open = false;
        var device = new RecordingDevice();
        var deferred = new DeferredAudioDevice(() => device, () => open);
        using var ui = new UIFixture(audio: deferred);

        var music = Source(Tone("music", 60f), loop: true);
        music.Volume = 0.5f;
        music.Play();
        // Lasts 10 ms, so it ends within the three steps below while its source stays alive.
        var blip = Source(Tone("blip", 0.01f));
        blip.Play();
        var stopped = Source(Tone("stopped", 10f));
        stopped.Play();
        stopped.Stop();
        var paused = Source(Tone("paused", 10f));
        paused.Pitch = 1.5f;
        paused.Play();
        var gone = Source(Tone("gone", 10f));
        gone.Play();
        ui.Step(3);
        paused.Pause();
        // This source goes before the device opens, so no real voice is made for it.
        GameObject.Destroy(gone.GameObject);
        ui.Step();
        Assert.Empty(device.Calls);
        Assert.True(music.IsAudible);

        open = true;
        ui.Step();
        // Sources that still exist get a real voice in the order they first played, with volume
        // and pitch set before any start. Only the music starts, as the others ended, were stopped
        // or are paused.
        Assert.Equal([
            "music create", "music volume 0.5", "music pitch 1", "music start",
            "blip create", "blip volume 1", "blip pitch 1",
            "stopped create", "stopped volume 1", "stopped pitch 1",
            "paused create", "paused volume 1", "paused pitch 1.5",
        ], device.Calls);

        // From now on the sources reach the real voices.
        device.Calls.Clear();
        // The real voice has never been started, so unpausing reaches it as a start and not as a
        // resume.
        paused.UnPause();
        blip.Play();
        music.Volume = 0.25f;
        ui.Step();
        var fresh = Source(Tone("fresh", 1f));
        fresh.Play();
        GameObject.Destroy(stopped.GameObject);
        ui.Step();
        // The first eight calls are compared in order and the last one separately; anything
        // between them is left open. The blip's stop comes from reaching its end, as nothing here
        // stops it.
        Assert.Equal(["paused start", "blip start", "music volume 0.25", "blip stop", "fresh create", "fresh volume 1", "fresh pitch 1", "fresh start"],
            device.Calls.Take(8));
        // A source that goes frees its real voice.
        Assert.Equal("stopped dispose", device.Calls[^1]);
        // The device's own update runs in every frame since the one it opened in.
        Assert.Equal(3, device.Updates.Count);
    }

    [Fact]
    public void A_sound_card_that_fails_to_open_leaves_the_sources_playing_in_silence()
    {
        bool open = false;
        int opened = 0;
        var deferred = new DeferredAudioDevice(() => { opened++; return new SilentAudioDevice(); }, () => open);
        using var ui = new UIFixture(audio: deferred);
        var music = Source(Tone("music", 60f), loop: true);
        music.Play();
        ui.Step(2);
        open = true;
        // The condition stays true for three steps, yet the factory runs once: a device that is
        // not ready is not opened again.
        ui.Step(3);

        Assert.Equal(1, opened);
        Assert.False(deferred.IsReady);
        Assert.True(music.IsPlaying);
        // A source made after the failed opening gets no sound, but must still count as playing.
        var later = Source(Tone("later", 1f));
        later.Play();
        ui.Step();
        Assert.True(later.IsPlaying);
        Assert.False(later.IsAudible);
    }

    [Fact]
    public void A_device_shut_down_before_it_opened_never_opens()
    {
        int opened = 0;
        // The condition is true from the start, so only the shutdown keeps the device closed, both
        // for Update and for a direct Open.
        var deferred = new DeferredAudioDevice(() => { opened++; return new RecordingDevice(); }, () => true);
        deferred.Shutdown();
        deferred.Update();
        deferred.Open();
        Assert.Equal(0, opened);
        Assert.False(deferred.IsReady);
        Assert.Null(deferred.CreateVoice(Tone("late", 1f)));
    }

    /// <summary>Every voice's calls, named by its clip, in order; and the device's own updates.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];
        public List<string> Updates { get; } = [];
        public bool IsReady => true;

        /// <summary>
        /// Makes a new voice for each call. The voices share this device's list, so the order of
        /// calls across sources can be compared.
        /// </summary>
        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            Calls.Add(clip.Name + " create");
            return new Voice(this, clip.Name);
        }

        public void Update() => Updates.Add("update");
        public void Shutdown() { }

        private sealed class Voice(RecordingDevice device, string name) : IAudioVoice
        {
            private void Add(string call) => device.Calls.Add(name + " " + call);
            public void Start() => Add("start");
            public void Stop() => Add("stop");
            public void Pause() => Add("pause");
            public void Resume() => Add("resume");
            public void SetVolume(float volume) => Add("volume " + volume.ToString(CultureInfo.InvariantCulture));
            public void SetPitch(float pitch) => Add("pitch " + pitch.ToString(CultureInfo.InvariantCulture));
            public void Dispose() => Add("dispose");
        }
    }
}
