using System.Globalization;
using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>An achievements service, a component on the manager's object.</summary>
public interface IAchievementsProvider
{
    void Initialize();
    bool IsSignedIn { get; }
    /// <summary>Tells the service the achievement is reached (progress 100 means complete).</summary>
    void ReportAchievement(string achievementId, double progress);
    bool IsEarned(string achievementId);
}

/// <summary>
/// Checks the achievement records after every better completion time and reports each one found complete
/// once per run to the achievements providers on its own object. Checks only while a provider is signed in.
/// A provider that throws is logged and skipped.
/// </summary>
public class AchievementsManager : Component, IAchievementsUpdater
{
    public const double CompleteProgress = 100.0;

    private static readonly InstanceSlot<AchievementsManager> s_Instance = new();

    public LevelListForAchievement[] LevelBasedAchievements = [];
    public NumericAchievement[] NumericAchievements = [];

    private readonly HashSet<string> m_ReportedAchievements = new(StringComparer.Ordinal);
    private IAchievementsProvider[] m_Providers = [];
    private bool m_Authenticated;
    private bool m_Started;

    public static AchievementsManager? Instance => s_Instance.Value;

    public bool IsAuthenticated => m_Authenticated;
    public IReadOnlyCollection<string> ReportedAchievements => m_ReportedAchievements;

    /// <summary>Every record, level-based first, in the order they are checked.</summary>
    public IEnumerable<AchievementRecord> AllAchievements =>
        (LevelBasedAchievements ?? []).Cast<AchievementRecord>().Concat(NumericAchievements ?? []).Where(a => a != null);

    // A later manager is left alone: the services object it sits on goes with its other managers' copies.
    protected override void OnCreated()
    {
        if (s_Instance.Value == null)
            s_Instance.Claim(this);
    }

    protected override void OnStart() => EnsureStarted();

    protected override void OnDestroyed() => s_Instance.Release(this);

    private void EnsureStarted()
    {
        if (m_Started || s_Instance.Value != this)
            return;
        m_Started = true;
        var found = new List<IAchievementsProvider>();
        foreach (var component in GameObject.Components)
            if (component is IAchievementsProvider provider)
                found.Add(provider);
        m_Providers = found.ToArray();
        for (int i = 0; i < m_Providers.Length; i++)
        {
            try
            {
                m_Providers[i].Initialize();
                m_Authenticated |= m_Providers[i].IsSignedIn;
            }
            catch (Exception e)
            {
                Log.Warning("Could not sign in to achievements provider " + Decimal(i) + ": " + e.Message);
            }
        }
    }

    public void UpdateAchievements()
    {
        EnsureStarted();
        if (!m_Authenticated)
            return;
        foreach (var achievement in AllAchievements)
        {
            var id = achievement.AchievementId;
            if (string.IsNullOrEmpty(id) || m_ReportedAchievements.Contains(id) || !achievement.IsCompleted())
                continue;
            m_ReportedAchievements.Add(id);
            ReportAchievement(id, CompleteProgress);
        }
    }

    public void ReportAchievement(string achievementId, double progress)
    {
        for (int i = 0; i < m_Providers.Length; i++)
        {
            try
            {
                if (m_Providers[i].IsSignedIn)
                    m_Providers[i].ReportAchievement(achievementId, progress);
            }
            catch (Exception)
            {
                Log.Warning("Could not report achievement " + achievementId + " for provider " + Decimal(i));
            }
        }
    }

    /// <summary>The answer of a service to a report; nothing here depends on it.</summary>
    public void OnReported(bool withSuccess)
    {
    }

    /// <summary>Some provider holds the achievement as earned (in this run or an earlier one).</summary>
    public bool IsEarned(string? achievementId)
    {
        if (string.IsNullOrEmpty(achievementId))
            return false;
        EnsureStarted();
        for (int i = 0; i < m_Providers.Length; i++)
        {
            try
            {
                if (m_Providers[i].IsEarned(achievementId))
                    return true;
            }
            catch (Exception)
            {
                Log.Warning("Could not ask achievements provider " + Decimal(i) + " about " + achievementId);
            }
        }
        return false;
    }

    public AchievementRecord? Find(string achievementId) =>
        AllAchievements.FirstOrDefault(a => string.Equals(a.AchievementId, achievementId, StringComparison.Ordinal));

    private static string Decimal(int i) => i.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The game's own achievements service: always signed in, it keeps earned achievements in the preference
/// store and announces each the first time it is earned (the scene shows a toast).
/// </summary>
public class LocalAchievementsProvider : Component, IAchievementsProvider
{
    public const string EarnedKey = "EarnedAchievements";

    private readonly List<string> m_Earned = new();

    /// <summary>Raised with the identifier when an achievement is earned for the first time.</summary>
    public event Action<string>? Earned;

    public bool IsSignedIn => true;

    public void Initialize() => Load();

    private void Load()
    {
        m_Earned.Clear();
        foreach (var id in Preferences.GetString(EarnedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!m_Earned.Contains(id))
                m_Earned.Add(id);
    }

    public IReadOnlyList<string> EarnedAchievements => m_Earned;

    public bool IsEarned(string achievementId) => m_Earned.Contains(achievementId);

    public void ReportAchievement(string achievementId, double progress)
    {
        if (progress < AchievementsManager.CompleteProgress || m_Earned.Contains(achievementId) || achievementId.Contains(','))
            return;
        m_Earned.Add(achievementId);
        Preferences.SetString(EarnedKey, string.Join(",", m_Earned));
        Preferences.Save();
        Earned?.Invoke(achievementId);
    }
}
