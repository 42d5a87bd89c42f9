using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// Sound effects and the drawing loop, asked for by the clip names of <see cref="Settings"/>. Until the audio
/// subsystem exists it only remembers what it was asked to play; channels, clip loading, music and the
/// stored options come with it.
/// </summary>
public class AudioManager : Component
{
    private static AudioManager? s_Instance;

    public AudioSettings Settings = new();

    public static AudioManager? Instance => s_Instance;

    internal List<string> Played { get; } = new();
    internal string? DrawingClip { get; private set; }
    internal bool DrawingLoops { get; private set; }

    protected override void OnCreated() => s_Instance = this;

    protected override void OnDestroyed()
    {
        if (s_Instance == this)
            s_Instance = null;
    }

    public void PlaySound(string? clip) => PlaySound(clip, 1f);

    public void PlaySound(string? clip, float pitch)
    {
        if (clip != null)
            Played.Add(clip);
    }

    public void PlayDrawingSound(string? clip, bool keepLooping)
    {
        DrawingClip = clip;
        DrawingLoops = keepLooping;
    }

    public void StopDrawingSound()
    {
        DrawingClip = null;
        DrawingLoops = false;
    }
}
