/*
 * Turns each analytics call into one log line and keeps no state but a readiness flag, which
 * Initialize sets. The report methods don't check that flag, so holding events back until then is
 * the caller's job.
 */
using System.Globalization;
using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>Writes every analytics event to the log, so what a real service would receive can be read there.</summary>
public class DebugAnalyticsMicrosystem : Component, IAnalyticsProvider
{
    private bool m_IsReady;

    public bool IsReady => m_IsReady;

    public void Initialize()
    {
        Log.Info("Analytics: Initialize()");
        m_IsReady = true;
    }

    public void Deinitialize() => Log.Info("Analytics: Deinitialize()");

    public void ReportAppStarted() => Log.Info("Analytics: ReportAppStarted()");

    public void ReportLevelStarted(int levelNum) => Log.Info("Analytics: ReportLevelStarted(" + Decimal(levelNum) + ")");

    /// <summary>
    /// Only the points reach the log: level 3 ended with 1200 points gives
    /// "ReportLevelEnded(1200)".
    /// </summary>
    public void ReportLevelEnded(int level, int points, int timeInSeconds, string levelId) =>
        Log.Info("Analytics: ReportLevelEnded(" + Decimal(points) + ")");

    public void ReportCustomEvent(string eventName, string[]? paramNames, string[]? paramValues)
    {
        // Null, empty or unequal arrays log the name alone; two names with two values add ":2
        // parameters", never their contents.
        if (paramNames is { Length: > 0 } && paramValues != null && paramValues.Length == paramNames.Length)
            Log.Info("Analytics: ReportCustomEvent(" + eventName + ":" + Decimal(paramNames.Length) + " parameters)");
        else
            Log.Info("Analytics: ReportCustomEvent(" + eventName + ")");
    }

    public void ReportLevelRated(string playerName, string levelId, int evaluation, int timeInSeconds) =>
        Log.Info("Analytics: ReportLevelRated(" + playerName + "," + levelId + ":" + Decimal(evaluation) + ", time = " + Decimal(timeInSeconds) + ")");

    /// <summary>
    /// The invariant culture keeps a minus sign the same under any system locale.
    /// </summary>
    private static string Decimal(int i) => i.ToString(CultureInfo.InvariantCulture);
}
