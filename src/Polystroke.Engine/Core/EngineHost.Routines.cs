using System.Collections;

namespace Polystroke.Engine;

// Routine scheduling of the host: bare yields, time waits and polled waits in one list, end-of-frame waits in another.
public sealed partial class EngineHost
{
    private List<Routine> m_Waiting = new();
    private List<Routine> m_WaitingSpare = new();
    private List<Routine> m_EndOfFrame = new();
    private List<Routine> m_EndOfFrameSpare = new();

    internal void ScheduleWaiting(Routine r) => m_Waiting.Add(r);
    internal void ScheduleEndOfFrame(Routine r) => m_EndOfFrame.Add(r);

    /// <summary>Routines suspended on a bare yield, a time wait or a polled wait.</summary>
    public int WaitingRoutineCount => m_Waiting.Count;

    private void ResumeWaitingRoutines()
    {
        var list = m_Waiting;
        m_Waiting = m_WaitingSpare;
        int frame = FrameCount;
        double game = GameTime, real = RealTime;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.m_WaitKind is not (Routine.WaitKind.NextFrame or Routine.WaitKind.GameTime or Routine.WaitKind.RealTime or Routine.WaitKind.Poll))
                continue;
            if (!r.IsDue(frame, game, real))
            {
                m_Waiting.Add(r);
                continue;
            }
            r.Advance();
        }
        list.Clear();
        m_WaitingSpare = list;
    }

    private void ResumeEndOfFrameRoutines()
    {
        var list = m_EndOfFrame;
        m_EndOfFrame = m_EndOfFrameSpare;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning && r.m_WaitKind == Routine.WaitKind.EndOfFrame)
                r.Advance();
        }
        list.Clear();
        m_EndOfFrameSpare = list;
    }

    /// <summary>Runs a routine that belongs to no component (it stops only when it ends or is stopped).</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, null, body);
        r.Advance();
        ThrowPendingErrorOutsideFrame();
        return r;
    }
}
