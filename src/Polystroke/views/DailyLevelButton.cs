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
        var day = Day;
        int best = DailyLevel.BestTime(day);
        if (day == m_ShownDay && best == m_ShownBest)
            return;
        m_ShownDay = day;
        m_ShownBest = best;
        Caption.Value = CaptionFor(day, best);
    }

    /// <summary>"Fri 25 Dec · best 01:23", or "· not drawn yet" before the first finish that day.</summary>
    public static string CaptionFor(DateOnly day, int bestSeconds) =>
        DailyLevel.DayText(day) + " · " + (bestSeconds > 0 ? "best " + LevelDetailsController.LevelTimeForUI(bestSeconds) : "not drawn yet");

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
