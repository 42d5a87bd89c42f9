using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// The progression controller. Only the current level that play reads so far; packages, unlocking,
/// completion times and the saved-game holder come with progression.
/// </summary>
public class LevelManager : Component
{
    private static LevelManager? s_Instance;

    public static LevelManager? Instance => s_Instance;

    public LevelSettings? CurrentLevel { get; internal set; }

    protected override void OnCreated() => s_Instance = this;

    protected override void OnDestroyed()
    {
        if (s_Instance == this)
            s_Instance = null;
    }
}
