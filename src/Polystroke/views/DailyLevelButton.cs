using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// The packages chooser's way into the level of the day: it names the day and the best time of that day's
/// level, and starts it on a click or the D key while its view takes input.
/// </summary>
public sealed class DailyLevelButton : Component
{
    public const Key ShortcutKey = Key.D;

    public Button? Button;
    public Text? Caption;
    /// <summary>The view the button sits on: it acts only while that view is shown and takes input.</summary>
    public ViewController? View;
    /// <summary>The player's date; the host's calendar.</summary>
    public Func<DateOnly>? Today;
    /// <summary>Makes the level of a day (the scene knows how its models are built).</summary>
    public Func<DateOnly, LevelSettings>? MakeLevel;

    private DateOnly m_ShownDay;
    private int m_ShownBest = -1;
    private string? m_BestKey;

    public DateOnly Day => Today?.Invoke() ?? default;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate()
    {
        Refresh();
        if (View is { IsShown: true, ShouldProcessInput: true } && Keyboard.WentDown(ShortcutKey))
            Open();
    }

    private void Refresh()
    {
        if (Caption == null)
            return;
        // Asked every frame: the key is made once per day, so a shown chooser allocates nothing.
        var day = Day;
        if (m_BestKey == null || day != m_ShownDay)
            m_BestKey = DailyLevel.BestKey(day);
        int best = Math.Max(0, Preferences.GetInt(m_BestKey, 0));
        if (day == m_ShownDay && best == m_ShownBest)
            return;
        m_ShownDay = day;
        m_ShownBest = best;
        Caption.Value = CaptionFor(day, best, best > 0 ? HintLedger.Best(DailyLevel.Identifier(day)) : 0);
    }

    /// <summary>
    /// "Fri 25 Dec · best 01:23", with '*' when that time was played with hints, or "· not drawn yet" before
    /// the first finish that day.
    /// </summary>
    public static string CaptionFor(DateOnly day, int bestSeconds, int bestHints = 0) =>
        DailyLevel.DayText(day) + " · " + (bestSeconds > 0
            ? "best " + LevelDetailsController.LevelTimeForUI(bestSeconds) + (bestHints > 0 ? "*" : "")
            : "not drawn yet");

    /// <summary>Starts today's level, as a level start from the list does (a reload of the game scene).</summary>
    public void Open()
    {
        if (View is { IsShown: false } || MakeLevel == null || LevelManager.Instance is not { } levels)
            return;
        var audio = AudioManager.Instance;
        audio?.PlaySound(audio.Settings?.MenuConfirm);
        levels.StartDailyLevel(MakeLevel(Day));
    }
}
