using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The long-lived managers of the game scene, on one object. The scene builds them on every load; after the
/// first load each copy finds its earlier instance and goes, so the first set lives on.
/// </summary>
public static class GameServices
{
    /// <summary>Short effects that can sound at once (a move, a revealed group, a menu sound and one spare).</summary>
    public const int EffectChannelCount = 4;

    /// <param name="extraProviders">Further analytics, advertising or achievements providers, after the game's own.</param>
    public static GameObject Build(ContentCatalogue catalogue, IHapticsFacility? haptics = null, IEnumerable<Func<Component>>? extraProviders = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var obj = new GameObject("Game services");
        // Inactive while it is put together, so every manager starts with its designer-set values in place.
        obj.SetActive(false);

        obj.AddComponent<StorageManager>();
        obj.AddComponent<FirebaseRemoteConfigManager>();

        // Music, the drawing loop, then the effect pool: the audio manager takes its channels in this order.
        for (int i = 0; i < 2 + EffectChannelCount; i++)
            obj.AddComponent<AudioSource>();
        var audio = obj.AddComponent<AudioManager>();
        audio.Settings = catalogue.Audio;
        if (catalogue.Root != null)
            audio.ClipFolder = Path.Combine(catalogue.Root, ContentCatalogue.AudioFolder);

        var vibration = obj.AddComponent<HapticsManager>();
        if (haptics != null)
            vibration.Facility = haptics;

        var levels = obj.AddComponent<LevelManager>();
        levels.PackageList = catalogue.PackageList;
        levels.EnabledPackagesCount = Math.Min(levels.EnabledPackagesCount, catalogue.PackageList.Packages.Count);
        levels.LevelRatingEnabled = PlayStatistics.IsShared;

        PlatformServices.AddTo(obj, catalogue, extraProviders);

        obj.SetActive(true);
        return obj;
    }
}
