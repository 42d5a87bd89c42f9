namespace Polystroke.Flow;

/// <summary>Analytics' side of a finished level.</summary>
public interface IGameplayAnalytics
{
    void ReportGameplayEnded(int level, int points, int timeInSeconds, string? levelId);
}
