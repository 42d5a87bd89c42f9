using System.Diagnostics;

namespace Polystroke.Engine.Raylib.Window;

/// <summary>The window's wall clock. Only the backend reads real time; the engine gets deltas from it.</summary>
public sealed class RealClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private double m_Last;

    /// <summary>Seconds since the previous call (the first call: since the clock started).</summary>
    public double NextDelta()
    {
        double now = m_Watch.Elapsed.TotalSeconds;
        double d = now - m_Last;
        m_Last = now;
        return d;
    }

    public double Seconds => m_Watch.Elapsed.TotalSeconds;
}
