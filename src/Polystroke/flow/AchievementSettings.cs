namespace Polystroke.Flow;

/// <summary>What every achievement record has: its identifier with the services, and what the player reads.</summary>
public abstract class AchievementRecord
{
    /// <summary>Asset name of the record (its file stem).</summary>
    public string Name = "";
    public string? AchievementId;
    public string? Title;
    public string? Description;

    public abstract bool IsCompleted();
}

/// <summary>Earned by completing every level of a set (all of a package, say).</summary>
public sealed class LevelListForAchievement : AchievementRecord
{
    public LevelSettings[]? RequiredLevels;

    /// <summary>False without a list; an empty list is complete; otherwise every level has a time above 0.</summary>
    public override bool IsCompleted()
    {
        if (RequiredLevels == null)
            return false;
        var levels = LevelManager.Instance;
        foreach (var level in RequiredLevels)
            if (level == null || levels == null || levels.LevelCompletionTime(level) <= 0)
                return false;
        return true;
    }
}

/// <summary>Earned by completing a number of levels, all packages counted, optionally only fast completions.</summary>
public sealed class NumericAchievement : AchievementRecord
{
    public int RequiredCount;
    public bool OnlyIncludeFastPlays;

    public override bool IsCompleted()
    {
        var levels = LevelManager.Instance;
        if (levels == null)
            return false;
        int count = OnlyIncludeFastPlays ? levels.UnlockedFastLevelsCount : levels.UnlockedLevelsCount;
        return count >= RequiredCount;
    }
}
