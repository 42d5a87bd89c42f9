/*
 * Plays tweens and sequences on a headless host whose frames last 0.1 s, so that elapsed time is
 * simply the number of frames stepped. Each test starts its tweens through Tween or the transform
 * shortcuts, advances them with m_Host.Step, and compares the variables or transforms they write
 * with values worked out by hand. Nothing moves between steps, which is why a test can change the
 * time scale, a position or a target at an exact moment. The easing formulas are checked directly,
 * without frames.
 */
using System.Numerics;

namespace Polystroke.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Step(5) is 0.5 s of real time. xUnit creates the class anew for each test case, so tweens
    /// start on a fresh host each time.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameLength: 0.1);
    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]     // 1 - cos(pi/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)] // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    [InlineData(Ease.InQuad, 0f, 0f)]
    public void Eases_follow_the_standard_formulas(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 6);

    [Fact]
    public void A_float_tween_runs_from_the_next_frame_with_the_default_ease_and_completes_once()
    {
        float value = 2f;
        int completed = 0;
        var tween = Tween.To(() => value, v => value = v, 12f, 1f).OnComplete(() => completed++);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        m_Host.Step(5);
        // Half way through, OutQuad gives 0.75, as in the table above: 2 + 10 * 0.75 = 9.5.
        Assert.Equal(2f + 10f * 0.75f, value, 4);
        m_Host.Step(5);
        // No tolerance here: the last frame must land exactly on the end value.
        Assert.Equal(12f, value);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        m_Host.Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_reads_the_start_value_when_it_ends()
    {
        var t = new GameObject("t").Transform;
        t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        m_Host.Step(3);
        Assert.Equal(Vector3.Zero, t.Position);
        t.Position = new Vector3(5, 0, 0); // moved during the delay: the tween starts from here
        m_Host.Step(5); // 0.8 s: 0.3 s played
        // 5 + 5 * 0.3 = 6.5. Had the start been read when the tween was created, X would be 10 *
        // 0.3 = 3.
        Assert.Equal(5f + 5f * 0.3f, t.Position.X, 4);
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_tweens_do_not()
    {
        float game = 0f, real = 0f;
        Tween.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        Time.TimeScale = 0.5f;
        // Four frames are 0.4 s of real time but only 0.2 s of game time at half speed.
        m_Host.Step(4);
        Assert.Equal(0.2f, game, 4);
        Assert.Equal(0.4f, real, 4);
    }

    [Fact]
    public void Loops_restart_and_endless_loops_run_until_killed()
    {
        float a = 0f, b = 0f;
        int aDone = 0;
        Tween.Value(0f, 1f, 0.4f, v => a = v).SetEase(Ease.Linear).SetLoops(2).OnComplete(() => aDone++);
        var endless = Tween.Value(0f, 1f, 0.4f, v => b = v).SetEase(Ease.Linear).SetLoops(-1);
        m_Host.Step(5); // 0.5 s: second loop, 0.1 s in
        Assert.Equal(0.25f, a, 4);
        Assert.Equal(0.25f, b, 4);
        // 0.8 s is the end of the second and last loop. The value rests at 1 and does not wrap
        // round to 0.
        m_Host.Step(3);
        Assert.Equal(1f, a);
        Assert.Equal(1, aDone);
        m_Host.Step(23);
        Assert.True(endless.IsActive);
        Assert.Equal(0.75f, b, 3); // 3.1 s = 7 loops and 0.3 s
        endless.Kill();
        m_Host.Step();
        Assert.Equal(0.75f, b, 3);
    }

    [Fact]
    public void Sequence_places_tweens_by_append_insert_and_interval()
    {
        float x = 0f, y = 0f;
        var calls = new List<string>();
        // The first tween runs from 0 to 0.4 s, the interval to 0.6 s, where the callback sits,
        // and the second tween to 1.0 s. The inserted tween runs from 0.2 to 0.4 s beside the
        // first and adds nothing to the length.
        var seq = Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.4f).SetEase(Ease.Linear))
            .AppendInterval(0.2f)
            .AppendCallback(() => calls.Add($"callback at x={x}"))
            .Append(Tween.To(() => x, v => x = v, 3f, 0.4f).SetEase(Ease.Linear))
            .Insert(0.2f, Tween.To(() => y, v => y = v, 1f, 0.2f).SetEase(Ease.Linear));
        seq.OnComplete(() => calls.Add("done"));
        Assert.Equal(1.0f, seq.Duration, 5);
        m_Host.Step(3);
        // At 0.3 s x is 0.3 / 0.4 of the way, and y, which began at 0.2 s, is 0.1 / 0.2 of the
        // way.
        Assert.Equal(0.75f, x, 4);
        Assert.Equal(0.5f, y, 4);
        m_Host.Step(3); // 0.6 s: interval over, callback reached
        Assert.Equal(1f, x, 4);
        Assert.Equal(1f, y);
        Assert.Equal(new[] { "callback at x=1" }, calls);
        m_Host.Step(2);
        // At 0.8 s the second tween is half way from 1 to 3. It takes its start from x when its
        // turn comes; a start of 0 read while building would give 1.5.
        Assert.Equal(2f, x, 4);
        m_Host.Step(2);
        Assert.Equal(3f, x);
        Assert.Equal(new[] { "callback at x=1", "done" }, calls);
    }

    [Fact]
    public void A_looping_sequence_restarts_its_tweens_and_calls_back_every_loop()
    {
        float x = 0f;
        int callbacks = 0;
        Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(3);
        m_Host.Step(3);
        Assert.Equal(0.75f, x, 4);
        m_Host.Step(2); // 0.5 s: second loop, 0.1 s in
        Assert.Equal(1, callbacks);
        // The second loop runs from 0 again, so the start value of the first loop is reused.
        // Reading x afresh would find 1 and leave nothing to animate.
        Assert.Equal(0.25f, x, 4);
        // 2.5 s in all, well past the three loops of 0.4 s, so the count must stop at 3.
        m_Host.Step(20);
        Assert.Equal(3, callbacks);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Kill_with_or_without_completing_and_kill_every_tween_of_an_object()
    {
        var obj = new GameObject("o");
        var t = obj.Transform;
        bool scaleDone = false;
        t.ScaleTo(3f, 1f).OnComplete(() => scaleDone = true);
        t.RotateTo(Transform.FromEuler(new Vector3(0, 90, 0)), 1f);
        var colour = Color.Black;
        // Its target is the object and not the transform, so the KillAll on t below counts two
        // tweens and leaves this one running.
        var fade = Tween.To(() => colour, c => colour = c, Color.White, 1f).SetTarget(obj);
        float other = 0f;
        var untouched = Tween.Value(0f, 1f, 1f, v => other = v);
        m_Host.Step(2);

        // Completing puts the scale and the rotation at their end values and runs OnComplete,
        // although only 0.2 s of 1 s has been played.
        Assert.Equal(2, Tween.KillAll(t, complete: true));
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.True(scaleDone);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-4f);

        // Killed without completing, the fade keeps the colour it had reached and does not jump to
        // white.
        var before = colour;
        fade.Kill();
        m_Host.Step();
        Assert.Equal(before, colour);
        Assert.True(untouched.IsActive);
        Assert.True(other > 0f);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_quietly()
    {
        var t = new GameObject("o").Transform;
        var tween = t.LocalMoveTo(Vector3.One, 1f);
        // One frame is played first, so that the tween is under way when its object goes. Nothing
        // here calls Kill.
        m_Host.Step();
        GameObject.Destroy(t.GameObject);
        m_Host.Step(2);
        Assert.False(tween.IsActive);
    }
}
