using System.Numerics;

namespace Polystroke.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One hit of the user-interface ray cast.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, int Depth)
{
    /// <summary>The hit object's layer (5 is "UI").</summary>
    public int Layer => GameObject.Layer;
    public bool IsValid => GameObject is not null;
}

/// <summary>
/// What a pointer event handler receives. Positions are screen pixels, origin lower left.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement this frame (notches, y up is positive).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer that receives enter and exit.</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (its down handler, or its click handler).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object hit when the press began, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>Objects the pointer is over, from the hit object up to its root.</summary>
    public List<GameObject> Hovered { get; } = [];

    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>A handler that uses the event stops nothing by itself; controls read it.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Focus from the event system (input fields, drop-downs).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
/// <summary>Called each frame for the selected object (keyboard typing into a field).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(UIInputFrame input); }

/// <summary>Listeners bound to a control (a button's click): added and removed by the scene's builders.</summary>
public sealed class UIEvent
{
    private readonly List<Action> m_Listeners = [];
    public void AddListener(Action listener) => m_Listeners.Add(listener);
    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int ListenerCount => m_Listeners.Count;

    public void Invoke()
    {
        // A listener may rebuild the scene and remove others; call the ones present at the start.
        foreach (var listener in m_Listeners.ToArray())
            Dispatch.Safely(listener);
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = [];
    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int ListenerCount => m_Listeners.Count;

    public void Invoke(T value)
    {
        foreach (var listener in m_Listeners.ToArray())
            Dispatch.Safely(() => listener(value));
    }
}

internal static class Dispatch
{
    /// <summary>A handler's failure is logged and the other handlers still run, as failures never reach the player.</summary>
    public static void Safely<T, TArg>(Action<T, TArg> action, T target, TArg arg)
    {
        try
        {
            action(target, arg);
        }
#pragma warning disable CA1031 // a failing handler must not stop the frame
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("ui: event handler failed: " + e);
        }
    }

    /// <summary>A handler's failure is logged and the other handlers still run, as failures never reach the player.</summary>
    public static void Safely(Action action)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // a failing handler must not stop the frame
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("ui: event handler failed: " + e);
        }
    }
}
