/*
 * Lets the user pick one of several strings and keeps the pick as an index. A click toggles
 * between Show and Hide; Show builds a blocker and a row list as fresh objects under the root
 * canvas, and Hide destroys both. A row's click runs Choose, which closes the list and then
 * assigns Value, so the clamping, the caption refresh and the change event take the same path as
 * an assignment from code. Rows are copied from Options when the list opens, so later edits appear
 * only at the next opening.
 */
using System.Numerics;

namespace Polystroke.Engine.UI;

/// <summary>
/// A choice among text options. A click opens a list below the control on its canvas, on top of
/// everything (above it when there is room only there; a list too long for either side scrolls);
/// choosing an option sets <see cref="Value"/> and closes it, a click elsewhere closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int m_Value;
    private GameObject? m_Blocker;
    private GameObject? m_List;

    /// <summary>
    /// Code that edits this list directly must call RefreshShownValue itself, since nothing here
    /// watches the list.
    /// </summary>
    public List<string> Options { get; } = [];
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    public UIEvent<int> OnValueChanged { get; } = new();
    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 60f;
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f, 1f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public float ItemFontSize { get; set; } = 32f;

    /// <summary>
    /// Also turns false when something other than Hide destroys the list, so the next Show can
    /// build a new one.
    /// </summary>
    public bool IsExpanded => m_List is { IsDestroyed: false };

    public int Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the choice to index 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        // Out-of-range values are pulled in: with 4 options, 9 becomes 3 and -2 becomes 0. The
        // empty case is split off because Math.Clamp throws when its maximum, here -1, is below
        // its minimum.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != m_Value;
        m_Value = v;
        // Runs before the event, so listeners already find the new value and caption in place.
        RefreshShownValue();
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null)
            CaptionText.Value = m_Value < Options.Count ? Options[m_Value] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0)
            return;
        var canvas = Canvas.Of(GameObject);
        if (canvas is null)
            return;
        // On a nested canvas the positions below would not be relative to the screen's lower left
        // corner, so the list hangs from the outermost canvas.
        var root = RootCanvas(canvas);
        var own = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

        // A full-screen catcher under the list closes it on a click outside.
        m_Blocker = new GameObject("Dropdown Blocker") { Layer = GameObject.UILayer };
        m_Blocker.Transform.SetParent(root.Transform, false);
        var blockerRect = m_Blocker.AddComponent<RectTransform>();
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        blockerRect.AnchoredPosition = Vector2.Zero;
        // The clear image shows nothing but gives the ray cast a graphic to hit, which lets the
        // Button receive the click.
        m_Blocker.AddComponent<UIImage>().Color = Color.Clear;
        m_Blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // Parented after the blocker, so it is drawn later and the ray cast meets its rows first.
        m_List = new GameObject("Dropdown List") { Layer = GameObject.UILayer };
        m_List.Transform.SetParent(root.Transform, false);
        var listRect = m_List.AddComponent<RectTransform>();
        var corners = own.GetWorldCorners();
        float scale = root.ScaleFactor;
        // Under the control, as wide as it, in root canvas units (the root's rectangle starts at the screen's lower left).
        float width = (corners[3].X - corners[0].X) / scale;
        float height = ItemHeight * Options.Count;
        float below = corners[0].Y / scale;
        float above = root.RectTransform.Size.Y - corners[1].Y / scale;
        // Below when it fits there, else above when it fits there, else on the roomier side, scrolling.
        bool down = height <= below || (height > above && below >= above);
        // Ten rows of 60 need 600; with 200 below and 500 above, the list opens upward, 500 high,
        // and scrolls. At least one row's height is kept even when neither side has that much
        // room.
        float shown = Math.Min(height, Math.Max(ItemHeight, down ? below : above));
        listRect.AnchorMin = Vector2.Zero;
        listRect.AnchorMax = Vector2.Zero;
        listRect.Pivot = new Vector2(0f, down ? 1f : 0f);
        listRect.SizeDelta = new Vector2(width, shown);
        listRect.AnchoredPosition = down
            ? new Vector2(corners[0].X / scale, corners[0].Y / scale)
            : new Vector2(corners[1].X / scale, corners[1].Y / scale);
        m_List.AddComponent<UIImage>().Color = ListColor;

        var items = m_List;
        if (shown < height)
        {
            m_List.AddComponent<RectMask>();
            var scroll = m_List.AddComponent<ScrollRect>();
            items = new GameObject("Dropdown Items") { Layer = GameObject.UILayer };
            items.Transform.SetParent(m_List.Transform, false);
            var content = items.AddComponent<RectTransform>();
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            // With 600 of rows in a 500 window, option 8 asks for 60 * 8.5 - 250 = 260, which is
            // clamped to 100, the furthest the content can move.
            content.SizeDelta = new Vector2(0f, height);
            // The chosen option in view, near the middle.
            content.AnchoredPosition = new Vector2(0f, Math.Clamp(ItemHeight * (m_Value + 0.5f) - shown * 0.5f, 0f, height - shown));
            scroll.Content = content;
            scroll.Viewport = listRect;
            scroll.ScrollSensitivity = ItemHeight;
        }

        for (int i = 0; i < Options.Count; i++)
        {
            // The lambda needs its own copy: a for loop has a single i, which would equal
            // Options.Count by the time a row is clicked.
            int index = i;
            var item = new GameObject("Item " + i) { Layer = GameObject.UILayer };
            item.Transform.SetParent(items.Transform, false);
            var r = item.AddComponent<RectTransform>();
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(0f, ItemHeight);
            r.AnchoredPosition = new Vector2(0f, -ItemHeight * i);
            var background = item.AddComponent<UIImage>();
            background.Color = i == m_Value ? new Color(0.85f, 0.85f, 0.85f, 1f) : ListColor;
            var button = item.AddComponent<Button>();
            button.OnClick.AddListener(() => Choose(index));

            var label = new GameObject("Label") { Layer = GameObject.UILayer };
            label.Transform.SetParent(item.Transform, false);
            var lr = label.AddComponent<RectTransform>();
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.SizeDelta = new Vector2(-24f, 0f);
            lr.AnchoredPosition = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.Value = Options[i];
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            if (CaptionText is not null)
                text.Font = CaptionText.Font;
        }
    }

    private void Choose(int index)
    {
        // Closing first lets a listener of OnValueChanged see a closed dropdown. Picking the
        // current option closes the list without an event.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (m_List is { IsDestroyed: false })
            GameObject.Destroy(m_List);
        if (m_Blocker is { IsDestroyed: false })
            GameObject.Destroy(m_Blocker);
        // Clearing the fields makes a repeated Hide harmless.
        m_List = null;
        m_Blocker = null;
    }

    /// <summary>
    /// The list and blocker sit under the root canvas, not under this object, so they would stay on
    /// screen if not removed here.
    /// </summary>
    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    private static Canvas RootCanvas(Canvas canvas)
    {
        var c = canvas;
        while (!c.IsRootCanvas && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } up)
            c = up;
        return c;
    }
}
