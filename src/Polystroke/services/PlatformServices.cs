using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The analytics, advertising, achievements and screenshot pieces of the long-lived services object. On the
/// desktop nothing leaves the machine: analytics goes to the log and, when the player shares play statistics,
/// to a file in the data folder; advertising only writes to the log; achievements are kept locally.
/// </summary>
public static class PlatformServices
{
    public static void AddTo(GameObject obj, ContentCatalogue catalogue, IEnumerable<Func<Component>>? extraProviders)
    {
        obj.AddComponent<AnalyticsManager>();
        TryAdd(obj, "analytics provider", () => new DebugAnalyticsMicrosystem());
        TryAdd(obj, "analytics provider", () => new PlayStatisticsFileProvider());

        obj.AddComponent<AdvertisingManager>();
        TryAdd(obj, "advertising provider", () => new DebugAdvertisingMicrosystem());

        var achievements = obj.AddComponent<AchievementsManager>();
        achievements.LevelBasedAchievements = catalogue.Achievements.OfType<LevelListForAchievement>().ToArray();
        achievements.NumericAchievements = catalogue.Achievements.OfType<NumericAchievement>().ToArray();
        TryAdd(obj, "achievements provider", () => new LocalAchievementsProvider());

        foreach (var factory in extraProviders ?? [])
            TryAdd(obj, "provider", factory);

        var screenshots = obj.AddComponent<ScreenshotTaker>();
        screenshots.Settings = catalogue.ScreenshotSizes.ToArray();
    }

    /// <summary>A provider that cannot even be made is reported and left out; the game goes on without it.</summary>
    private static void TryAdd(GameObject obj, string what, Func<Component> create)
    {
        Component component;
        try
        {
            component = create();
        }
        catch (Exception e)
        {
            Log.Warning("Could not create the " + what + ": " + e.Message);
            return;
        }
        try
        {
            obj.AddComponent(component);
        }
        catch (Exception e)
        {
            Log.Warning("Could not add the " + what + " " + component.GetType().Name + ": " + e.Message);
        }
    }
}
