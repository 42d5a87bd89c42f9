using System.Collections;

namespace Polystroke.Engine;

/// <summary>
/// Handle of a running resumable routine. A routine body is an IEnumerator whose yielded values are:
/// null (bare yield: resume next frame), <see cref="WaitSeconds"/> (game time), <see cref="WaitRealSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, a nested IEnumerator or a <see cref="Routine"/> (resume when it ends),
/// or an <see cref="IWaitInstruction"/> polled once per frame.
/// <para>Starting runs the body at once up to its first suspension. A nested IEnumerator is started the same
/// way, inside the step that yields it; the outer routine resumes in the same call in which the nested one
/// ends. Bare yields and time waits are resumed in the routine pass after the per-frame calls, at the
/// earliest in the next frame; end-of-frame waits after rendering. Any other yielded value counts as a bare yield.</para>
/// </summary>
public sealed class Routine
{
    private enum State : byte { Running, Finished, Stopped }
    internal enum WaitKind : byte { None, NextFrame, GameTime, RealTime, EndOfFrame, Nested, Poll }

    private readonly EngineHost m_Host;
    private readonly Component? m_Owner;
    private readonly IEnumerator m_Body;
    private State m_State;
    internal WaitKind m_WaitKind;
    internal int m_WaitFrame;
    internal double m_Deadline;
    private IWaitInstruction? m_Poll;
    private Routine? m_WaitingOn;
    private bool m_OwnsWaitedOn;
    private Routine? m_Waiter;
    private List<Routine>? m_MoreWaiters;
    private bool m_Advancing;

    internal Routine(EngineHost host, Component? owner, IEnumerator body)
    {
        m_Host = host;
        m_Owner = owner;
        m_Body = body;
    }

    /// <summary>Ended by running to its end, by an exception, or by being stopped.</summary>
    public bool IsFinished => m_State != State.Running;
    public bool IsStopped => m_State == State.Stopped;
    public bool IsRunning => m_State == State.Running;
    public Component? Owner => m_Owner;

    /// <summary>Raised once when the routine ends, however it ends.</summary>
    public event Action? Ended;

    /// <summary>Stops the routine and the nested routines it started; routines waiting on it resume.</summary>
    public void Stop()
    {
        if (m_State != State.Running)
            return;
        MarkStopped();
        ReleaseWaiters();
    }

    internal void MarkStopped()
    {
        if (m_State != State.Running)
            return;
        m_State = State.Stopped;
        m_Owner?.ForgetRoutine(this);
        if (m_OwnsWaitedOn && m_WaitingOn is { IsRunning: true } child)
        {
            child.m_Waiter = null;
            child.Stop();
        }
        m_WaitingOn = null;
        // A routine stopping itself is still inside MoveNext; its body is disposed when that returns.
        if (!m_Advancing)
            (m_Body as IDisposable)?.Dispose();
    }

    internal void ReleaseWaiters()
    {
        var ended = Ended;
        Ended = null;
        var first = m_Waiter;
        var more = m_MoreWaiters;
        m_Waiter = null;
        m_MoreWaiters = null;
        if (ended is not null)
        {
            try { ended(); }
            catch (Exception ex) { m_Host.ReportException(ex, "Routine.Ended"); }
        }
        first?.ResumeFromWaitedOn(this);
        if (more is not null)
            foreach (var w in more)
                w.ResumeFromWaitedOn(this);
    }

    private void ResumeFromWaitedOn(Routine child)
    {
        if (m_State == State.Running && m_WaitKind == WaitKind.Nested && m_WaitingOn == child)
            Advance();
    }

    internal bool IsDue(int frame, double gameTime, double realTime)
    {
        if (m_WaitFrame >= frame)
            return false;
        switch (m_WaitKind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return gameTime >= m_Deadline - EngineHost.TimeEpsilon;
            case WaitKind.RealTime: return realTime >= m_Deadline - EngineHost.TimeEpsilon;
            case WaitKind.Poll:
                try { return !m_Poll!.KeepWaiting; }
                catch (Exception ex) { m_Host.ReportException(ex, "wait instruction"); return true; }
            default: return false;
        }
    }

    /// <summary>Runs the body up to its next suspension.</summary>
    internal void Advance()
    {
        if (m_State != State.Running || m_Advancing)
            return;
        if (m_Owner is not null && (m_Owner.m_Destroyed || m_Owner.m_GameObject is null || m_Owner.m_GameObject.m_Destroyed))
        {
            Stop();
            return;
        }
        m_Advancing = true;
        try
        {
            while (true)
            {
                m_WaitKind = WaitKind.None;
                m_WaitingOn = null;
                m_Poll = null;
                bool more;
                try
                {
                    more = m_Body.MoveNext();
                }
                catch (Exception ex)
                {
                    m_Host.ReportException(ex, $"routine of {m_Owner?.ToString() ?? "the engine"}");
                    more = false;
                }
                if (m_State != State.Running)
                    return;
                if (!more)
                {
                    Finish();
                    return;
                }
                var current = m_Body.Current;
                m_WaitFrame = m_Host.FrameCount;
                switch (current)
                {
                    case null:
                        Schedule(WaitKind.NextFrame);
                        return;
                    case WaitSeconds ws:
                        m_Deadline = m_Host.GameTime + ws.Seconds;
                        Schedule(WaitKind.GameTime);
                        return;
                    case WaitRealSeconds wr:
                        m_Deadline = m_Host.RealTime + wr.Seconds;
                        Schedule(WaitKind.RealTime);
                        return;
                    case WaitForEndOfFrame:
                        m_WaitKind = WaitKind.EndOfFrame;
                        m_Host.ScheduleEndOfFrame(this);
                        return;
                    case IWaitInstruction wi:
                        m_Poll = wi;
                        Schedule(WaitKind.Poll);
                        return;
                    case Routine other:
                        if (other == this || other.IsFinished)
                            continue;
                        m_WaitKind = WaitKind.Nested;
                        m_WaitingOn = other;
                        m_OwnsWaitedOn = false;
                        other.AddWaiter(this);
                        return;
                    case IEnumerator nested:
                        var child = new Routine(m_Host, m_Owner, nested);
                        m_Owner?.m_Routines?.Add(child);
                        child.Advance();
                        if (m_State != State.Running)
                            return;
                        if (child.IsFinished)
                            continue;
                        m_WaitKind = WaitKind.Nested;
                        m_WaitingOn = child;
                        m_OwnsWaitedOn = true;
                        child.AddWaiter(this);
                        return;
                    default:
                        Schedule(WaitKind.NextFrame);
                        return;
                }
            }
        }
        finally
        {
            m_Advancing = false;
            if (m_State == State.Stopped)
                (m_Body as IDisposable)?.Dispose();
        }
    }

    private void Schedule(WaitKind kind)
    {
        m_WaitKind = kind;
        m_Host.ScheduleWaiting(this);
    }

    private void AddWaiter(Routine waiter)
    {
        if (m_Waiter is null)
            m_Waiter = waiter;
        else
            (m_MoreWaiters ??= new List<Routine>()).Add(waiter);
    }

    private void Finish()
    {
        m_State = State.Finished;
        m_Owner?.ForgetRoutine(this);
        ReleaseWaiters();
    }
}

/// <summary>Suspends a routine until <see cref="KeepWaiting"/> turns false; polled once per frame in the routine pass.</summary>
public interface IWaitInstruction
{
    bool KeepWaiting { get; }
}

public sealed record WaitSeconds(float Seconds);
public sealed record WaitRealSeconds(float Seconds);
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : IWaitInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>Helpers to compose routines.</summary>
public static class Routines
{
    /// <summary>Bare yields in a row inside one sequence before it gives the frame up, so a listed routine that never waits cannot hang the game.</summary>
    public const int MaxBareYieldsPerStep = 10_000;

    /// <summary>
    /// Runs the routines one after another as one routine. A bare yield of a listed routine is answered at
    /// once, in the same frame; any other suspension (time wait, end-of-frame wait, nested routine) suspends the
    /// whole sequence with that same instruction, and the same listed routine continues when it is resumed.
    /// </summary>
    public static IEnumerator Sequence(IEnumerable<IEnumerator?> calls)
    {
        ArgumentNullException.ThrowIfNull(calls);
        foreach (var call in calls)
        {
            if (call is null)
                continue;
            int bareYields = 0;
            while (call.MoveNext())
            {
                var instruction = call.Current;
                if (instruction is null)
                {
                    if (++bareYields < MaxBareYieldsPerStep)
                        continue;
                    Log.Warning("A routine in a sequence yielded without waiting too many times in a row; giving the frame up.");
                    bareYields = 0;
                    yield return null;
                    continue;
                }
                bareYields = 0;
                yield return instruction;
            }
        }
    }

    public static IEnumerator Sequence(params IEnumerator?[] calls) => Sequence((IEnumerable<IEnumerator?>)calls);

    /// <summary>A routine that calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public static IEnumerator Delayed(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
