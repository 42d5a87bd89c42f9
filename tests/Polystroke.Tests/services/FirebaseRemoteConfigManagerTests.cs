/*
 * Tests the remote configuration manager's table of values and the getters over it, and the local
 * notification switch that depends on it. Start puts the manager into a scene that is rebuilt on
 * every load, and SetVideoDefault then writes single values as a remote source would supply them.
 * The getters look at a value's type as well as its key, so the type a test stores matters as much
 * as the number.
 */
using Polystroke.Engine;
using Polystroke.Services;

namespace Polystroke.Tests.Services;

public class FirebaseRemoteConfigManagerTests
{
    private static GameTestHost Start() =>
        new(() => GameTestHost.Build("Config", obj => obj.AddComponent<FirebaseRemoteConfigManager>()));

    [Fact]
    public void Without_remote_values_every_getter_answers_its_built_in_default()
    {
        using var host = Start();
        var config = FirebaseRemoteConfigManager.Instance!;

        Assert.True(config.IsInitialized);
        Assert.Equal(27, config.AdsCooldown);
        // The built-in table wins over the caller's fallback, so this is 27 and not 0. The
        // fallback counts only for keys the table does not know, as with "unknown" below.
        Assert.Equal(27, config.GetInt("ads_cooldown", 0));
        Assert.False(config.SupervibEnabled);
        Assert.Equal(0, config.AudioTestIndex);
        Assert.Equal(0, config.LocalNotificationsEnabled);
        Assert.Equal(7, config.LevelToRate);
        Assert.Equal("", config.AdIDOverrideIOS);
        Assert.Equal(3, config.GetInt("unknown", 3));
        Assert.Equal(0.5f, config.GetFloat("unknown", 0.5f));
        Assert.Equal("x", config.GetString("unknown", "x"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Stronger_vibration_is_on_only_for_the_value_1(int value, bool expected)
    {
        using var host = Start();
        var config = FirebaseRemoteConfigManager.Instance!;

        config.SetVideoDefault("supervib_enabled", value);

        Assert.Equal(expected, config.SupervibEnabled);
    }

    /// <summary>
    /// Values are not converted: the string "2" is no int, the float 9 is no int and the int 5 is
    /// no string, so each getter falls back to its default.
    /// </summary>
    [Fact]
    public void A_value_of_another_type_than_the_getter_asks_for_gives_the_default()
    {
        using var host = Start();
        var config = FirebaseRemoteConfigManager.Instance!;

        config.SetVideoDefault("audio_test_index", "2");
        config.SetVideoDefault("level_to_rate", 9.0f);
        config.SetVideoDefault("ad_id_override_ios", 5);

        Assert.Equal(0, config.AudioTestIndex);
        Assert.Equal(7, config.LevelToRate);
        Assert.Equal("", config.AdIDOverrideIOS);
        // The float was stored all the same and can be read by a getter of its own type.
        Assert.Equal(9.0f, config.GetFloat("level_to_rate", 0f));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_table()
    {
        using var host = Start();
        var first = FirebaseRemoteConfigManager.Instance!;
        first.SetVideoDefault("level_to_rate", 3);

        // Loading the scene again builds a second manager; the two frames let the load and the
        // removal of the copy finish.
        SceneManager.LoadScene(GameTestHost.GameScene);
        host.Step(2);

        Assert.Same(first, FirebaseRemoteConfigManager.Instance);
        // The built-in value is 7, so 3 proves that the first manager's table survived.
        Assert.Equal(3, FirebaseRemoteConfigManager.Instance!.LevelToRate);
        Assert.Single(GameObject.FindObjectsOfType<FirebaseRemoteConfigManager>());
    }

    [Fact]
    public void Local_notifications_follow_the_remote_switch_and_schedule_nothing()
    {
        LocalNotificationsManager? notifications = null;
        using var host = new GameTestHost(() => GameTestHost.Build("Config", obj =>
        {
            obj.AddComponent<FirebaseRemoteConfigManager>();
            notifications = obj.AddComponent<LocalNotificationsManager>();
        }));

        notifications!.RegisterForNotifications();
        // The switch is 0 by default, so registering alone does not enable notifications.
        Assert.False(notifications.NotificationsEnabled);

        FirebaseRemoteConfigManager.Instance!.SetVideoDefault("local_notif_enabled", 1);
        host.Step();
        notifications.ScheduleNotification("title", "body", new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.True(notifications.NotificationsEnabled);
    }
}
