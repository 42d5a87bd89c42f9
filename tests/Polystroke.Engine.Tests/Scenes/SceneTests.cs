/*
 * Checks what survives when scenes are loaded, reloaded and replaced. The constructor registers
 * scene 0, which builds a Manager and a Marker, and scene 1, which builds one plain object, and
 * notes each load with the number of managers alive at that moment. The tests load a scene, step
 * the host so that deferred work is carried out, and look at what is left. Manager holds a static
 * reference to the survivor, claimed in OnCreated and given up in OnDestroyed.
 */
namespace Polystroke.Engine.Tests.Scenes;

/// <summary>A long-lived single instance, written the way game managers are.</summary>
public sealed class Manager : Component
{
    private static Manager? s_Instance;
    public static Manager? Instance => s_Instance;
    public int Updates;

    protected internal override void OnCreated()
    {
        // A later copy has to return before the assignment below, or it would take the place of
        // the survivor while being destroyed itself.
        if (s_Instance is not null && s_Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected internal override void OnUpdate() => Updates++;

    protected internal override void OnDestroyed()
    {
        // The comparison keeps a removed copy from clearing the survivor's reference. A reference
        // left behind by a destroyed manager would make the next one take itself for a copy.
        if (s_Instance == this)
            s_Instance = null;
    }
}

/// <summary>
/// Not kept across loads, so it shows whether the scene's own objects were replaced.
/// </summary>
public sealed class Marker : Component
{
    public int Loads;
}

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly List<string> m_Events = new();

    public SceneTests()
    {
        SceneManager.Register(0, new SceneDefinition("game", () =>
        {
            new GameObject("manager").AddComponent<Manager>();
            new GameObject("level").AddComponent<Marker>();
        }));
        SceneManager.Register(1, new SceneDefinition("other", () => new GameObject("other")));
        SceneManager.SceneLoaded += i => m_Events.Add($"loaded {i}, managers {GameObject.FindObjectsOfType<Manager>().Length}");
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Reload_keeps_the_long_lived_instance_and_removes_the_second_copy()
    {
        SceneManager.LoadSceneImmediate(0);
        var first = Manager.Instance!;
        var level = GameObject.FindObjectOfType<Marker>()!;
        m_Host.Step(2);

        SceneManager.LoadScene(0);
        Assert.Single(m_Events); // carried out at the end of the frame, not now
        m_Host.Step();
        Assert.True(level.GameObject.IsDestroyed);
        Assert.Same(first, Manager.Instance);
        // Inactive objects are included, so a copy that was merely switched off would be counted
        // too.
        Assert.Single(GameObject.FindObjectsOfType<Manager>(includeInactive: true));
        Assert.Single(GameObject.FindObjectsOfType<Marker>());
        Assert.False(first.GameObject.IsDestroyed);
        // An object kept across loads belongs to no scene, which the index -1 stands for.
        Assert.Equal(-1, first.GameObject.SceneIndex);
        int updates = first.Updates;
        m_Host.Step();
        Assert.Equal(updates + 1, first.Updates);
        Assert.Equal(new[] { "loaded 0, managers 1", "loaded 0, managers 2" }, m_Events); // the copy is gone right after the notification
    }

    [Fact]
    public void Async_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        SceneManager.LoadSceneImmediate(0);
        var op = SceneManager.LoadSceneAsync(1);
        // Set before the first Step, so the load has no frame in which it could activate.
        op.AllowSceneActivation = false;
        bool completedEvent = false;
        op.Completed += _ => completedEvent = true;
        m_Host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        op.AllowSceneActivation = true;
        m_Host.Step();
        Assert.True(op.IsDone);
        Assert.True(completedEvent);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.NotNull(Manager.Instance); // survived
        Assert.Null(GameObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_load()
    {
        SceneManager.LoadSceneImmediate(0);
        bool resumed = false;
        IEnumerable<object?> Body()
        {
            yield return SceneManager.LoadSceneAsync(1);
            resumed = true;
        }
        // The routine runs on the Manager because that outlives scene 0; an object destroyed by
        // the load would take its routines with it, and resumed would stay false.
        var r = Manager.Instance!.StartRoutine(Body().GetEnumerator());
        m_Host.RunUntil(() => resumed, 5);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_ignored()
    {
        using var capture = Log.Capture();
        SceneManager.LoadScene(7);
        m_Host.Step();
        Assert.True(capture.HasError("Scene 7 is not registered"));
        // No scene was loaded before, so the index still has its starting value.
        Assert.Equal(-1, SceneManager.ActiveSceneIndex);
    }
}
