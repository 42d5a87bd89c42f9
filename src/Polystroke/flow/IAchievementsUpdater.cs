namespace Polystroke.Flow;

/// <summary>Achievements brought up to date after a level's outcome.</summary>
public interface IAchievementsUpdater
{
    void UpdateAchievements();
}
