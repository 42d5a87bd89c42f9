using System.Collections;
using System.Globalization;
using System.Text;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The level rating panel, shown after a success while ratings are asked for: the player's name and a score
/// for the level go out as a rating event. It can also send the completion times of the whole package once.
/// </summary>
public class ReviewPanelController : Component
{
    public const string PlayerNameKey = "PlayerName";
    public const string SentTimesKey = "SentTimes4";
    public const int MaximumNameLength = 32;
    /// <summary>The score the re-send gives every level.</summary>
    public const int ResentScore = 100;
    public const float ResendInterval = 0.2f;

    public InputField? PlayerName;
    /// <summary>The object holding the re-send control, hidden once the re-send has run.</summary>
    public GameObject? ResendControl;
    public int MinimumScore = 1;
    public int MaximumScore = 5;

    protected override void OnCreated()
    {
        PlayerName?.SetTextWithoutNotify(Preferences.GetString(PlayerNameKey, ""));
        if (Preferences.GetInt(SentTimesKey, 0) == 1)
            ResendControl?.SetActive(false);
    }

    /// <summary>The name as it is sent: without control characters, trimmed, at most 32 characters; never null.</summary>
    public static string CleanName(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
            return "";
        var kept = new StringBuilder(raw.Length);
        foreach (char c in raw)
            if (!char.IsControl(c))
                kept.Append(c);
        string name = kept.ToString().Trim();
        if (name.Length > MaximumNameLength)
        {
            int cut = MaximumNameLength;
            // A surrogate pair is never split in two.
            if (char.IsHighSurrogate(name[cut - 1]))
                cut--;
            name = name[..cut].TrimEnd();
        }
        return name;
    }

    public string CurrentName => CleanName(PlayerName?.Value);

    public void OnLevelRated(int score)
    {
        string name = CurrentName;
        if (name.Length == 0)
            return;
        Preferences.SetString(PlayerNameKey, name);
        Preferences.Save();
        var levels = LevelManager.Instance;
        var level = levels?.CurrentLevel;
        int clamped = Math.Clamp(score, Math.Min(MinimumScore, MaximumScore), Math.Max(MinimumScore, MaximumScore));
        AnalyticsManager.Instance?.ReportLevelRated(name, level?.Identifier ?? "", clamped, level != null ? levels!.LevelCompletionTime(level) : 0);
        GameObject.Destroy(GameObject);
        levels?.ContinueAfterRating();
    }

    /// <summary>Escape or the pad's back button closes the panel without a rating: a pad alone cannot type a name.</summary>
    protected override void OnUpdate()
    {
        if (PlayerName is { IsFocused: true })
            return;
        bool back = Keyboard.WentDown(Key.Escape);
        if (!back && Gamepads.IsReady && Gamepads.AllPlayerCount > 1)
            foreach (var joystick in Gamepads.GetPlayer(0).Joysticks)
                back |= joystick.WentDown(GamepadButton.B);
        if (back)
            Skip();
    }

    /// <summary>Closes the panel without a rating and goes on as a rating would.</summary>
    public void Skip()
    {
        GameObject.Destroy(GameObject);
        LevelManager.Instance?.ContinueAfterRating();
    }

    public void ReuploadAll(Text? senderText)
    {
        var events = EventsDispatcher.ActiveInstance;
        if (events == null || events.UploadInProgress)
            return;
        events.UploadInProgress = true;
        StartRoutine(Reupload(events, senderText));
    }

    private IEnumerator Reupload(EventsDispatcher events, Text? senderText)
    {
        try
        {
            var levels = LevelManager.Instance;
            var list = levels?.LevelList?.Levels ?? [];
            string name = CurrentName;
            for (int i = 0; i < list.Count; i++)
            {
                if (senderText != null)
                    senderText.Value = (i * 100 / list.Count).ToString(CultureInfo.InvariantCulture) + "% complete";
                var level = list[i];
                AnalyticsManager.Instance?.ReportLevelRated(name, level.Identifier ?? "", ResentScore, levels!.LevelCompletionTime(level));
                yield return new WaitRealSeconds(ResendInterval);
            }
            ResendControl?.SetActive(false);
            Preferences.SetInt(SentTimesKey, 1);
            Preferences.Save();
        }
        finally
        {
            events.UploadInProgress = false;
        }
    }
}
