/*
 * Splits a menu page into a fixed frame, made once by BuildFrame, and rows that Rebuild throws
 * away and makes again through the subclass's Fill. Fill may call AddButton and AddRow only while
 * Rebuild runs, because Rebuild resets the list, the row count and the back action beforehand and
 * settles selection, colours and scrolling afterwards. Mouse clicks and the gamepad's confirm
 * button meet in Press, and the ways back meet in GoBack. An index into m_Buttons identifies a
 * button everywhere, including in m_Selected.
 */
using System.Collections;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Models;
using Polystroke.Services;

namespace Polystroke.Views.Temporary;

/// <summary>
/// A plain full-screen page of the menus until the real menus exist: a title, a column of buttons and a
/// back button, built in code on its own canvas and rebuilt each time the page is shown. Used on every
/// screen shape. The column scrolls when it is longer than the screen. The mouse clicks the buttons; the
/// gamepad steps through them with the main stick or the arrows, confirms with the main button and goes
/// back with the back button; Escape goes back too.
/// </summary>
public abstract class TemporaryMenuView : ViewController
{
    public const float TitleSize = 64f;
    public const float LabelSize = 36f;
    public const float RowHeight = 110f;
    public const float RowSpacing = 16f;
    public const float RowWidth = 860f;
    private const float TopMargin = 230f;
    private const float BottomMargin = 60f;

    private static readonly Color s_Background = new(0.96f, 0.94f, 0.88f, 1f);
    private static readonly Color s_ButtonColor = new(1f, 1f, 1f, 1f);
    private static readonly Color s_SelectedColor = new(1f, 0.86f, 0.55f, 1f);
    private static readonly Color s_DisabledColor = new(0.85f, 0.84f, 0.8f, 1f);

    private Text? m_Title;
    private RectTransform? m_Viewport;
    private RectTransform? m_Rows;
    /// <summary>
    /// In order of creation, so a split row takes two neighbouring entries. Position is the
    /// button's centre relative to the middle of the first row, in canvas units, with y falling
    /// down the column.
    /// </summary>
    private readonly List<(Button Button, UIImage Image, Action OnClick, Vector2 Position)> m_Buttons = [];
    /// <summary>
    /// Counts rows, not buttons: it gives the next row's y and the column's full height for
    /// scrolling.
    /// </summary>
    private int m_RowCount;
    /// <summary>
    /// Null when the page has no way back; GoBack then does nothing and the corner button is
    /// hidden.
    /// </summary>
    private Action? m_Back;
    private GameObject? m_CornerBack;
    /// <summary>
    /// Survives a rebuild, so a switch that rebuilds its own page stays selected.
    /// </summary>
    private int m_Selected;

    /// <summary>Buttons in the column, in order.</summary>
    public IReadOnlyList<Button> Buttons => m_Buttons.ConvertAll(b => b.Button);

    /// <summary>The button the gamepad would press.</summary>
    public int SelectedIndex => m_Selected;

    public string Title => m_Title?.Value ?? "";

    public override ViewScreenType GetViewScreenType() => ViewScreenType.Universal;

    protected override void OnCreated() => BuildFrame();

    /// <summary>Fills the page: call <see cref="SetTitle"/>, <see cref="AddButton"/> and <see cref="SetBack"/>.</summary>
    protected abstract void Fill();

    /// <summary>
    /// An iterator: the rebuild happens on the first MoveNext, before any of the base steps, which
    /// are then passed on one by one.
    /// </summary>
    public override IEnumerator BeforeViewShown()
    {
        Rebuild();
        var body = base.BeforeViewShown();
        while (body.MoveNext())
            yield return body.Current;
    }

    /// <summary>
    /// Not an iterator, so the page shown at start is filled during the call itself, before the
    /// returned steps are run.
    /// </summary>
    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        if (isActiveView)
            Rebuild();
        return base.InitializeOnStart(isActiveView);
    }

    /// <summary>Builds the page content anew from the current progress.</summary>
    public void Rebuild()
    {
        // Rebuild may come before OnCreated; BuildFrame returns at once when the frame exists, so
        // either order works.
        if (m_Rows == null)
            BuildFrame();
        // Backwards, so that removing a child does not shift those still to be visited.
        for (int i = m_Rows!.Transform.ChildCount - 1; i >= 0; i--)
            GameObject.DestroyImmediate(m_Rows.Transform.GetChild(i).GameObject);
        m_Buttons.Clear();
        m_RowCount = 0;
        // Cleared before Fill, so a page that no longer calls SetBack does not keep the old
        // action.
        m_Back = null;
        Fill();
        m_CornerBack?.SetActive(m_Back != null);
        // A shorter column pulls the selection in: index 5 with 3 buttons becomes 2. The inner Max
        // keeps the upper bound at 0 for an empty column, where -1 would make Clamp throw.
        m_Selected = Math.Clamp(m_Selected, 0, Math.Max(0, m_Buttons.Count - 1));
        // A disabled button cannot be pressed, so the first open one is taken instead, or 0 when
        // none is open.
        if (m_Selected < m_Buttons.Count && !m_Buttons[m_Selected].Button.Interactable)
            m_Selected = m_Buttons.FindIndex(b => b.Button.Interactable) is var first && first >= 0 ? first : 0;
        m_Rows.GetComponent<VerticalLayoutGroup>()?.Arrange();
        UpdateHighlight();
        ScrollToSelected();
    }

    protected void SetTitle(string title)
    {
        if (m_Title != null)
            m_Title.Value = title;
    }

    protected void SetBack(Action back) => m_Back = back;

    protected Button AddButton(string label, Action onClick, bool enabled = true) => AddRow(label, onClick, enabled, null, null);

    /// <summary>A row of a wide button and, when <paramref name="sideLabel"/> is given, a narrow one to its right.</summary>
    protected Button AddRow(string label, Action onClick, bool enabled, string? sideLabel, Action? sideClick)
    {
        // Needs m_Rows, which Rebuild makes sure of before it calls Fill.
        var row = NewChild(m_Rows!.GameObject, "Row " + label);
        var rect = row.AddComponent<RectTransform>();
        // The height is 94, and the layout group's spacing of 16 brings the step from row to row
        // to 110, the RowHeight that y and the scrolling reckon with.
        rect.SizeDelta = new Vector2(0f, RowHeight - RowSpacing);
        // The first row is at 0 and the third at -220.
        float y = -m_RowCount * RowHeight;
        m_RowCount++;
        // Both the label and the action are needed; with one missing, the main button takes the
        // full width.
        bool split = sideLabel != null && sideClick != null;
        // The offsets are the buttons' centres measured from the row's middle, as shares of its
        // width: 0 to 0.72 has its centre at 0.36, so -0.14; 0.75 to 1 has it at 0.875, so 0.375.
        // Change them together with the anchors.
        var main = AddButtonTo(row, label, onClick, enabled, 0f, split ? 0.72f : 1f, new Vector2(split ? -0.14f : 0f, y));
        if (split)
            AddButtonTo(row, sideLabel!, sideClick!, true, 0.75f, 1f, new Vector2(0.375f, y));
        return main;
    }

    private Button AddButtonTo(GameObject row, string label, Action onClick, bool enabled, float from, float to, Vector2 position)
    {
        var obj = NewChild(row, "Button " + label);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, 1f);
        rect.SizeDelta = Vector2.Zero;
        var image = obj.AddComponent<UIImage>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 24f;
        image.Color = enabled ? s_ButtonColor : s_DisabledColor;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Interactable = enabled;
        // Taken before the entry is added, so it equals the entry's place in the list. It stays
        // valid because a rebuild replaces the buttons along with the list.
        int index = m_Buttons.Count;
        button.OnClick.AddListener(() => Press(index));
        var text = AddText(obj, label, LabelSize, TextAnchor.MiddleCenter);
        Stretch(text.RectTransform, 16f);
        // Positions for choosing by direction, in row heights: x across the row, y down the column.
        m_Buttons.Add((button, image, onClick, new Vector2(position.X * RowWidth, position.Y)));
        return button;
    }

    /// <summary>Presses a button of the column as a click would.</summary>
    public void Press(int index)
    {
        // The cast to uint turns a negative index into a huge one, so a single comparison covers
        // both ends.
        if (!m_IsShown || (uint)index >= (uint)m_Buttons.Count || !m_Buttons[index].Button.Interactable)
            return;
        // Set before the action, which may rebuild the page and would then restore the selection
        // from this field.
        m_Selected = index;
        PlayClip(AudioManager.Instance?.Settings?.MenuConfirm);
        m_Buttons[index].OnClick();
    }

    public void GoBack()
    {
        if (!m_IsShown || m_Back == null)
            return;
        PlayClip(AudioManager.Instance?.Settings?.MenuBack);
        m_Back();
    }

    public override void OnGamePadClicked(ButtonType button)
    {
        // Up is positive y, in keeping with positions that fall down the column. Other buttons are
        // ignored.
        switch (button)
        {
            case ButtonType.MainConfirmButton:
                Press(m_Selected);
                break;
            case ButtonType.MainBackButton:
                GoBack();
                break;
            case ButtonType.ArrowUp:
                MoveSelection(new Vector2(0f, 1f));
                break;
            case ButtonType.ArrowDown:
                MoveSelection(new Vector2(0f, -1f));
                break;
            case ButtonType.ArrowLeft:
                MoveSelection(new Vector2(-1f, 0f));
                break;
            case ButtonType.ArrowRight:
                MoveSelection(new Vector2(1f, 0f));
                break;
        }
    }

    protected override void OnUpdate()
    {
        // Comes before the checks below, so Escape works without an input controller and on a page
        // with no buttons. The return keeps the stick from moving the selection in the same frame.
        if (m_IsShown && Keyboard.WentDown(Key.Escape))
        {
            GoBack();
            return;
        }
        var input = Input;
        if (!m_IsShown || input == null || m_Buttons.Count == 0)
            return;
        var push = input.MainAxisPulsing;
        if (input.AxisShouldChangeSelection(push))
            MoveSelection(push);
    }

    /// <summary>Moves to the open button nearest to where a neighbour would be in that direction.</summary>
    private void MoveSelection(Vector2 direction)
    {
        // Without a shared controller, a fresh one serves for the neighbour search.
        var input = Input ?? new InputController();
        var positions = new List<Vector2>();
        var indices = new List<int>();
        int current = -1;
        for (int i = 0; i < m_Buttons.Count; i++)
        {
            // Disabled buttons are left out, except the selected one, which is needed as the
            // starting point. The two lists run in parallel: with buttons 0 to 2, 1 disabled and 2
            // selected, indices holds 0 and 2, and current is 1.
            if (!m_Buttons[i].Button.Interactable && i != m_Selected)
                continue;
            if (i == m_Selected)
                current = positions.Count;
            positions.Add(m_Buttons[i].Position);
            indices.Add(i);
        }
        if (current < 0)
            return;
        int next = input.GetNewSelectionIndexByVincity(direction, positions, current);
        // No neighbour that way means no change and no sound. The result counts within the
        // filtered list, so it is mapped back to an index into m_Buttons.
        if (next != current)
            Select(indices[next]);
    }

    private void Select(int index)
    {
        m_Selected = index;
        PlayClip(AudioManager.Instance?.Settings?.MenuSwitchItem);
        UpdateHighlight();
        ScrollToSelected();
    }

    /// <summary>Scrolls the column just enough that the selected row is in view.</summary>
    private void ScrollToSelected()
    {
        if (m_Rows == null || m_Viewport == null || (uint)m_Selected >= (uint)m_Buttons.Count)
            return;
        // Brings the layout up to date before the viewport's height is read.
        GameObject.GetComponent<Canvas>()?.UpdateLayout();
        float viewHeight = m_Viewport.Rect.height;
        float rowTop = -m_Buttons[m_Selected].Position.Y;
        var p = m_Rows.AnchoredPosition;
        // A view lower than one row cannot show it whole: show its top.
        float lowest = rowTop + RowHeight - viewHeight;
        // The offset is how far the column is pushed up. With a view 790 high, the tenth row has
        // its top at 990 and needs an offset from 310 to 990, so a column at 0 moves to 310 and
        // one already at 400 stays. The first branch also keeps Clamp from throwing on a lower
        // bound above the upper.
        float offset = lowest > rowTop ? rowTop : Math.Clamp(p.Y, lowest, rowTop);
        // The offset that brings the column's end to the view's bottom: 12 rows in a view 790 high
        // give 1320 - 790 = 530. A column that fits gives 0 and does not scroll.
        float longest = Math.Max(0f, m_RowCount * RowHeight - viewHeight);
        m_Rows.AnchoredPosition = new Vector2(p.X, Math.Clamp(offset, 0f, longest));
    }

    private void UpdateHighlight()
    {
        for (int i = 0; i < m_Buttons.Count; i++)
        {
            var (button, image, _, _) = m_Buttons[i];
            // Disabled wins over selected, and the selection is coloured only while AllPlayerCount
            // is above 1.
            image.Color = !button.Interactable ? s_DisabledColor : i == m_Selected && Gamepads.AllPlayerCount > 1 ? s_SelectedColor : s_ButtonColor;
        }
    }

    private static void PlayClip(string? clip)
    {
        if (clip != null)
            AudioManager.Instance?.PlaySound(clip);
    }

    /// <summary>
    /// Runs once for each page, guarded by m_Rows, since both OnCreated and Rebuild call it.
    /// </summary>
    private void BuildFrame()
    {
        if (m_Rows != null)
            return;
        var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = GameObject.GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        // Margins, row sizes and fonts are given in units of this 1920 by 1080 layout.
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = 0.5f;

        var background = NewChild(GameObject, "Background");
        Stretch(background.AddComponent<RectTransform>(), 0f);
        background.AddComponent<UIImage>().Color = s_Background;

        var titleObject = NewChild(GameObject, "Title");
        var titleRect = titleObject.AddComponent<RectTransform>();
        titleRect.AnchorMin = new Vector2(0f, 1f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.Pivot = new Vector2(0.5f, 1f);
        titleRect.SizeDelta = new Vector2(-80f, 140f);
        titleRect.AnchoredPosition = new Vector2(0f, -60f);
        m_Title = titleObject.AddComponent<Text>();
        m_Title.FontSize = TitleSize;
        m_Title.Alignment = TextAnchor.MiddleCenter;
        m_Title.Color = TextColor;

        // Always in reach of the mouse, however long the column.
        m_CornerBack = NewChild(GameObject, "Corner back");
        var backRect = m_CornerBack.AddComponent<RectTransform>();
        backRect.AnchorMin = backRect.AnchorMax = new Vector2(0f, 1f);
        backRect.Pivot = new Vector2(0f, 1f);
        backRect.SizeDelta = new Vector2(200f, 90f);
        backRect.AnchoredPosition = new Vector2(40f, -40f);
        var backImage = m_CornerBack.AddComponent<UIImage>();
        backImage.Shape = ImageShape.RoundedRectangle;
        backImage.CornerRadius = 45f;
        backImage.Color = s_ButtonColor;
        var backButton = m_CornerBack.AddComponent<Button>();
        backButton.TargetGraphic = backImage;
        backButton.OnClick.AddListener(GoBack);
        Stretch(AddText(m_CornerBack, "< Back", LabelSize, TextAnchor.MiddleCenter).RectTransform, 8f);
        // Hidden until Rebuild finds that Fill has set a back action.
        m_CornerBack.SetActive(false);

        var viewport = NewChild(GameObject, "Viewport");
        m_Viewport = viewport.AddComponent<RectTransform>();
        m_Viewport.AnchorMin = new Vector2(0.5f, 0f);
        m_Viewport.AnchorMax = new Vector2(0.5f, 1f);
        m_Viewport.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the full height, so the negative size takes both margins off it: 1080 -
        // 230 - 60 leaves 790.
        m_Viewport.SizeDelta = new Vector2(RowWidth, -(TopMargin + BottomMargin));
        m_Viewport.AnchoredPosition = new Vector2(0f, -TopMargin);
        viewport.AddComponent<RectMask>();
        var hitArea = viewport.AddComponent<UIImage>();
        hitArea.Color = Color.Clear; // lets a drag anywhere on the column scroll it
        var scroll = viewport.AddComponent<ScrollRect>();

        var rows = NewChild(viewport, "Rows");
        m_Rows = rows.AddComponent<RectTransform>();
        // Hung from the viewport's top edge, so a growing y in AnchoredPosition moves the column
        // up, as ScrollToSelected expects.
        m_Rows.AnchorMin = new Vector2(0f, 1f);
        m_Rows.AnchorMax = new Vector2(1f, 1f);
        m_Rows.Pivot = new Vector2(0.5f, 1f);
        m_Rows.SizeDelta = Vector2.Zero;
        m_Rows.AnchoredPosition = Vector2.Zero;
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = RowSpacing;
        scroll.Content = m_Rows;
        scroll.Viewport = m_Viewport;
    }

    /// <summary>
    /// The title reads this once, in BuildFrame; button labels read it again at each rebuild.
    /// </summary>
    private static Color TextColor => MeshColoring.ActiveInstance?.TextColor ?? new Color(0.2f, 0.2f, 0.25f, 1f);

    private static Text AddText(GameObject parent, string value, float size, TextAnchor alignment)
    {
        var obj = NewChild(parent, "Label");
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = TextColor;
        return text;
    }

    private static GameObject NewChild(GameObject parent, string name)
    {
        var child = new GameObject(name) { Layer = GameObject.UILayer };
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// The inset narrows the width only: 16 takes 32 off it, while the height stays that of the
    /// parent.
    /// </summary>
    private static void Stretch(RectTransform rect, float inset)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(-2f * inset, 0f);
        rect.AnchoredPosition = Vector2.Zero;
    }

    protected static LevelManager? Levels => LevelManager.Instance;
    protected static EventsDispatcher? Events => EventsDispatcher.ActiveInstance;
}
