/*
 * Builds the phone's level list and drives its selection and scrolling. When MenuViewsController
 * switches here, BeforeViewShown creates the rows on the hidden layer, and OnViewShown then
 * scrolls to the current level and moves everything to the UI layer, so the two must run in that
 * order. AfterViewHidden destroys the rows again. The row list and the menu selection are filled
 * and emptied together, because the selection holds buttons that belong to the rows. While the
 * view is shown, gamepad presses, keys and the stick all act on that selection, and its moves
 * scroll the list.
 */
using System.Collections;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Models;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// The phone level list: a vertical scroll list of the current package's levels, one row each, built anew
/// every time the view is shown, hidden while it is built and shown in one step once the scroll position is
/// set. A level starts, or a finished one opens its model, through the progression controller, which
/// reloads the game scene.
/// </summary>
public class LevelListViewController : ViewController
{
    public const string TintProperty = "_DiffuseTint";

    public Template? SingleLevelDetailsPrefab;
    public GameObject? MeshForUIRoot;
    public Material? MaterialForActivePreview;
    public Material? MaterialForInactivePreview;
    public RectTransform? ScrollContentRoot;
    public ScrollRect? ScrollRectToNavigate;
    public Button? BackButton;
    public Button? DioramaButton;

    private readonly MenuSelection m_Selection = new();
    private readonly List<LevelDetailsController> m_Rows = [];

    public MenuSelection Selection => m_Selection;
    /// <summary>
    /// The live list, not a copy: each rebuild empties and refills it in place.
    /// </summary>
    public IReadOnlyList<LevelDetailsController> Rows => m_Rows;

    public override ViewType GetViewType() => ViewType.LevelListView;

    /// <summary>The phone list; a scene without a widescreen grid makes it serve every screen.</summary>
    public ViewScreenType ScreenType = ViewScreenType.MobileOnly;

    public override ViewScreenType GetViewScreenType() => ScreenType;

    /// <summary>
    /// Only MenuSelection.Move raises Moved, so arrows and the stick scroll the list, while the
    /// Select call in BuildSelection leaves the scroll position alone.
    /// </summary>
    protected override void OnCreated() => m_Selection.Moved += ScrollIntoView;

    public override IEnumerator BeforeViewShown()
    {
        // Capture stays stopped until the last step of OnViewShown starts it again.
        ScreenChanger?.StopCameraCapture();
        yield return WaitForEndOfFrame.Instance;
        // Clearing here as well as in AfterViewHidden keeps a repeated call from doubling the
        // rows.
        ClearDependentObjects();
        yield return WaitForEndOfFrame.Instance;

        // The tint is set before the rows are built, so the material they receive already carries
        // the current text colour.
        if (MaterialForInactivePreview != null && MeshColoring.ActiveInstance is { } coloring)
            MaterialForInactivePreview.SetColor(TintProperty, coloring.TextColor);

        var levels = LevelManager.Instance;
        var list = levels?.LevelList?.Levels;
        // If any of these is missing, no rows are made, but the selection is still built and the
        // layer still changed.
        if (levels != null && list != null && SingleLevelDetailsPrefab != null && ScrollContentRoot != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var level = list[i];
                // Keeps the value within 1 to 3: a difficulty of 0 gives 1, and 5 gives 3.
                int difficulty = Math.Clamp(level.Difficulty - 1, 0, 2) + 1;
                var row = SingleLevelDetailsPrefab.Instantiate<LevelDetailsController>(ScrollContentRoot.Transform);
                if (row.NumberText != null)
                    row.NumberText.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                bool done = levels.LevelWasCompleted(level);
                row.Initialize(level, MeshForUIRoot, difficulty, done ? MaterialForActivePreview : MaterialForInactivePreview,
                    done ? levels.LevelCompletionTime(level) : 0, OnPlayLevelPressed, OnViewLevelPressed);
                m_Rows.Add(row);
            }
        }
        BuildSelection();
        // Has to follow the row loop, since the recursive call reaches only children that already
        // exist.
        GameObject.SetLayerRecursively(GameObject.HiddenLayer);
        yield return base.BeforeViewShown();
    }

    private void BuildSelection()
    {
        // The order of adding does not steer the arrows, which go by screen position, but the
        // first usable button added is the fallback when the selected one cannot be used.
        m_Selection.Clear();
        if (BackButton != null)
            m_Selection.Add(BackButton);
        if (DioramaButton != null)
            m_Selection.Add(DioramaButton);
        foreach (var row in m_Rows)
        {
            if (row.ViewButton != null)
                m_Selection.Add(row.ViewButton);
            if (row.PlayButton != null)
                m_Selection.Add(row.PlayButton);
        }
        // The current level's play button is where a keyboard or gamepad player goes on.
        var current = LevelManager.Instance?.CurrentLevel;
        // Falls back to the first row when the current level has none here; with no rows the
        // selection stays at index 0.
        var currentRow = m_Rows.Find(r => r.Level == current) ?? (m_Rows.Count > 0 ? m_Rows[0] : null);
        if (currentRow?.PlayButton != null)
            m_Selection.Select(currentRow.PlayButton);
    }

    public override IEnumerator OnViewShown()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return base.OnViewShown();
        yield return WaitForEndOfFrame.Instance;
        // Scrolls while the rows are still on the hidden layer, a frame before they appear, so the
        // list is not seen jumping.
        ScrollToCurrentLevel();
        yield return WaitForEndOfFrame.Instance;
        GameObject.SetLayerRecursively(GameObject.UILayer);
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StartCameraCapture();
    }

    public override IEnumerator AfterViewHidden()
    {
        ClearDependentObjects();
        yield return base.AfterViewHidden();
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        // A view that is active at start-up is not reached through a switch, so it builds its rows
        // here.
        if (isActiveView)
            yield return BeforeViewShown();
        yield return base.InitializeOnStart(isActiveView);
    }

    /// <summary>Position 1 is the top: the current level sits near the top of the view, two rows down.</summary>
    public static float ScrollPositionFor(int index, int count)
    {
        // An index of -1 means no current level, or one that is not in this list.
        if (index < 0)
            return 1f;
        // With 27 levels the divisor is 20, so index 12 gives 1 - 10/20 = 0.5; indices 0 to 2
        // clamp to 1, and 22 onwards to 0. The minimum of 7 keeps the divisor positive for short
        // lists.
        return Math.Clamp(1f - (index - 2f) / Math.Max(7f, count - 7f), 0f, 1f);
    }

    public void ScrollToCurrentLevel()
    {
        var levels = LevelManager.Instance;
        var list = levels?.LevelList?.Levels;
        if (ScrollRectToNavigate == null || list == null)
            return;
        int index = levels!.CurrentLevel is { } current ? list.IndexOf(current) : -1;
        // The scroll position is a share of the content's height, so the new rows are laid out
        // before it is set.
        GameObject.GetComponent<Canvas>()?.UpdateLayout();
        ScrollRectToNavigate.VerticalNormalizedPosition = ScrollPositionFor(index, list.Count);
    }

    /// <summary>Destroys every row, last first; their previews and symbols go with them.</summary>
    public void ClearDependentObjects()
    {
        // The selection goes first because its frame may be parented to a row's button. Both lists
        // are emptied even without a content root.
        m_Selection.Clear();
        m_Rows.Clear();
        if (ScrollContentRoot == null)
            return;
        // Counting down keeps the remaining indices valid as children are removed.
        for (int i = ScrollContentRoot.Transform.ChildCount - 1; i >= 0; i--)
            GameObject.DestroyImmediate(ScrollContentRoot.Transform.GetChild(i).GameObject);
    }

    public void OnPlayLevelPressed(LevelSettings level) => LevelManager.Instance?.StartLevelFromMenu(level, false);

    public void OnViewLevelPressed(LevelSettings level) => LevelManager.Instance?.StartLevelFromMenu(level, true);

    public void OnBackClicked() =>
        SwitchWithSound(back: true, static events => events.SwitchToChooseDioramaView());

    public void OnDioramaClicked() =>
        SwitchWithSound(back: false, static events => events.SwitchToDioramaView());

    public override void OnGamePadClicked(ButtonType button)
    {
        switch (button)
        {
            case ButtonType.MainConfirmButton:
                m_Selection.Confirm();
                break;
            case ButtonType.MainBackButton:
                OnBackClicked();
                break;
            case ButtonType.SecondaryConfirmButton:
                OnDioramaClicked();
                break;
            default:
                m_Selection.HandleArrow(button, Input);
                break;
        }
    }

    protected override void OnUpdate()
    {
        if (!m_IsShown)
            return;
        if (m_ShouldProcessInput)
        {
            m_Selection.HandleKeyboard(Input, OnBackClicked);
            m_Selection.HandleStick(Input);
        }
        // Runs even when input is not being processed, so the frame keeps following the selected
        // button's state.
        m_Selection.UpdateFrame();
    }

    protected override void OnLateUpdate() => PreviewClipping.ClipToViewport(m_IsShown, ScrollRectToNavigate, m_Rows);

    /// <summary>Scrolls just enough that the button's row is in view.</summary>
    private void ScrollIntoView(Button button)
    {
        // Buttons outside the scroll content leave the list where it is.
        if (ScrollRectToNavigate?.Viewport is not { } viewport || ScrollContentRoot == null
            || !button.Transform.IsChildOf(ScrollContentRoot.Transform))
            return;
        var row = button.Transform;
        // Climbs from the button to the content's direct child, so the whole row is brought into
        // view.
        while (row.Parent != null && row.Parent != ScrollContentRoot.Transform)
            row = row.Parent;
        var rowRect = row.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var view = viewport.ScreenRect;
        float dy = 0f;
        if (rowRect.yMax > view.yMax)
            dy = rowRect.yMax - view.yMax;
        else if (rowRect.yMin < view.yMin)
            dy = rowRect.yMin - view.yMin;
        if (dy == 0f)
            return;
        // The height that does not fit in the viewport; at zero or less there is nothing to
        // scroll, and the division below is avoided.
        float hidden = ScrollContentRoot.ScreenRect.height - view.height;
        if (hidden <= 0f)
            return;
        // With 1200 hidden and a row 120 below the view, dy is -120 and the position drops by 0.1,
        // towards the bottom at 0.
        ScrollRectToNavigate.VerticalNormalizedPosition = Math.Clamp(ScrollRectToNavigate.VerticalNormalizedPosition + dy / hidden, 0f, 1f);
    }
}
