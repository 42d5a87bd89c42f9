using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>
/// Where local notifications would be handled. It only consults the remote switch; no notification is
/// scheduled on any platform the game runs on.
/// </summary>
public class LocalNotificationsManager : Component
{
    private bool m_Enabled;

    public bool NotificationsEnabled => m_Enabled;

    public void RegisterForNotifications() => ReadSwitch();

    public void ScheduleNotification(string title, string body, DateTime fireDate)
    {
    }

    protected override void OnUpdate() => ReadSwitch();

    protected override void OnApplicationPause(bool paused) => ReadSwitch();

    private void ReadSwitch()
    {
        var config = FirebaseRemoteConfigManager.Instance;
        if (config != null)
            m_Enabled = config.LocalNotificationsEnabled != 0;
    }
}
