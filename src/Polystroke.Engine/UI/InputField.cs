/*
 * Holds one string and a caret index, and edits both from each frame's keyboard input while
 * focused. OnSelect starts an edit and remembers the text for a cancel; OnUpdateSelected then
 * applies input until Enter, Escape or a loss of selection leads to OnDeselect, which raises
 * OnEndEdit. Every text change passes through SetText, which applies the limit, keeps the caret
 * within the text and calls Refresh before listeners hear of it.
 */
namespace Polystroke.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it; typed characters go in at the caret, Backspace and Delete
/// remove, Left, Right, Home and End move the caret; Enter ends the edit (<see cref="OnEndEdit"/>), and
/// so does a click elsewhere. Escape ends it too, restoring the text it had when focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    private string m_Text = "";
    private string m_TextAtFocus = "";
    private bool m_Focused;
    private float m_Blink;

    /// <summary>Shows the text (with a caret while focused).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty and the field not focused.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => m_Focused;
    public int CaretPosition { get; private set; }

    public string Value
    {
        get => m_Text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        // Compared after the cut, so with a limit of 3 and "abc" held, setting "abcd" raises no
        // event.
        bool changed = value != m_Text;
        m_Text = value;
        CaretPosition = Math.Clamp(CaretPosition, 0, m_Text.Length);
        Refresh();
        if (changed && notify)
            OnValueChanged.Invoke(value);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        EventSystem.Current?.SetSelected(GameObject);
        // Focuses the field directly when the selection call did not, as when there is no current
        // event system.
        if (!m_Focused)
            OnSelect();
    }

    public void OnSelect()
    {
        if (m_Focused || !IsInteractable())
            return;
        m_Focused = true;
        m_TextAtFocus = m_Text;
        CaretPosition = m_Text.Length;
        m_Blink = 0f;
        Refresh();
    }

    public void OnDeselect()
    {
        if (!m_Focused)
            return;
        // Cleared before the event is raised, so a listener that leads back here returns early and
        // the edit ends once.
        m_Focused = false;
        Refresh();
        OnEndEdit.Invoke(m_Text);
    }

    public void OnUpdateSelected(UIInputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!m_Focused)
            return;
        m_Blink += Time.UnscaledDeltaTime;
        if (input.Cancel)
        {
            // Restored before the edit ends, so OnEndEdit receives the old text.
            SetText(m_TextAtFocus, notify: true);
            EndEdit();
            return;
        }
        foreach (char ch in input.Characters)
        {
            if (char.IsControl(ch))
                continue;
            // Checked before inserting, because SetText cuts from the end: at limit 3, "x" put in
            // front of "abc" would give "xab" and lose the "c".
            if (CharacterLimit > 0 && m_Text.Length >= CharacterLimit)
                break;
            var text = m_Text.Insert(CaretPosition, ch.ToString());
            // Moved before SetText, so the redraw and the listeners already see the caret after
            // the new character.
            CaretPosition++;
            SetText(text, notify: true);
        }
        if (input.Backspace && CaretPosition > 0)
        {
            // Stepping back first makes the caret index the character to remove: "abc" with caret
            // 3 removes index 2 and leaves "ab".
            CaretPosition--;
            SetText(m_Text.Remove(CaretPosition, 1), notify: true);
        }
        if (input.Delete && CaretPosition < m_Text.Length)
            SetText(m_Text.Remove(CaretPosition, 1), notify: true);
        if (input.Left)
            CaretPosition = Math.Max(0, CaretPosition - 1);
        if (input.Right)
            CaretPosition = Math.Min(m_Text.Length, CaretPosition + 1);
        if (input.Home)
            CaretPosition = 0;
        if (input.End)
            CaretPosition = m_Text.Length;
        if (input.Submit)
        {
            EndEdit();
            return;
        }
        Refresh();
    }

    private void EndEdit()
    {
        var events = EventSystem.Current;
        if (events is not null && ReferenceEquals(events.CurrentSelected, GameObject))
            events.SetSelected(null);
        else
            OnDeselect();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // Shown for the first half of each second: a blink time of 1.3 leaves 0.3 and shows
            // the bar, 1.7 hides it. The bar goes only into the displayed string, never into
            // m_Text.
            bool caret = m_Focused && (m_Blink % 1f) < 0.5f;
            TextComponent.Value = caret ? m_Text.Insert(CaretPosition, "|") : m_Text;
        }
        if (Placeholder is not null)
            Placeholder.Enabled = m_Text.Length == 0 && !m_Focused;
    }
}
