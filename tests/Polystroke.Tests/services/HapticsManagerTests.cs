/*
 * Checks which pattern each haptics operation hands to its facility, and that the vibration option
 * kept by AudioManager can silence them. The facility is assigned while the object is still
 * inactive, so the manager finds it when it is created. RecordingHaptics keeps the patterns in
 * order, which is what the tests compare.
 */
using Polystroke.Engine;
using Polystroke.Services;

namespace Polystroke.Tests.Services;

public class HapticsManagerTests
{
    /// <summary>
    /// The order here must match the expected list in the first test, since patterns are compared
    /// by position.
    /// </summary>
    private static void TriggerAll(HapticsManager haptics)
    {
        haptics.TriggerVibrate();
        haptics.TriggerSelection();
        haptics.TriggerSuccess();
        haptics.TriggerWarning();
        haptics.TriggerFailure();
        haptics.TriggerLightImpact();
        haptics.TriggerMediumImpact();
        haptics.TriggerHeavyImpact();
    }

    [Fact]
    public void Each_operation_plays_its_own_pattern_while_vibration_is_on()
    {
        var facility = new RecordingHaptics();
        using var host = new GameTestHost(() => GameTestHost.Build("Haptics", obj =>
        {
            obj.AddComponent<AudioSource>();
            obj.AddComponent<AudioSource>();
            obj.AddComponent<AudioManager>();
            obj.AddComponent<HapticsManager>().Facility = facility;
        }));

        TriggerAll(HapticsManager.Instance!);

        Assert.Equal(1, facility.InitializeCount);
        // The plain vibration has no kind and is recorded as null.
        Assert.Equal(
            [null, HapticKind.Selection, HapticKind.Success, HapticKind.Warning, HapticKind.Failure,
             HapticKind.LightImpact, HapticKind.MediumImpact, HapticKind.HeavyImpact],
            facility.Played);
    }

    [Fact]
    public void Every_operation_is_silent_while_vibration_is_off()
    {
        var facility = new RecordingHaptics();
        using var host = new GameTestHost(() => GameTestHost.Build("Haptics", obj =>
        {
            obj.AddComponent<AudioManager>();
            obj.AddComponent<HapticsManager>().Facility = facility;
        }));
        // Vibration is on when nothing is stored, so it has to be turned off explicitly.
        AudioManager.Instance!.IsVibeEnabled = false;

        TriggerAll(HapticsManager.Instance!);
        Assert.Empty(facility.Played);

        AudioManager.Instance.IsVibeEnabled = true;
        // Shows that the option is looked up on each trigger, with no need to rebuild the manager.
        HapticsManager.Instance!.TriggerSuccess();
        Assert.Equal([HapticKind.Success], facility.Played);
    }

    [Fact]
    public void The_desktop_facility_accepts_every_pattern()
    {
        // Neither a facility nor an AudioManager is given: the manager must fall back to the
        // desktop facility, and the triggers must work without an option to ask.
        using var host = new GameTestHost(() => GameTestHost.Build("Haptics", obj => obj.AddComponent<HapticsManager>()));

        Assert.IsType<DesktopHaptics>(HapticsManager.Instance!.Facility);
        TriggerAll(HapticsManager.Instance);
    }
}
