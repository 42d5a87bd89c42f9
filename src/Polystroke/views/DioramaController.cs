/*
 * Prepares and animates the objects of a diorama with three components that neither call one
 * another nor share state. One switches objects by platform when its Initialize is called, and
 * finds the orbit controller through the diorama's camera. The other two run on the engine's start
 * and update calls: a countdown steps through child objects, and a press of the primary mouse
 * button places the next template of a list.
 */
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>On a diorama's root: its camera and the objects shown only on phones or only elsewhere.</summary>
public class DioramaController : Component
{
    public Camera? DioramaCamera;
    public GameObject?[]? OnlyActiveOnMobile;
    public GameObject?[]? OnlyActiveOnNonMobile;

    /// <summary>True on Android and iOS.</summary>
    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public DioramaCameraController? CameraController => DioramaCamera?.GetComponent<DioramaCameraController>();

    public void Initialize()
    {
        // An unset list counts as empty and null entries are skipped. The second loop wins for an
        // object in both lists, so on a phone it ends up hidden.
        bool mobile = IsMobilePlatform;
        foreach (var obj in OnlyActiveOnMobile ?? [])
            obj?.SetActive(mobile);
        foreach (var obj in OnlyActiveOnNonMobile ?? [])
            obj?.SetActive(!mobile);
    }
}

/// <summary>A flip-book: one child shown at a time, the next one every <see cref="m_SingleFrameDuration"/> seconds.</summary>
public class FrameAnimation : Component
{
    public float m_SingleFrameDuration = 0.1f;

    private int m_CurrentChildIndex;
    private float m_TimeToChangeAnim = 0.1f;

    public int CurrentChildIndex => m_CurrentChildIndex;

    protected override void OnStart() => m_TimeToChangeAnim = m_SingleFrameDuration;

    protected override void OnUpdate()
    {
        var events = EventsDispatcher.ActiveInstance;
        int count = Transform.ChildCount;
        if (events != null && !events.AnimationsEnabled())
        {
            for (int i = 0; i < count; i++)
                Transform.GetChild(i).GameObject.SetActive(false);
            // From -1 the next step lands on child 0, and the negative timer makes that step due
            // in the first update after animations return, since every child is now hidden.
            m_CurrentChildIndex = -1;
            m_TimeToChangeAnim = -0.01f;
            return;
        }
        if (count == 0)
            return;
        m_TimeToChangeAnim -= Time.DeltaTime;
        if (m_TimeToChangeAnim >= 0f)
            return;
        // Adding keeps the overshoot: at 0.1 s a frame and a timer of -0.03, the next wait is 0.07
        // s.
        m_TimeToChangeAnim += m_SingleFrameDuration;
        if (m_CurrentChildIndex >= 0 && m_CurrentChildIndex < count)
            Transform.GetChild(m_CurrentChildIndex).GameObject.SetActive(false);
        m_CurrentChildIndex = (m_CurrentChildIndex + 1) % count;
        Transform.GetChild(m_CurrentChildIndex).GameObject.SetActive(true);
    }
}

/// <summary>Creates the objects of a list in turn, one at each press of the fire button (the primary mouse button).</summary>
#pragma warning disable IDE1006 // the class keeps the name the dioramas know it by
public class demoInstancer : Component
#pragma warning restore IDE1006
{
    public Template?[] Prefabs = [];
    public int CurrentIndex;
    public GameObject? GO;
    public bool DestroyPerRestart = true;

    protected override void OnStart()
    {
        if (Prefabs.Length > 0)
            CurrentIndex = RandomSource.Shared.Range(0, Prefabs.Length);
    }

    protected override void OnUpdate()
    {
        if (!Mouse.WentDown(MouseButton.Primary) || Prefabs.Length == 0)
            return;
        // Runs before the entry is checked, so a null entry is a blank turn: the previous object
        // goes and nothing replaces it.
        if (GO != null && DestroyPerRestart)
            GameObject.Destroy(GO);
        if (Prefabs[CurrentIndex] is { } template)
        {
            GO = template.Instantiate();
            GO.Transform.Position = Transform.Position;
            GO.Transform.Rotation = Transform.Rotation;
        }
        CurrentIndex = (CurrentIndex + 1) % Prefabs.Length;
    }
}
