using System.Numerics;

namespace Polystroke.Engine.UI;

/// <summary>The input the event system works from in one frame; read from the engine's input state.</summary>
public sealed class UIInputFrame
{
    private readonly bool[] m_Held = new bool[3];
    private readonly bool[] m_Down = new bool[3];
    private readonly bool[] m_Up = new bool[3];

    /// <summary>Pointer position in screen pixels, origin lower left.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>False when there is no pointer at all (touch screen with no finger down).</summary>
    public bool PointerPresent { get; set; } = true;
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Characters typed this frame.</summary>
    public string Characters { get; set; } = "";
    public bool Backspace { get; set; }
    public bool Delete { get; set; }
    public bool Submit { get; set; }
    public bool Cancel { get; set; }
    public bool Left { get; set; }
    public bool Right { get; set; }
    public bool Home { get; set; }
    public bool End { get; set; }

    public bool GetButton(PointerButton b) => m_Held[(int)b];
    public bool GetButtonDown(PointerButton b) => m_Down[(int)b];
    public bool GetButtonUp(PointerButton b) => m_Up[(int)b];

    public void SetButton(PointerButton b, bool held, bool down, bool up)
    {
        m_Held[(int)b] = held;
        m_Down[(int)b] = down;
        m_Up[(int)b] = up;
    }

    public void Clear()
    {
        Array.Clear(m_Held);
        Array.Clear(m_Down);
        Array.Clear(m_Up);
        ScrollDelta = Vector2.Zero;
        Characters = "";
        Backspace = Delete = Submit = Cancel = Left = Right = Home = End = false;
        PointerPresent = true;
    }
}

/// <summary>
/// The one event system: each frame it lays out the canvases, casts the pointer through them (top-most
/// first) and delivers enter, exit, down, up, click, drag and scroll to the handlers on the hit object or
/// the nearest parent that has one. <see cref="Current"/> is the enabled instance; without one, the
/// class-wide ray cast and <see cref="IsPointerOverUI"/> still work.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData[] m_Pointers = [new() { Button = PointerButton.Left }, new() { Button = PointerButton.Right }, new() { Button = PointerButton.Middle }];
    private readonly List<RaycastResult> m_Results = [];
    private readonly bool[] m_Pressed = new bool[3];
    private readonly UIInputFrame m_Frame = new();
    private Vector2 m_LastPosition;
    private bool m_HasLastPosition;
    private GameObject? m_Selected;
    private float m_Time;

    public static EventSystem? Current => EngineHost.Current?.UI.EventSystem;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;


    /// <summary>The object with focus (a text field being typed into), if any.</summary>
    public GameObject? CurrentSelected => m_Selected is { IsDestroyed: false } ? m_Selected : null;

    /// <summary>The event data of the primary (left) button's pointer, as last processed.</summary>
    public PointerEventData PrimaryPointer => m_Pointers[0];

    private UIRegistry Registry => GameObject.Host.UI;

    protected internal override void OnEnabled()
    {
        if (Registry.EventSystem is not { IsActiveAndEnabled: true })
            Registry.EventSystem = this;
    }

    protected internal override void OnDisabled()
    {
        if (Registry.EventSystem == this)
            Registry.EventSystem = null;
    }

    protected internal override void OnDestroyed()
    {
        if (Registry.EventSystem == this)
            Registry.EventSystem = null;
    }

    protected internal override void OnUpdate()
    {
        if (Registry.EventSystem != this)
            return;
        m_Frame.Clear();
        var frame = Registry.InputReader is { } reader ? reader(m_Frame) : UIInput.Read(m_Frame);
        Process(frame, Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// All raycast-target graphics under a screen point, top-most first. Each result names the hit object
    /// and its layer.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Canvas.UpdateAllLayouts();
        var canvases = Canvas.All;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
                continue;
            s_Walk.Clear();
            UITraversal.Collect(canvas, s_Walk, forRaycast: true, screenPoint);
            for (int i = s_Walk.Count - 1; i >= 0; i--)
            {
                var g = s_Walk[i].Graphic;
                if (g.RaycastTarget && g.Raycast(screenPoint))
                    results.Add(new RaycastResult(g.GameObject, g, canvas, screenPoint, results.Count));
            }
        }
        s_Walk.Clear();
    }

    private static readonly List<UITraversal.Item> s_Walk = [];

    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPoint, list);
        return list;
    }

    private static readonly List<RaycastResult> s_OverResults = [];

    /// <summary>Whether any raycast-target graphic lies under the pointer (now, not as of the last event pass).</summary>
    public static bool IsPointerOverUI()
    {
        var frame = UIInput.Read(new UIInputFrame());
        return frame.PointerPresent && IsPointOverUI(frame.PointerPosition);
    }

    /// <summary>The ray cast at the pointer's present position (empty without a pointer).</summary>
    public static void RaycastPointer(List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var frame = UIInput.Read(new UIInputFrame());
        if (frame.PointerPresent)
            RaycastAll(frame.PointerPosition, results);
        else
            results.Clear();
    }

    public static bool IsPointOverUI(Vector2 screenPoint) => IsPointOverLayer(screenPoint, layer: null);

    /// <summary>Whether a graphic on the given layer (5, "UI", for the game's test) lies under the pointer now.</summary>
    public static bool IsPointerOverLayer(int layer)
    {
        var frame = UIInput.Read(new UIInputFrame());
        return frame.PointerPresent && IsPointOverLayer(frame.PointerPosition, layer);
    }

    /// <summary>Whether any hit at the point is on <paramref name="layer"/> (any layer when null).</summary>
    public static bool IsPointOverLayer(Vector2 screenPoint, int? layer)
    {
        RaycastAll(screenPoint, s_OverResults);
        bool found = false;
        foreach (var r in s_OverResults)
            if (layer is null || r.Layer == layer)
            {
                found = true;
                break;
            }
        s_OverResults.Clear();
        return found;
    }

    /// <summary>Gives focus to an object (or none), telling the old one it lost it.</summary>
    public void SetSelected(GameObject? obj)
    {
        if (ReferenceEquals(obj, CurrentSelected))
            return;
        var old = CurrentSelected;
        m_Selected = obj;
        if (old is not null)
            Send(old, 0, static (IDeselectHandler h, int _) => h.OnDeselect());
        if (obj is not null)
            Send(obj, 0, static (ISelectHandler h, int _) => h.OnSelect());
    }

    /// <summary>One pass of pointer processing with the given input; the per-frame call uses it with the engine's input.</summary>
    public void Process(UIInputFrame frame, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(frame);
        m_Time += deltaTime;
        var position = frame.PointerPosition;
        var delta = m_HasLastPosition ? position - m_LastPosition : Vector2.Zero;
        m_LastPosition = position;
        m_HasLastPosition = true;

        if (frame.PointerPresent)
            RaycastAll(position, m_Results);
        else
            m_Results.Clear();
        var hit = m_Results.Count > 0 ? m_Results[0] : default;
        var hitObject = hit.IsValid ? hit.GameObject : null;

        foreach (var p in m_Pointers)
        {
            p.Reset();
            p.Position = position;
            p.Delta = delta;
            p.PointerCurrentRaycast = hit;
            p.ScrollDelta = Vector2.Zero;
        }

        var left = m_Pointers[0];
        HandleEnterExit(left, frame.PointerPresent ? hitObject : null);
        for (int i = 1; i < m_Pointers.Length; i++)
        {
            m_Pointers[i].PointerEnter = left.PointerEnter;
            m_Pointers[i].Hovered.Clear();
            m_Pointers[i].Hovered.AddRange(left.Hovered);
        }

        for (int b = 0; b < m_Pointers.Length; b++)
        {
            var p = m_Pointers[b];
            var button = (PointerButton)b;
            if (frame.GetButtonDown(button))
            {
                if (m_Pressed[b])
                    Release(p, hitObject);
                m_Pressed[b] = true;
                Press(p, hit, hitObject, button);
            }
            if (!m_Pressed[b])
                continue;
            ProcessDrag(p);
            // A release seen as such, or a button found up without one (focus lost mid-press).
            if (frame.GetButtonUp(button) || !frame.GetButton(button))
            {
                m_Pressed[b] = false;
                Release(p, hitObject);
            }
        }

        if (frame.ScrollDelta != Vector2.Zero && hitObject is not null)
        {
            left.ScrollDelta = frame.ScrollDelta;
            var target = FindHandler<IScrollHandler>(hitObject);
            if (target is not null)
                Send(target, left, static (IScrollHandler h, PointerEventData a) => h.OnScroll(a));
        }

        if (CurrentSelected is { } selected)
            Send(selected, frame, static (IUpdateSelectedHandler h, UIInputFrame a) => h.OnUpdateSelected(a));
    }

    private void HandleEnterExit(PointerEventData p, GameObject? newEnter)
    {
        if (ReferenceEquals(p.PointerEnter, newEnter) && (newEnter is null || !newEnter.IsDestroyed))
            return;
        s_NewChain.Clear();
        for (var t = newEnter?.Transform; t is not null; t = t.Parent)
            s_NewChain.Add(t.GameObject);
        // Exit the objects the pointer left, deepest first; enter the new ones, outermost first.
        for (int i = 0; i < p.Hovered.Count; i++)
        {
            var old = p.Hovered[i];
            if (!s_NewChain.Contains(old) && !old.IsDestroyed)
                Send(old, p, static (IPointerExitHandler h, PointerEventData a) => h.OnPointerExit(a));
        }
        p.PointerEnter = newEnter;
        for (int i = s_NewChain.Count - 1; i >= 0; i--)
        {
            var obj = s_NewChain[i];
            if (!p.Hovered.Contains(obj))
                Send(obj, p, static (IPointerEnterHandler h, PointerEventData a) => h.OnPointerEnter(a));
        }
        p.Hovered.Clear();
        p.Hovered.AddRange(s_NewChain);
        s_NewChain.Clear();
    }

    private static readonly List<GameObject> s_NewChain = [];

    private void Press(PointerEventData p, RaycastResult hit, GameObject? hitObject, PointerButton button)
    {
        p.Button = button;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.RawPointerPress = hitObject;

        if (hitObject is null)
        {
            p.PointerPress = null;
            p.PointerDrag = null;
            if (button == PointerButton.Left)
                SetSelected(null);
            return;
        }

        var pressed = FindHandler<IPointerDownHandler>(hitObject);
        if (pressed is not null)
            Send(pressed, p, static (IPointerDownHandler h, PointerEventData a) => h.OnPointerDown(a));
        pressed ??= FindHandler<IPointerClickHandler>(hitObject);

        if (pressed is not null && ReferenceEquals(pressed, p.PointerPress) && m_Time - p.ClickTime < 0.3f)
            p.ClickCount++;
        else
            p.ClickCount = 1;
        p.ClickTime = m_Time;
        p.PointerPress = pressed;

        if (button == PointerButton.Left)
        {
            var selectable = FindHandler<ISelectHandler>(hitObject);
            SetSelected(selectable);
        }

        p.PointerDrag = FindHandler<IDragHandler>(hitObject);
        if (p.PointerDrag is not null)
            Send(p.PointerDrag, p, static (IInitializePotentialDragHandler h, PointerEventData a) => h.OnInitializePotentialDrag(a));
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (p.PointerDrag is null || p.PointerDrag.IsDestroyed)
            return;
        if (!p.Dragging)
        {
            bool beyond = !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!beyond)
                return;
            Send(p.PointerDrag, p, static (IBeginDragHandler h, PointerEventData a) => h.OnBeginDrag(a));
            p.Dragging = true;
            // A drag taken by another object (a scroll view under a button) cancels the press's click.
            if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                Send(p.PointerPress, p, static (IPointerUpHandler h, PointerEventData a) => h.OnPointerUp(a));
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        if (p.Dragging && p.IsPointerMoving && p.PointerDrag is { IsDestroyed: false } drag)
            Send(drag, p, static (IDragHandler h, PointerEventData a) => h.OnDrag(a));
    }

    private void Release(PointerEventData p, GameObject? hitObject)
    {
        if (p.PointerPress is { IsDestroyed: false } pressed)
        {
            Send(pressed, p, static (IPointerUpHandler h, PointerEventData a) => h.OnPointerUp(a));
            var clickHandler = hitObject is null ? null : FindHandler<IPointerClickHandler>(hitObject);
            if (p.EligibleForClick && ReferenceEquals(clickHandler, pressed))
                Send(pressed, p, static (IPointerClickHandler h, PointerEventData a) => h.OnPointerClick(a));
        }
        if (p.Dragging && hitObject is not null)
        {
            var drop = FindHandler<IDropHandler>(hitObject);
            if (drop is not null)
                Send(drop, p, static (IDropHandler h, PointerEventData a) => h.OnDrop(a));
        }
        if (p.Dragging && p.PointerDrag is { IsDestroyed: false } drag)
            Send(drag, p, static (IEndDragHandler h, PointerEventData a) => h.OnEndDrag(a));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }

    /// <summary>The object itself or its nearest parent with an enabled component implementing <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject))
                return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy)
            return false;
        for (int ci = 0, cn = obj.Components.Count; ci < cn; ci++)
            if (obj.Components[ci] is T && obj.Components[ci].IsActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>
    /// Calls every enabled component of the object that implements the handler. The handlers are gathered
    /// first (a handler may add or remove components); nested sends stack their own handlers above these in
    /// the same list, and the call takes its argument separately, so sending allocates nothing.
    /// </summary>
    private static void Send<T, TArg>(GameObject obj, TArg arg, Action<T, TArg> call) where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        int start = s_Targets.Count;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T h && components[i].IsActiveAndEnabled)
                s_Targets.Add(h);
        int end = s_Targets.Count;
        try
        {
            for (int i = start; i < end; i++)
                Dispatch.Safely(call, (T)s_Targets[i], arg);
        }
        finally
        {
            s_Targets.RemoveRange(start, s_Targets.Count - start);
        }
    }

    private static readonly List<object> s_Targets = [];
}
