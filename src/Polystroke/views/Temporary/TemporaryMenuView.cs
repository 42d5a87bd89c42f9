using System.Collections;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.GameInput;
using Polystroke.Models;
using Polystroke.Services;

namespace Polystroke.Views.Temporary;

/// <summary>
/// A plain full-screen page of the menus until the real menus exist: a title, a column of buttons and a
/// back button, built in code on its own canvas and rebuilt each time the page is shown. Used on every
/// screen shape. The mouse clicks the buttons; the gamepad steps through them with the main stick or the
/// arrows, confirms with the main button and goes back with the back button.
/// </summary>
public abstract class TemporaryMenuView : ViewController
{
    public const float TitleSize = 64f;
    public const float LabelSize = 36f;
    public const float RowHeight = 110f;

    private static readonly Color s_Background = new(0.96f, 0.94f, 0.88f, 1f);
    private static readonly Color s_ButtonColor = new(1f, 1f, 1f, 1f);
    private static readonly Color s_SelectedColor = new(1f, 0.86f, 0.55f, 1f);
    private static readonly Color s_DisabledColor = new(0.85f, 0.84f, 0.8f, 1f);

    private Text? m_Title;
    private RectTransform? m_Rows;
    private readonly List<(Button Button, UIImage Image, Action OnClick)> m_Buttons = [];
    private Action? m_Back;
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

    public override IEnumerator BeforeViewShown()
    {
        Rebuild();
        var body = base.BeforeViewShown();
        while (body.MoveNext())
            yield return body.Current;
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        if (isActiveView)
            Rebuild();
        return base.InitializeOnStart(isActiveView);
    }

    /// <summary>Builds the page content anew from the current progress.</summary>
    public void Rebuild()
    {
        if (m_Rows == null)
            BuildFrame();
        for (int i = m_Rows!.Transform.ChildCount - 1; i >= 0; i--)
            GameObject.DestroyImmediate(m_Rows.Transform.GetChild(i).GameObject);
        m_Buttons.Clear();
        m_Back = null;
        Fill();
        m_Selected = Math.Clamp(m_Selected, 0, Math.Max(0, m_Buttons.Count - 1));
        if (m_Selected < m_Buttons.Count && !m_Buttons[m_Selected].Button.Interactable)
            m_Selected = m_Buttons.FindIndex(b => b.Button.Interactable) is var first && first >= 0 ? first : 0;
        m_Rows.GetComponent<VerticalLayoutGroup>()?.Arrange();
        UpdateHighlight();
    }

    protected void SetTitle(string title)
    {
        if (m_Title != null)
            m_Title.Value = title;
    }

    protected void SetBack(Action back) => m_Back = back;

    protected Button AddButton(string label, Action onClick, bool enabled = true)
    {
        var row = NewChild(m_Rows!.GameObject, "Button " + label);
        var rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(0f, RowHeight - 16f);
        var image = row.AddComponent<UIImage>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 24f;
        image.Color = enabled ? s_ButtonColor : s_DisabledColor;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Interactable = enabled;
        int index = m_Buttons.Count;
        button.OnClick.AddListener(() => Press(index));
        var text = AddText(row, label, LabelSize, TextAnchor.MiddleCenter);
        Stretch(text.RectTransform, 24f);
        m_Buttons.Add((button, image, onClick));
        return button;
    }

    /// <summary>Presses a button of the column as a click would.</summary>
    public void Press(int index)
    {
        if (!m_IsShown || (uint)index >= (uint)m_Buttons.Count || !m_Buttons[index].Button.Interactable)
            return;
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
        switch (button)
        {
            case ButtonType.MainConfirmButton:
                Press(m_Selected);
                break;
            case ButtonType.MainBackButton:
                GoBack();
                break;
            case ButtonType.ArrowUp:
                MoveSelection(-1);
                break;
            case ButtonType.ArrowDown:
                MoveSelection(1);
                break;
        }
    }

    protected override void OnUpdate()
    {
        var input = Input;
        if (!m_IsShown || input == null || m_Buttons.Count == 0)
            return;
        var push = input.MainAxisPulsing;
        if (!input.AxisShouldChangeSelection(push))
            return;
        // The rows stand one above the other: their centres are the positions to choose among.
        var positions = new List<Vector2>(m_Buttons.Count);
        for (int i = 0; i < m_Buttons.Count; i++)
            positions.Add(new Vector2(0f, -i * RowHeight));
        int next = input.GetNewSelectionIndexByVincity(push, positions, m_Selected);
        if (next != m_Selected)
            Select(next);
    }

    private void MoveSelection(int step)
    {
        for (int i = m_Selected + step; i >= 0 && i < m_Buttons.Count; i += step)
        {
            if (m_Buttons[i].Button.Interactable)
            {
                Select(i);
                return;
            }
        }
    }

    private void Select(int index)
    {
        m_Selected = index;
        PlayClip(AudioManager.Instance?.Settings?.MenuSwitchItem);
        UpdateHighlight();
    }

    private void UpdateHighlight()
    {
        for (int i = 0; i < m_Buttons.Count; i++)
        {
            var (button, image, _) = m_Buttons[i];
            image.Color = !button.Interactable ? s_DisabledColor : i == m_Selected && Gamepads.AllPlayerCount > 1 ? s_SelectedColor : s_ButtonColor;
        }
    }

    private static void PlayClip(string? clip)
    {
        if (clip != null)
            AudioManager.Instance?.PlaySound(clip);
    }

    private void BuildFrame()
    {
        if (m_Rows != null)
            return;
        var canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = GameObject.GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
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

        var rows = NewChild(GameObject, "Rows");
        m_Rows = rows.AddComponent<RectTransform>();
        m_Rows.AnchorMin = new Vector2(0.5f, 1f);
        m_Rows.AnchorMax = new Vector2(0.5f, 1f);
        m_Rows.Pivot = new Vector2(0.5f, 1f);
        m_Rows.SizeDelta = new Vector2(820f, 0f);
        m_Rows.AnchoredPosition = new Vector2(0f, -230f);
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16f;
    }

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
