using System.Numerics;

namespace Polystroke.Engine;

/// <summary>
/// An animation over time, driven by the frame driver's tween pass (after the routines, before the after-all-per-frame
/// calls). A tween created during a frame is first advanced in the next frame, so after n frames of length d it has run
/// n·d seconds (of game time, or of real time with <see cref="SetUpdate"/>). The start value is read when the delay has
/// passed. Loops restart from the start value; a loop count of -1 loops until killed. Defaults: ease
/// <see cref="Ease.OutQuad"/>, one loop, no delay, game time.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? m_Runner;
    internal Sequence? m_Parent;
    internal int m_SkipFrame = -1;
    private double m_Elapsed;
    private bool m_Begun;
    private bool m_Complete;
    private bool m_Killed;
    private Action? m_OnComplete;
    private Action? m_OnUpdate;

    protected Tween(float duration) => Duration = Math.Max(0f, duration);

    public virtual float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public bool UsesRealTime { get; private set; }
    public object? Target { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Not killed and not complete.</summary>
    public bool IsActive => !m_Killed && !m_Complete;
    public bool IsComplete => m_Complete;
    public bool IsKilled => m_Killed;
    /// <summary>Seconds run, including the delay.</summary>
    public double Elapsed => m_Elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    /// <summary>Number of plays (1 = once); -1 loops until killed. Each loop restarts from the start value.</summary>
    public Tween SetLoops(int loops) { Loops = loops < 0 ? -1 : Math.Max(1, loops); return this; }
    /// <summary>True: advance with real (unscaled) time.</summary>
    public Tween SetUpdate(bool realTime) { UsesRealTime = realTime; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action callback) { m_OnComplete += callback; return this; }
    public Tween OnUpdate(Action callback) { m_OnUpdate += callback; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Total length: delay plus every loop; infinite for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (m_Killed)
            return;
        if (complete && !m_Complete)
        {
            if (Loops < 0)
                Loops = 1;
            Goto(TotalDuration);
        }
        m_Killed = true;
    }

    /// <summary>Jumps to the end and runs the completion callback.</summary>
    public void Complete() => Kill(true);

    internal void Advance(double delta)
    {
        if (m_Killed || m_Complete || IsPaused)
            return;
        Goto(m_Elapsed + delta);
    }

    /// <summary>Sets the tween to a time since its start (delay included).</summary>
    internal virtual void Goto(double time)
    {
        if (m_Killed)
            return;
        m_Elapsed = time;
        if (time < Delay)
            return;
        if (m_Complete && time < TotalDuration)
            m_Complete = false;
        if (!m_Begun)
        {
            m_Begun = true;
            Begin();
        }
        double play = time - Delay;
        bool done = Loops >= 0 && play >= (double)Duration * Loops - EngineHost.TimeEpsilon;
        if (Duration <= 0f)
            done = true;
        if (done)
        {
            if (m_Complete)
                return;
            Apply(Easing.Evaluate(Ease, 1f));
            m_Complete = true;
            m_OnUpdate?.Invoke();
            m_OnComplete?.Invoke();
            return;
        }
        double within = play % Duration;
        Apply(Easing.Evaluate(Ease, (float)(within / Duration)));
        m_OnUpdate?.Invoke();
    }

    /// <summary>Back to the start of the time line, keeping the start value read the first time.</summary>
    internal void Rewind()
    {
        m_Complete = false;
        m_Elapsed = 0;
    }

    /// <summary>Reads the start value.</summary>
    protected virtual void Begin() { }
    /// <summary>Sets the value for eased progress.</summary>
    protected abstract void Apply(float eased);

    internal bool TargetIsGone => Target switch
    {
        Transform t => t.GameObject.IsDestroyed,
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    internal bool Matches(object target)
    {
        if (ReferenceEquals(Target, target))
            return true;
        if (target is GameObject g)
            return Target switch
            {
                Transform t => t.GameObject == g,
                Component c => c.m_GameObject == g,
                _ => false,
            };
        return false;
    }

    // Factories: every tween is registered with the running host's tween pass.

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(new ValueTween<Quaternion>(getter, setter, end, duration, Quaternion.Slerp));

    /// <summary>A colour through any setter (a material colour property, a graphic's colour).</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color>(getter, setter, end, duration, Color.LerpUnclamped));

    /// <summary>Any value type with its own interpolation.</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) =>
        Register(new ValueTween<T>(getter, setter, end, duration, lerp));

    /// <summary>Runs from a fixed start to an end value, handing each value to the setter.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> setter)
    {
        var t = To(() => from, setter, to, duration);
        t.From(from);
        return t;
    }

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls back after a delay (game time unless set otherwise).</summary>
    public static Tween DelayedCall(float seconds, Action callback) => Register(new CallbackTween(callback)).SetDelay(seconds);

    /// <summary>Kills every tween whose target is <paramref name="target"/> (for an object: also its transform and components).</summary>
    public static int KillAll(object target, bool complete = false) => EngineHost.Require().Tweens.KillTarget(target, complete);

    public static bool IsTweening(object target) => EngineHost.Current?.Tweens.HasTarget(target) ?? false;

    internal static T Register<T>(T tween) where T : Tween
    {
        EngineHost.Require().Tweens.Add(tween);
        return tween;
    }
}

/// <summary>Tween of a value read through a getter (at start) and written through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private readonly Func<T, T, float, T> m_Lerp;
    private T m_Start = default!;
    private bool m_HasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        m_Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_Lerp = lerp;
        EndValue = end;
    }

    public T EndValue { get; }
    public T StartValue => m_Start;

    /// <summary>Starts from this value instead of reading the getter.</summary>
    public ValueTween<T> From(T start)
    {
        m_Start = start;
        m_HasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!m_HasFrom)
            m_Start = m_Getter();
    }

    protected override void Apply(float eased) => m_Setter(m_Lerp(m_Start, EndValue, eased));
}

/// <summary>A zero-length tween that calls back when reached.</summary>
public sealed class CallbackTween : Tween
{
    private readonly Action m_Callback;

    internal CallbackTween(Action callback) : base(0f) => m_Callback = callback ?? throw new ArgumentNullException(nameof(callback));

    protected override void Apply(float eased) { }

    internal override void Goto(double time)
    {
        bool was = IsComplete;
        base.Goto(time);
        if (!was && IsComplete)
            m_Callback();
    }
}

/// <summary>
/// Tweens placed on one time line: <see cref="Append"/> after everything so far, <see cref="Insert"/> at a time,
/// <see cref="AppendInterval"/> for a pause. The children are driven by the sequence only. Default ease: linear.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double Start, Tween Tween)> m_Items = new();
    private double m_Length;
    private double m_LastStart;

    internal Sequence() : base(0f) => SetEase(Ease.Linear);

    public override float Duration => (float)m_Length;

    public Sequence Append(Tween tween)
    {
        m_LastStart = m_Length;
        return Insert((float)m_Length, tween);
    }

    /// <summary>Starts with the last appended tween.</summary>
    public Sequence Join(Tween tween) => Insert((float)m_LastStart, tween);

    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.m_Parent is not null)
            throw new InvalidOperationException("A tween belongs to one sequence at most.");
        tween.m_Runner?.Remove(tween);
        if (tween.Loops < 0)
        {
            Log.Warning("An endless tween inside a sequence plays once.");
            tween.SetLoops(1);
        }
        tween.m_Parent = this;
        m_Items.Add((atTime, tween));
        m_Length = Math.Max(m_Length, atTime + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        m_Length += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => Append(new CallbackTween(callback));
    public Sequence InsertCallback(float atTime, Action callback) => Insert(atTime, new CallbackTween(callback));

    private double m_PreviousLocal;

    protected override void Apply(float eased)
    {
        double local = eased * m_Length;
        if (local < m_PreviousLocal - EngineHost.TimeEpsilon)
        {
            // A new loop: finish the old one first, so its last tweens and callbacks are not skipped.
            GotoChildren(m_Length);
            foreach (var (_, tween) in m_Items)
                tween.Rewind();
        }
        GotoChildren(local);
        m_PreviousLocal = local;
    }

    private void GotoChildren(double local)
    {
        foreach (var (start, tween) in m_Items)
        {
            if (local + EngineHost.TimeEpsilon < start || tween.IsKilled)
                continue;
            tween.Goto(Math.Min(local - start, tween.TotalDuration));
        }
    }
}

/// <summary>Shortcuts for transform tweens; the transform is the target, so <c>Tween.KillAll(transform)</c> stops them.</summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)Tween.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static ValueTween<Quaternion> RotateTo(this Transform t, Quaternion end, float duration) =>
        (ValueTween<Quaternion>)Tween.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    public static ValueTween<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration) =>
        (ValueTween<Quaternion>)Tween.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>Euler angles in degrees, interpolated component-wise (so a turn over 360 degrees is possible).</summary>
    public static ValueTween<Vector3> LocalRotateEulerTo(this Transform t, Vector3 endDegrees, float duration)
    {
        var tween = Tween.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endDegrees, duration);
        tween.SetTarget(t);
        return tween;
    }

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    public static int KillTweens(this Transform t, bool complete = false) => Tween.KillAll(t, complete);
}

/// <summary>The tween pass of a host.</summary>
public sealed class TweenRunner
{
    private readonly EngineHost m_Host;
    private readonly List<Tween> m_Tweens = new();

    internal TweenRunner(EngineHost host) => m_Host = host;

    public int ActiveCount => m_Tweens.Count(t => t.IsActive);

    internal void Add(Tween tween)
    {
        tween.m_Runner = this;
        tween.m_SkipFrame = m_Host.IsInFrame ? m_Host.FrameCount : -1;
        m_Tweens.Add(tween);
    }

    internal void Remove(Tween tween)
    {
        m_Tweens.Remove(tween);
        tween.m_Runner = null;
    }

    internal void Update(float gameDelta, float realDelta)
    {
        int frame = m_Host.FrameCount;
        int count = m_Tweens.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var t = m_Tweens[i];
            if (!t.IsActive)
            {
                anyDone = true;
                continue;
            }
            if (t.m_SkipFrame == frame)
                continue;
            if (t.Target is not null && t.TargetIsGone)
            {
                t.Kill();
                anyDone = true;
                continue;
            }
            try { t.Advance(t.UsesRealTime ? realDelta : gameDelta); }
            catch (Exception ex)
            {
                m_Host.ReportException(ex, "tween");
                t.Kill();
            }
            if (!t.IsActive)
                anyDone = true;
        }
        if (anyDone)
            m_Tweens.RemoveAll(static t => !t.IsActive);
    }

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        foreach (var t in m_Tweens.ToArray())
        {
            if (t.IsActive && t.Matches(target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    internal bool HasTarget(object target) => m_Tweens.Any(t => t.IsActive && t.Matches(target));

    public void KillAll(bool complete = false)
    {
        foreach (var t in m_Tweens.ToArray())
            t.Kill(complete);
        m_Tweens.Clear();
    }

    internal void Clear()
    {
        foreach (var t in m_Tweens)
            t.Kill();
        m_Tweens.Clear();
    }
}
