/*
 * Pins down when routines run within a frame and when they end or are stopped. Nearly all tests
 * start routines on m_Owner, step a headless host and compare the shared journal with an expected
 * order. Host, JournalRenderer and the Steps bodies all append to that one list, so a routine's
 * entry shows by its neighbours in which phase of the frame it was resumed. The constructor spends
 * one frame on starting the owner and then clears the journal, so tests begin with an empty list
 * and frames of a known shape.
 */
using System.Collections;
using Polystroke.Engine.Tests.Core;

namespace Polystroke.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Null until the test constructor assigns it, which has to happen before the first Step,
        /// because OnUpdate would throw on it.
        /// </summary>
        public List<string> Journal = null!;
        protected internal override void OnUpdate() => Journal.Add("update");
        protected internal override void OnLateUpdate() => Journal.Add("late");
    }

    private sealed class JournalRenderer(List<string> journal) : IFrameRenderer
    {
        public void RenderFrame() => journal.Add("render");
    }

    // A bare yield, as a params argument.
    private static readonly object? s_F = null;

    /// <summary>
    /// The field initialiser runs before the constructor body, so the host exists by the time the
    /// owner object is created.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameLength: 0.1);
    private readonly List<string> m_Journal = new();
    private readonly Host m_Owner;

    public RoutineTests()
    {
        m_Owner = new GameObject("owner").AddComponent<Host>();
        m_Owner.Journal = m_Journal;
        m_Host.Step(); // started; later frames have a known shape
        m_Journal.Clear();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Being an iterator, it runs nothing when called; the first advance writes name0 and hands out
    /// waits[0]. Two waits give r0, r1, r2, and the call that writes r2 also ends the routine; no
    /// waits at all end it in its first call. Pass a single bare yield as s_F: its static type
    /// object makes it a one-element array, while a literal null would be taken as the array itself
    /// and waits.Length would throw.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] waits)
    {
        m_Journal.Add($"{name}0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            m_Journal.Add($"{name}{i + 1}");
        }
    }

    /// <summary>
    /// Each frame answers one bare yield, between update and late. The second one is the last, so
    /// the routine is finished in the frame that writes r2 and needs no third frame to notice its
    /// end.
    /// </summary>
    [Fact]
    public void Start_runs_to_the_first_suspension_and_a_bare_yield_resumes_after_the_next_frames_updates()
    {
        var r = m_Owner.StartRoutine(Steps("r", s_F, s_F));
        Assert.Equal(new[] { "r0" }, m_Journal);
        m_Host.Step();
        m_Host.Step();
        Assert.Equal(new[] { "r0", "update", "r1", "late", "update", "r2", "late" }, m_Journal);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void Creating_a_routine_runs_nothing_until_started()
    {
        var body = Steps("r", s_F);
        Assert.Empty(m_Journal);
        m_Owner.StartRoutine(body);
        Assert.Equal(new[] { "r0" }, m_Journal);
    }

    /// <summary>
    /// In the single frame, n1 ends the nested body, so o1 follows without waiting for another
    /// frame. The "quick" body has no waits and ends in its first call, so o2 follows too, all of
    /// it ahead of late.
    /// </summary>
    [Fact]
    public void Nested_routine_starts_at_once_and_the_outer_resumes_in_the_call_where_it_ends()
    {
        IEnumerator Outer()
        {
            m_Journal.Add("o0");
            yield return Steps("n", s_F);
            m_Journal.Add("o1");
            yield return Steps("quick"); // ends at once: no frame lost
            m_Journal.Add("o2");
        }
        var r = m_Owner.StartRoutine(Outer());
        Assert.Equal(new[] { "o0", "n0" }, m_Journal);
        m_Host.Step();
        Assert.Equal(new[] { "o0", "n0", "update", "n1", "o1", "quick0", "o2", "late" }, m_Journal);
        Assert.True(r.IsFinished);
    }

    /// <summary>
    /// Here the outer body waits on a routine already running by itself, not on an enumerator that
    /// it brings along. The inner one has two waits, so it ends in the second frame, and "after" is
    /// written in that same update phase.
    /// </summary>
    [Fact]
    public void Waiting_on_another_routine_handle_resumes_when_it_ends()
    {
        var inner = m_Owner.StartRoutine(Steps("i", s_F, s_F));
        IEnumerator Outer()
        {
            yield return inner;
            m_Journal.Add("after");
        }
        m_Owner.StartRoutine(Outer());
        m_Host.Step(2);
        Assert.Equal(new[] { "i0", "update", "i1", "late", "update", "i2", "after", "late" }, m_Journal);
    }

    /// <summary>
    /// At half speed a 0.1 s frame adds only 0.05 s of game time, so 0.3 s needs six frames. The
    /// row with scale 0 shows that a real-time wait still ends while game time stands still: 0.2 s
    /// takes two frames.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.3f, 3)]   // game time, normal speed: 0.3 s is three 0.1 s frames
    [InlineData(0.5f, false, 0.3f, 6)] // half speed: twice the frames
    [InlineData(0.5f, true, 0.3f, 3)]  // real time ignores the scale
    [InlineData(0f, true, 0.2f, 2)]
    [InlineData(1f, false, 0f, 1)]     // a zero wait still costs a frame
    public void Time_waits_count_game_or_real_time(float timeScale, bool realTime, float seconds, int expectedFrames)
    {
        Time.TimeScale = timeScale;
        var r = m_Owner.StartRoutine(Steps("w", realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds)));
        // The limit of 50 bounds a wait that would not end; the longest row needs 6 frames.
        int frames = m_Host.RunUntil(() => r.IsFinished, 50);
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_rendering_and_before_destruction()
    {
        m_Host.Engine.Renderer = new JournalRenderer(m_Journal);
        var victim = new GameObject("victim").AddComponent<Probe>();
        Probe.Journal.Clear();
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            m_Journal.Add($"eof, victim destroyed: {victim.GameObject.IsDestroyed}");
            // Requested from inside the end-of-frame wait and yet carried out before the same Step
            // returns, which places destruction after this wait in the frame.
            GameObject.Destroy(victim.GameObject);
        }
        m_Owner.StartRoutine(Body());
        m_Host.Step();
        Assert.Equal(new[] { "update", "late", "render", "eof, victim destroyed: False" }, m_Journal);
        Assert.True(victim.GameObject.IsDestroyed);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_destroyed_or_deactivated_but_not_when_only_disabled()
    {
        var a = m_Owner.StartRoutine(Steps("a", s_F, s_F, s_F));
        // Disabling the component alone must leave the routine running, so a1 still arrives in the
        // next frame.
        m_Owner.Enabled = false;
        m_Host.Step();
        Assert.Contains("a1", m_Journal);
        m_Owner.Enabled = true;

        // The stop takes effect inside SetActive, with no Step in between, and activating the
        // object again does not revive the routine.
        m_Owner.GameObject.SetActive(false);
        Assert.True(a.IsStopped);
        m_Owner.GameObject.SetActive(true);
        m_Journal.Clear();
        // The routine had three waits and had reached a1, so a2 would be due in this very frame if
        // it were still alive.
        m_Host.Step();
        Assert.DoesNotContain("a2", m_Journal);

        var b = m_Owner.StartRoutine(Steps("b", s_F, s_F));
        // Destroy only files a request. The routine is resumed once more in this frame, giving b1,
        // and b2 would be due in the next one.
        GameObject.Destroy(m_Owner.GameObject);
        m_Host.Step();
        Assert.Contains("b1", m_Journal); // still running in the frame of the request
        m_Host.Step();
        Assert.True(b.IsStopped);
        Assert.DoesNotContain("b2", m_Journal);
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks_once_even_when_it_stops_itself()
    {
        int finallies = 0;
        IEnumerator Body(bool selfStop)
        {
            try
            {
                // Both bodies are suspended here, inside the try, when StartRoutine returns, so a
                // stop has to leave through the finally block.
                yield return null;
                // A body that stops itself is still executing at that point: it runs on to the
                // second yield, and its finally block must run after that, once.
                if (selfStop)
                    m_Owner.StopAllRoutines();
                yield return null;
                m_Journal.Add("not reached");
            }
            finally
            {
                finallies++;
            }
        }
        var a = m_Owner.StartRoutine(Body(selfStop: false));
        m_Owner.StartRoutine(Body(selfStop: true));
        // Stopping from outside runs the finally block within the call, so the counter is 1 before
        // any frame has passed.
        a.Stop();
        Assert.Equal(1, finallies);
        // The first frame lets the second body stop itself; the other two would expose a repeated
        // finally or a resumed body.
        m_Host.Step(3);
        Assert.Equal(2, finallies);
        Assert.DoesNotContain("not reached", m_Journal);
    }

    /// <summary>
    /// The child is neither deactivated itself nor enabled, so the stop has to reach it through the
    /// hierarchy and must not pass over disabled components.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_stops_routines_of_a_disabled_child_component()
    {
        var child = new GameObject("child");
        child.Transform.SetParent(m_Owner.Transform);
        var c = child.AddComponent<Probe>();
        var r = c.StartRoutine(Steps("c", s_F, s_F));
        c.Enabled = false;
        m_Owner.GameObject.SetActive(false);
        Assert.True(r.IsStopped);
    }

    [Fact]
    public void Stop_one_or_all_routines_and_starting_on_an_inactive_object_does_nothing()
    {
        var a = m_Owner.StartRoutine(Steps("a", s_F, s_F));
        var b = m_Owner.StartRoutine(Steps("b", s_F, s_F));
        m_Owner.StopRoutine(a);
        // One frame would have resumed both routines, so b1 without a1 shows that StopRoutine took
        // only the one it was given.
        m_Host.Step();
        Assert.Contains("b1", m_Journal);
        Assert.DoesNotContain("a1", m_Journal);
        m_Owner.StopAllRoutines();
        m_Host.Step();
        Assert.DoesNotContain("b2", m_Journal);

        m_Owner.GameObject.SetActive(false);
        using var capture = Log.Capture();
        // A handle comes back even so, already finished, and the body is never entered: c0 is
        // missing and a warning is logged instead.
        var c = m_Owner.StartRoutine(Steps("c", s_F));
        Assert.True(c.IsFinished);
        Assert.DoesNotContain("c0", m_Journal);
        Assert.True(capture.HasWarning("Routine not started"));
    }

    /// <summary>
    /// The first call passes over both yields of "a" and halts at the 0.2 s wait, which is two
    /// frames. The second frame then skips the bare yield in Shown and the first in "b", but the
    /// nested body is passed on and run as an ordinary routine, so its own bare yield costs a
    /// frame. The third frame finishes nested, "b" and "c" without a pause.
    /// </summary>
    [Fact]
    public void A_sequence_answers_bare_yields_at_once_and_passes_other_waits_on()
    {
        IEnumerator Shown()
        {
            m_Journal.Add("shown");
            yield return new WaitSeconds(0.2f);
            m_Journal.Add("shown waited");
            yield return null;
        }
        var calls = new[]
        {
            Steps("a", s_F, s_F),
            Shown(),
            Steps("b", s_F, Steps("nested", s_F), s_F),
            Steps("c", s_F),
        };
        var r = m_Owner.StartRoutine(Engine.Routines.Sequence(calls));
        Assert.Equal(new[] { "a0", "a1", "a2", "shown" }, m_Journal);
        m_Host.Step(2);
        Assert.Equal(new[] { "a0", "a1", "a2", "shown", "update", "late", "update", "shown waited", "b0", "b1", "nested0", "late" }, m_Journal);
        m_Journal.Clear();
        m_Host.Step();
        Assert.Equal(new[] { "update", "nested1", "b2", "b3", "c0", "c1", "late" }, m_Journal);
        Assert.True(r.IsFinished);
    }

    /// <summary>
    /// Four bare yields in all and not one frame: the routine is already finished when StartRoutine
    /// returns.
    /// </summary>
    [Fact]
    public void A_sequence_of_routines_that_never_wait_ends_in_one_call()
    {
        var r = m_Owner.StartRoutine(Engine.Routines.Sequence(Steps("a", s_F, s_F, s_F), Steps("b", s_F)));
        Assert.True(r.IsFinished);
        Assert.Equal(new[] { "a0", "a1", "a2", "a3", "b0", "b1" }, m_Journal);
    }

    [Fact]
    public void A_routine_can_wait_for_a_condition()
    {
        bool flag = false;
        var r = m_Owner.StartRoutine(Steps("u", new WaitUntil(() => flag)));
        m_Host.Step(3);
        Assert.False(r.IsFinished);
        // Set between frames, so the next Step is the first to find the condition true, and with
        // no further waits the routine ends there.
        flag = true;
        m_Host.Step();
        Assert.True(r.IsFinished);
    }
}
