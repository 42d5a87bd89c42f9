using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Views;

namespace Polystroke.Flow;

/// <summary>
/// Shows the title of each achievement the moment it is first earned, one after the other, for
/// <see cref="ShowSeconds"/> of real time each (a completion freezes nothing, but a screenshot does).
/// </summary>
public class AchievementToast : Component
{
    public const float ShowSeconds = 2.5f;

    public GameObject? Box;
    public Text? TitleText;

    private readonly Queue<string> m_Waiting = new();
    private LocalAchievementsProvider? m_Provider;
    private float m_ShownFor = -1f;

    /// <summary>The title on show, or none.</summary>
    public string? ShownTitle => m_ShownFor >= 0f ? TitleText?.Value : null;

    protected override void OnStart()
    {
        m_Provider = AchievementsManager.Instance?.GameObject.GetComponent<LocalAchievementsProvider>();
        if (m_Provider != null)
            m_Provider.Earned += OnEarned;
    }

    protected override void OnDestroyed()
    {
        if (m_Provider != null)
            m_Provider.Earned -= OnEarned;
        m_Provider = null;
    }

    private void OnEarned(string achievementId)
    {
        var record = AchievementsManager.Instance?.Find(achievementId);
        m_Waiting.Enqueue(record?.Title ?? achievementId);
    }

    protected override void OnUpdate()
    {
        if (m_ShownFor >= 0f)
        {
            m_ShownFor += Time.UnscaledDeltaTime;
            if (m_ShownFor < ShowSeconds)
                return;
            m_ShownFor = -1f;
            Box?.SetActive(false);
        }
        if (m_Waiting.Count == 0)
            return;
        if (TitleText != null)
            TitleText.Value = m_Waiting.Dequeue();
        Box?.SetActive(true);
        m_ShownFor = 0f;
    }
}

/// <summary>
/// The list of every achievement, earned and open, over the options view. It builds its rows each time it is
/// shown and goes when the options view is left.
/// </summary>
public class AchievementsListController : Component
{
    public GameObject? Rows;
    public Button? CloseButton;
    /// <summary>Builds one row under the parent: (parent, record, earned, position) → the row's object.</summary>
    public Func<GameObject, AchievementRecord, bool, int, GameObject>? MakeRow;

    private readonly List<GameObject> m_Rows = new();
    private Action? m_WhenHidden;
    private readonly List<(AchievementRecord Record, bool Earned)> m_Shown = new();

    /// <summary>The list of the loaded scene; sought when asked for, since it sleeps inactive until shown.</summary>
    public static AchievementsListController? ActiveInstance => GameObject.FindObjectOfType<AchievementsListController>(includeInactive: true);

    public bool IsShown => GameObject.ActiveSelf;
    /// <summary>The rows on show, in order.</summary>
    public IReadOnlyList<(AchievementRecord Record, bool Earned)> ShownAchievements => m_Shown;

    /// <param name="whenHidden">Runs once when the list goes again.</param>
    public void Show(Action? whenHidden = null)
    {
        m_WhenHidden = whenHidden;
        foreach (var row in m_Rows)
            GameObject.Destroy(row);
        m_Rows.Clear();
        m_Shown.Clear();
        var manager = AchievementsManager.Instance;
        if (manager != null)
        {
            foreach (var achievement in manager.AllAchievements)
            {
                bool earned = manager.IsEarned(achievement.AchievementId);
                m_Shown.Add((achievement, earned));
            }
        }
        // Earned first, then the open ones, each in the order of the records.
        var ordered = m_Shown.Where(a => a.Earned).Concat(m_Shown.Where(a => !a.Earned)).ToList();
        m_Shown.Clear();
        m_Shown.AddRange(ordered);
        if (Rows != null && MakeRow != null)
            for (int i = 0; i < m_Shown.Count; i++)
                m_Rows.Add(MakeRow(Rows, m_Shown[i].Record, m_Shown[i].Earned, i));
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        var whenHidden = m_WhenHidden;
        m_WhenHidden = null;
        whenHidden?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (Keyboard.WentDown(Key.Escape) || EventsDispatcher.ActiveInstance is { CurrentViewType: not ViewType.OptionsView })
            Hide();
    }
}
