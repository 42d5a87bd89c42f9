using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Input;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// The keyboard and gamepad selection among a view's buttons: arrows and the main stick move it to the
/// nearest button in that direction (by where the buttons are on screen), confirm presses it as a click
/// would, and a frame shows it to keyboard and gamepad players. Buttons that are inactive or not
/// interactable are skipped.
/// </summary>
public sealed class MenuSelection
{
    private readonly List<Button> m_Items = [];
    private int m_Selected;
    private GameObject? m_Frame;

    public IReadOnlyList<Button> Items => m_Items;
    public int SelectedIndex => m_Selected;
    public Button? Selected => (uint)m_Selected < (uint)m_Items.Count ? m_Items[m_Selected] : null;

    /// <summary>Raised after the selection moved to another button (the level list scrolls it into view).</summary>
    public event Action<Button>? Moved;

    public void Clear()
    {
        m_Items.Clear();
        m_Selected = 0;
        DetachFrame();
    }

    public void Add(Button button) => m_Items.Add(button);

    public void Remove(Button button)
    {
        int index = m_Items.IndexOf(button);
        if (index < 0)
            return;
        if (m_Frame != null && m_Frame.Transform.Parent == button.Transform)
            DetachFrame();
        m_Items.RemoveAt(index);
        if (m_Selected >= index && m_Selected > 0)
            m_Selected--;
    }

    public void Select(Button button)
    {
        int index = m_Items.IndexOf(button);
        if (index >= 0)
            m_Selected = index;
    }

    /// <summary>The first usable button when the selected one cannot be used.</summary>
    public void SelectUsable()
    {
        if (Selected is { } b && Usable(b))
            return;
        int first = m_Items.FindIndex(Usable);
        m_Selected = first >= 0 ? first : 0;
    }

    private static bool Usable(Button button) => !button.IsDestroyed && button.GameObject.ActiveInHierarchy && button.IsInteractable();

    /// <summary>Moves towards the direction (x right, y up); true when the selection changed.</summary>
    public bool Move(Vector2 direction, InputController? input)
    {
        SelectUsable();
        if (Selected is not { } current || !Usable(current))
            return false;
        input ??= new InputController();
        var positions = new List<Vector2>();
        var indices = new List<int>();
        int from = -1;
        for (int i = 0; i < m_Items.Count; i++)
        {
            if (i != m_Selected && !Usable(m_Items[i]))
                continue;
            if (i == m_Selected)
                from = positions.Count;
            positions.Add(m_Items[i].GetComponent<RectTransform>()!.ScreenRect.Center);
            indices.Add(i);
        }
        int next = input.GetNewSelectionIndexByVincity(Vector2.Normalize(direction), positions, from);
        if (next == from)
            return false;
        m_Selected = indices[next];
        var audio = AudioManager.Instance;
        audio?.PlaySound(audio.Settings?.MenuSwitchItem);
        Moved?.Invoke(m_Items[m_Selected]);
        return true;
    }

    /// <summary>Presses the selected button as a click would; false when there is none to press.</summary>
    public bool Confirm()
    {
        SelectUsable();
        if (Selected is not { } button || !Usable(button))
            return false;
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>Arrow keys move, Enter confirms, Escape calls <paramref name="back"/>. True when a key was used.</summary>
    public bool HandleKeyboard(InputController? input, Action? back)
    {
        if (Keyboard.WentDown(Key.Escape) && back != null)
        {
            back();
            return true;
        }
        if (Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.KeypadEnter))
            return Confirm();
        var direction = Keyboard.WentDown(Key.UpArrow) ? new Vector2(0f, 1f)
            : Keyboard.WentDown(Key.DownArrow) ? new Vector2(0f, -1f)
            : Keyboard.WentDown(Key.LeftArrow) ? new Vector2(-1f, 0f)
            : Keyboard.WentDown(Key.RightArrow) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        if (direction == Vector2.Zero)
            return false;
        Move(direction, input);
        return true;
    }

    /// <summary>The main stick, repeating while held, as arrow presses.</summary>
    public void HandleStick(InputController? input)
    {
        if (input == null)
            return;
        var push = input.MainAxisPulsing;
        if (input.AxisShouldChangeSelection(push))
            Move(push, input);
    }

    /// <summary>The four arrows of the gamepad move; true when the press was one of them.</summary>
    public bool HandleArrow(ButtonType button, InputController? input)
    {
        var direction = button switch
        {
            ButtonType.ArrowUp => new Vector2(0f, 1f),
            ButtonType.ArrowDown => new Vector2(0f, -1f),
            ButtonType.ArrowLeft => new Vector2(-1f, 0f),
            ButtonType.ArrowRight => new Vector2(1f, 0f),
            _ => Vector2.Zero,
        };
        if (direction == Vector2.Zero)
            return false;
        Move(direction, input);
        return true;
    }

    /// <summary>Puts the frame around the selected button while a keyboard or gamepad player is at it.</summary>
    public void UpdateFrame(bool showForGamepad = true)
    {
        SelectUsable();
        var button = Selected;
        bool show = button != null && Usable(button) && LastInputDevice.ShowsSelection
                    && (showForGamepad || LastInputDevice.Current != InputDevice.Gamepad);
        if (!show)
        {
            m_Frame?.SetActive(false);
            return;
        }
        if (m_Frame == null || m_Frame.IsDestroyed)
        {
            m_Frame = new GameObject("SelectionFrame") { Layer = GameObject.UILayer };
            m_Frame.AddComponent<RectTransform>();
            m_Frame.AddComponent<SelectionFrameGraphic>();
        }
        if (m_Frame.Transform.Parent != button!.Transform || m_Frame.Transform.GetSiblingIndex() != button.Transform.ChildCount - 1)
        {
            m_Frame.Transform.SetParent(button.Transform, false);
            m_Frame.Transform.SetAsLastSibling();
            var rect = m_Frame.GetComponent<RectTransform>()!;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(16f, 16f);
            rect.AnchoredPosition = Vector2.Zero;
        }
        m_Frame.Layer = button.GameObject.Layer;
        m_Frame.GetComponent<SelectionFrameGraphic>()!.Round = button.TargetGraphic is UIImage { Shape: ImageShape.Circle };
        m_Frame.SetActive(true);
    }

    private void DetachFrame()
    {
        if (m_Frame != null && !m_Frame.IsDestroyed)
            GameObject.Destroy(m_Frame);
        m_Frame = null;
    }

    /// <summary>True while the frame is shown around the selected button.</summary>
    public bool FrameShown => m_Frame is { IsDestroyed: false } f && f.ActiveInHierarchy;
}

/// <summary>A rounded outline around its rectangle: where the keyboard or gamepad selection is.</summary>
public sealed class SelectionFrameGraphic : Graphic
{
    public float Thickness = 7f;
    /// <summary>A ring instead of a rectangle, around round buttons.</summary>
    public bool Round;

    public SelectionFrameGraphic()
    {
        RaycastTarget = false;
        Color = new Color(0.98f, 0.66f, 0.2f, 1f);
    }

    protected override void Draw(IDraw2D draw, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.a <= 0f)
            return;
        if (Round)
        {
            var screen = RectTransform.ScreenRect;
            float outer = MathF.Min(screen.width, screen.height) * 0.5f;
            draw.FillRing(screen.Center, outer - Thickness * PixelsPerUnit, outer, color);
            return;
        }
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        Vector2 P(float x, float y)
        {
            var v = Vector3.Transform(new Vector3(x, y, 0f), m);
            return new Vector2(v.X, v.Y);
        }
        float inset = Thickness * 0.5f;
        var a = P(r.xMin + inset, r.yMin + inset);
        var b = P(r.xMax - inset, r.yMin + inset);
        var c = P(r.xMax - inset, r.yMax - inset);
        var d = P(r.xMin + inset, r.yMax - inset);
        draw.LineSegments([a, b, b, c, c, d, d, a], Thickness * PixelsPerUnit, color);
    }
}
