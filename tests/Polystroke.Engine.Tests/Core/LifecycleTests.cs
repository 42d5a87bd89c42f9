/*
 * Pins down which lifecycle calls components receive, in what order and in which frame. Probe
 * components append each call to one static journal, and the tests drive a headless host frame by
 * frame and compare the journal with an exact list. Because the journal is shared, it has to be
 * cleared before a test relies on its full content. The frame length decides how many fixed steps
 * a frame gets, so many tests set it on purpose. The last class checks when errors thrown by
 * components outside a frame reach the caller.
 */
using System.Numerics;

namespace Polystroke.Engine.Tests.Core;

/// <summary>Writes every lifecycle call to a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// When null, entries carry the object's name instead. A tag set while a template is being
    /// built therefore shows whether creation ran before or after the field was set.
    /// </summary>
    public string? Tag;
    /// <summary>
    /// Runs inside OnUpdate after the entry is written, so whatever it creates or throws comes
    /// after this probe's own "update" in the journal.
    /// </summary>
    public Action<Probe>? OnUpdateAction;

    private void Add(string what) => Journal.Add($"{Tag ?? Name}.{what}");
    protected internal override void OnCreated() => Add("created");
    protected internal override void OnEnabled() => Add("enabled");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnUpdate()
    {
        Add("update");
        OnUpdateAction?.Invoke(this);
    }
    protected internal override void OnLateUpdate() => Add("late");
    protected internal override void OnFixedUpdate() => Add("fixed");
    protected internal override void OnDisabled() => Add("disabled");
    protected internal override void OnDestroyed() => Add("destroyed");
    protected internal override void OnApplicationPause(bool paused) => Add(paused ? "paused" : "resumed");
}

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// A fixed step is 0.02 s, so this frame length gives exactly one fixed call per frame unless a
    /// test changes it.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameLength: 0.02);

    /// <summary>
    /// xUnit constructs the class anew for each test, so each one starts with an empty journal.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => m_Host.Dispose();

    private static Probe MakeProbe(string tag)
    {
        var p = new GameObject(tag).AddComponent<Probe>();
        return p;
    }

    [Fact]
    public void One_component_runs_through_its_life_in_order()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        Assert.Equal(new[] { "p.created", "p.enabled" }, Probe.Journal);
        m_Host.Step();
        m_Host.Step();
        GameObject.Destroy(p.GameObject);
        // Destroy only marks the object: it still gets the whole of the next frame, and the
        // disabled and destroyed calls come after that frame's late update.
        Assert.False(p.GameObject.IsDestroyed);
        m_Host.Step();
        Assert.True(p.GameObject.IsDestroyed);
        Assert.Equal(new[]
        {
            "p.created", "p.enabled",
            "p.start", "p.fixed", "p.update", "p.late",
            "p.fixed", "p.update", "p.late",
            "p.fixed", "p.update", "p.late", "p.disabled", "p.destroyed",
        }, Probe.Journal);
        // A further frame must add nothing: 2 entries at creation, 4 in the first frame, 3 in the
        // second and 5 in the third make 14.
        m_Host.Step();
        Assert.Equal(14, Probe.Journal.Count);
    }

    [Fact]
    public void Every_update_of_a_frame_runs_before_any_late_update()
    {
        var a = MakeProbe("a");
        var b = MakeProbe("b");
        m_Host.Step();
        // Drops the creation, start and first-frame entries so that the comparison below covers a
        // single ordinary frame.
        Probe.Journal.Clear();
        m_Host.FrameLength = 0.01; // no fixed step this frame
        m_Host.Step();
        Assert.Equal(new[] { "a.update", "b.update", "a.late", "b.late" }, Probe.Journal);
    }

    private class UpdateOnly : Component
    {
        protected internal override void OnUpdate()
        {
            Probe.Journal.Add(GameObject.Name + ".update");
            // Only u1 destroys; u2 runs the same class and must merely record its update. In the
            // second frame u1 calls Destroy again on a victim that is already gone, which has to
            // be harmless.
            if (GameObject.Name == "u1")
                GameObject.Destroy(Victim!);
        }

        /// <summary>
        /// Static because it is assigned only after u1 exists; u1 reads it no earlier than the
        /// first step.
        /// </summary>
        public static Component? Victim;
    }

    private class LateOnly : Component
    {
        protected internal override void OnLateUpdate() => Probe.Journal.Add(GameObject.Name + ".late");
    }

    private class FixedBase : Component
    {
        protected internal override void OnFixedUpdate() => Probe.Journal.Add(GameObject.Name + ".fixed");
    }

    /// <summary>
    /// Has no override of its own, so the test shows that an inherited OnFixedUpdate is found as
    /// well.
    /// </summary>
    private sealed class FixedDerived : FixedBase;

    /// <summary>
    /// Overrides nothing and so must leave no trace in the journal.
    /// </summary>
    private sealed class Quiet : Component;

    [Fact]
    public void Each_call_of_a_frame_reaches_the_components_whose_class_makes_it_in_creation_order()
    {
        m_Host.FrameLength = 0.02;
        new GameObject("q").AddComponent<Quiet>();
        new GameObject("l1").AddComponent<LateOnly>();
        new GameObject("u1").AddComponent<UpdateOnly>();
        new GameObject("f1").AddComponent<FixedDerived>();
        UpdateOnly.Victim = new GameObject("u2").AddComponent<UpdateOnly>();
        // One object with two components of different kinds: each must be called in its own phase,
        // placed by creation order among the others of that phase.
        var mixed = new GameObject("m");
        mixed.AddComponent<LateOnly>();
        mixed.AddComponent<FixedBase>();
        m_Host.Step();
        m_Host.Step();
        // u1's first update destroys u2 at the frame's end: it gets that frame's update, and none after.
        Assert.Equal(new[]
        {
            "f1.fixed", "m.fixed", "u1.update", "u2.update", "l1.late", "m.late",
            "f1.fixed", "m.fixed", "u1.update", "l1.late", "m.late",
        }, Probe.Journal);
    }

    [Fact]
    public void Component_added_during_update_starts_before_its_first_update_in_the_next_frame()
    {
        // Half a fixed step per frame: the first frame gets no fixed call, and the second reaches
        // 0.02 s and gets one.
        m_Host.FrameLength = 0.01;
        var a = MakeProbe("a");
        Probe? added = null;
        a.OnUpdateAction = p =>
        {
            if (added is null)
            {
                // Creation and enabling happen at once, inside a's update, but the new probe gets
                // no late update in this frame. Its start waits for the next frame and precedes
                // that frame's fixed call.
                added = new GameObject("n").AddComponent<Probe>();
            }
        };
        m_Host.Step();
        m_Host.Step();
        Assert.Equal(new[]
        {
            "a.created", "a.enabled", "a.start", "a.update", "n.created", "n.enabled", "a.late",
            "n.start", "a.fixed", "n.fixed", "a.update", "n.update", "a.late", "n.late",
        }, Probe.Journal);
    }

    [Fact]
    public void Template_fields_are_set_before_creation_and_instances_are_independent()
    {
        var seen = new List<string>();
        var template = new Template("t", () =>
        {
            var root = new GameObject("root");
            var p = root.AddComponent<Probe>();
            // Set after AddComponent, yet the journal reads "designer.created" and not
            // "root.created", so the creation call is held back until the build function has
            // returned.
            p.Tag = "designer";
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new Vector3(1, 2, 3);
            return root;
        });
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var one = template.Instantiate(parent.Transform);
        var two = template.Instantiate();
        // Two pairs for two instances: defining the template leaves no entries of its own.
        Assert.Equal(new[] { "designer.created", "designer.enabled", "designer.created", "designer.enabled" }, Probe.Journal);
        // The parent's (10, 0, 0) plus the child's local (1, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), one.Transform.GetChild(0).Position);
        // Moving the child in one instance must leave the other's child where the template put it.
        two.Transform.GetChild(0).LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector3(1, 2, 3), one.Transform.GetChild(0).LocalPosition);
        Assert.NotSame(one.GetComponent<Probe>(), two.GetComponent<Probe>());
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_creation_waits_for_activation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        p.Tag = "p";
        // Under an inactive parent even the creation call waits; it arrives together with enabled
        // when the parent is activated.
        Assert.Empty(Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(parent.GetComponentInChildren<Probe>());
        Assert.Same(p, parent.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(GameObject.FindObjectsOfType<Probe>());
        Assert.Single(GameObject.FindObjectsOfType<Probe>(includeInactive: true));

        parent.SetActive(true);
        m_Host.Step();
        // The step that follows adds no entries, since a disabled component gets no frame calls.
        p.Enabled = false;
        m_Host.Step();
        p.Enabled = true;
        // No step runs after re-enabling, so the journal goes straight from enabled to disabled.
        parent.SetActive(false);
        Assert.Equal(new[]
        {
            "p.created", "p.enabled", "p.start", "p.fixed", "p.update", "p.late",
            "p.disabled", "p.enabled", "p.disabled",
        }, Probe.Journal);
        Assert.Same(p, child.GetComponentInParent<Probe>(includeInactive: true));
    }

    [Fact]
    public void Destroy_immediate_and_component_destroy_and_pause()
    {
        var a = MakeProbe("a");
        var b = MakeProbe("b");
        m_Host.Step();
        Probe.Journal.Clear();
        m_Host.Engine.SetApplicationPaused(true);
        // Takes effect before the call returns, whereas the Destroy on the next line waits for the
        // end of the next frame.
        GameObject.DestroyImmediate(a.GameObject);
        GameObject.Destroy(b);
        Assert.Equal(new[] { "a.paused", "b.paused", "a.disabled", "a.destroyed" }, Probe.Journal);
        m_Host.FrameLength = 0.01;
        m_Host.Step();
        // The pause does not stop the frame: b still gets its update and late update before it
        // goes.
        Assert.Equal(new[] { "a.paused", "b.paused", "a.disabled", "a.destroyed", "b.update", "b.late", "b.disabled", "b.destroyed" }, Probe.Journal);
        // Destroy was given the component, so only that is removed and its object lives on.
        Assert.False(b.GameObject.IsDestroyed);
        Assert.Null(b.GameObject.GetComponent<Probe>());
    }

    [Fact]
    public void Fixed_steps_follow_game_time_with_a_capped_accumulator()
    {
        var p = MakeProbe("a");
        m_Host.FrameLength = 0.05; // 2.5 steps per frame
        m_Host.Step(2);
        // The first frame runs 2 steps and keeps 0.01 s; the second has 0.06 s to spend and runs
        // 3, which makes 5.
        Assert.Equal(5, Probe.Journal.Count(e => e == "a.fixed"));
        Probe.Journal.Clear();
        m_Host.FrameLength = 10; // a stall: capped, not replayed
        m_Host.Step();
        // Ten seconds would be 500 steps of 0.02 s; the cap lets 5 through.
        Assert.Equal(5, Probe.Journal.Count(e => e == "a.fixed"));
        Probe.Journal.Clear();
        m_Host.FrameLength = 0.02;
        Time.TimeScale = 0f;
        m_Host.Step(3);
        // A zero time scale adds no game time, and nothing left from the stall may spill into
        // these frames; updates still run.
        Assert.DoesNotContain("a.fixed", Probe.Journal);
        Assert.Equal(3, Probe.Journal.Count(e => e == "a.update"));
    }

    [Fact]
    public void Clock_counts_game_and_real_time()
    {
        m_Host.FrameLength = 0.1;
        m_Host.Step(2);
        Time.TimeScale = 0.5f;
        m_Host.Step(2);
        Assert.Equal(4, Time.FrameCount);
        // Game time is 2 × 0.1 + 2 × 0.05 = 0.3 s, while real time ignores the scale and reaches
        // 0.4 s.
        Assert.Equal(0.3f, Time.TimeSinceStart, 5);
        Assert.Equal(0.4f, Time.RealTimeSinceStart, 5);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Exception_in_a_call_is_logged_and_the_frame_goes_on()
    {
        // Only one engine may exist at a time, so the fixture's host has to go before one with
        // other options is built. The fixture disposes it again afterwards, which must do no harm.
        m_Host.Dispose();
        using var host = new HeadlessHost(options: new EngineOptions { RethrowExceptions = false });
        using var capture = Log.Capture();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        // Probe a was created first, so its exception comes before b's update in the same frame.
        a.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        host.Step();
        Assert.Contains("b.update", Probe.Journal);
        Assert.Contains("b.late", Probe.Journal);
        Assert.True(capture.HasError("boom"));
    }

    [Fact]
    public void Disposing_the_host_destroys_survivors_too()
    {
        var p = MakeProbe("a");
        // This mark protects the object from scene changes, not from the end of its host.
        GameObject.DontDestroyOnLoad(p.GameObject);
        m_Host.Dispose();
        Assert.Contains("a.destroyed", Probe.Journal);
        Assert.Null(EngineHost.Current);
        using var next = new HeadlessHost();
        Assert.Empty(GameObject.FindObjectsOfType<Probe>(true));
    }
}

public sealed class ErrorSurfacingTests : IDisposable
{
    private sealed class ThrowsOnEnable : Component
    {
        protected internal override void OnEnabled() => throw new InvalidOperationException("enable failed");
    }

    private readonly HeadlessHost m_Host = new();
    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void An_error_outside_a_frame_surfaces_after_the_operation_has_finished()
    {
        // This class has no constructor that clears the shared journal, so the test does it
        // itself.
        Probe.Journal.Clear();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // Added ahead of the probe, so the failure comes first and the probe shows whether
        // enabling carried on.
        parent.AddComponent<ThrowsOnEnable>();
        parent.AddComponent<Probe>();
        var ex = Assert.Throws<EngineException>(() => parent.SetActive(true));
        Assert.Contains("enable failed", ex.Message);
        Assert.Equal(new[] { "parent.created", "parent.enabled" }, Probe.Journal); // the second component was still enabled
    }

    [Fact]
    public void An_error_while_building_a_scene_does_not_cut_the_load_short()
    {
        bool notified = false;
        SceneManager.Register(0, new SceneDefinition("s", () =>
        {
            new GameObject("bad").AddComponent<ThrowsOnEnable>();
            new GameObject("good").AddComponent<Probe>();
        }));
        SceneManager.SceneLoaded += _ => notified = true;
        Assert.Throws<EngineException>(() => SceneManager.LoadSceneImmediate(0));
        // The exception reaches the caller only after the remaining object was built and the
        // loaded event was raised.
        Assert.True(notified);
        Assert.NotNull(GameObject.FindObjectOfType<Probe>());
    }
}
