using System.Globalization;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The long-lived front of the analytics providers on its own object. Every report goes to each ready
/// provider in component order; a provider that throws is logged with its position and the others still
/// get the report, so analytics never stops play.
/// </summary>
public class AnalyticsManager : Component, IGameplayAnalytics
{
    /// <summary>Levels up to this number send their milestone event every ten levels.</summary>
    public const int MilestoneLevelLimit = 100;

    private static readonly InstanceSlot<AnalyticsManager> s_Instance = new();

    private IAnalyticsProvider[]? m_AnalyticsProviders;
    private readonly List<Action> m_EnqueuedActions = new(10);

    public static AnalyticsManager? Instance => s_Instance.Value;

    /// <summary>The providers are known (the first frame has begun).</summary>
    public bool IsStarted => m_AnalyticsProviders != null;

    /// <summary>The providers found on the object, in order; empty before the first frame.</summary>
    public IReadOnlyList<IAnalyticsProvider> Providers => m_AnalyticsProviders ?? [];

    protected override void OnCreated() => s_Instance.Claim(this);

    protected override void OnStart()
    {
        if (s_Instance.Value != this || m_AnalyticsProviders != null)
            return;
        var found = new List<IAnalyticsProvider>();
        foreach (var component in GameObject.Components)
            if (component is IAnalyticsProvider provider)
                found.Add(provider);
        for (int i = 0; i < found.Count; i++)
        {
            try
            {
                found[i].Initialize();
            }
            catch (Exception e)
            {
                Log.Warning("Could not initialize analytics provider " + Decimal(i) + ": " + e.Message);
            }
        }
        m_AnalyticsProviders = found.ToArray();
    }

    protected override void OnDestroyed() => s_Instance.Release(this);

    protected override void OnUpdate()
    {
        if (m_EnqueuedActions.Count == 0)
            return;
        var actions = m_EnqueuedActions.ToArray();
        m_EnqueuedActions.Clear();
        foreach (var action in actions)
            action();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && IsStarted && s_Instance.Value == this)
            ReportAppStarted();
    }

    public void ReportAppStarted()
    {
        if (!IsStarted)
        {
            m_EnqueuedActions.Add(ReportAppStarted);
            return;
        }
        ForEachReady("Could not report AppStarted for provider ", p => p.ReportAppStarted());
    }

    public void ReportLevelStarted(int levelNum)
    {
        if (IsStarted)
            ForEachReady("Could not report LevelStarted for provider ", p => p.ReportLevelStarted(levelNum));
    }

    /// <summary>A level succeeded, was restarted or was reloaded from a saved game; every tenth level up to 100 sends its milestone too.</summary>
    public void ReportGameplayEnded(int level, int points, int timeInSeconds, string? levelId)
    {
        if (!IsStarted)
            return;
        bool milestone = level <= MilestoneLevelLimit && level % 10 == 0;
        string id = levelId ?? "";
        ForEachReady("Could not report LevelEnded for provider ", p =>
        {
            p.ReportLevelEnded(level, points, timeInSeconds, id);
            if (milestone)
                p.ReportCustomEvent("qv_level" + Decimal(level), null, null);
        });
    }

    public void ReportCustomEvent(string eventName) => ReportCustomEvent(eventName, null, null);

    public void ReportCustomEvent(string eventName, string[]? paramNames, string[]? paramValues)
    {
        if (!IsStarted)
            return;
        ForEachReady("Could not report CustomEvent for provider ", p => p.ReportCustomEvent(eventName, paramNames, paramValues));
    }

    public void ReportLevelRated(string playerName, string levelId, int evaluation, int timeInSeconds)
    {
        if (!IsStarted)
            return;
        ForEachReady("Could not report EvaluateLevel for provider ", p => p.ReportLevelRated(playerName ?? "", levelId ?? "", evaluation, timeInSeconds));
    }

    /// <summary>Releases every ready provider; nothing in the game calls it.</summary>
    public void Deinitialize()
    {
        if (IsStarted)
            ForEachReady("Could not deinitialize analytics provider ", p => p.Deinitialize());
    }

    private void ForEachReady(string warning, Action<IAnalyticsProvider> call)
    {
        var providers = m_AnalyticsProviders!;
        for (int i = 0; i < providers.Length; i++)
        {
            var provider = providers[i];
            try
            {
                if (!provider.IsReady)
                    continue;
                call(provider);
            }
            catch (Exception)
            {
                Log.Warning(warning + Decimal(i));
            }
        }
    }

    private static string Decimal(int i) => i.ToString(CultureInfo.InvariantCulture);
}
