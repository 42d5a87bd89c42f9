namespace Polystroke.Services;

/// <summary>
/// One analytics service behind <see cref="AnalyticsManager"/>, a component on the manager's object. A provider
/// that is not ready receives nothing; one that throws is logged and skipped, call by call.
/// </summary>
public interface IAnalyticsProvider
{
    void Initialize();
    void ReportAppStarted();
    void ReportLevelStarted(int levelNum);
    void ReportLevelEnded(int level, int points, int timeInSeconds, string levelId);
    /// <summary>The arrays are both given and of equal length, or none.</summary>
    void ReportCustomEvent(string eventName, string[]? paramNames, string[]? paramValues);
    void ReportLevelRated(string playerName, string levelId, int evaluation, int timeInSeconds);
    void Deinitialize();
    bool IsReady { get; }
}
