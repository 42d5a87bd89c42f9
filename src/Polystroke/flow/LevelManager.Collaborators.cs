namespace Polystroke.Flow;

// What progression asks of the controllers around it. Each is looked up in the loaded scenes when it is
// needed, so progression runs (and is tested) with any of them missing.

/// <summary>Builds a level of the current package into the game scene (level loading).</summary>
public interface ILevelDataLoader
{
    void LoadLevelData(int levelNum, bool viewOnly);
}

/// <summary>The game events' side of a level's outcome and the switch to the model view.</summary>
public interface ILevelOutcomeEvents
{
    bool IsFinishedWithSuccess { get; }
    void ReportViewModelStarted();
    void SwitchToModelView();
    void ShowRateLevelDialog();
}

/// <summary>The level animations played at the end of a level.</summary>
public interface ILevelEndAnimations
{
    void ShowConfetti();
    void ShowErrorLinesAnimation();
}

public interface IGameplayAnalytics
{
    void ReportGameplayEnded(int level, int points, int timeInSeconds, string? levelId);
}

public interface IAchievementsUpdater
{
    void UpdateAchievements();
}

/// <summary>What may be offered between levels (an interstitial advertisement), once a level has ended.</summary>
public interface ILevelEndOffers
{
    void ReactToFinishedGame(int levelNumber, bool wasSuccess);
}
