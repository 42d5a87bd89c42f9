/*
 * Small scene behaviours for layout, motion and markers. Two act once at start: one fits a
 * confetti burst to the screen's shape, the other shifts a package row. Two keep an object moving
 * by chaining tweens, where the completion callback of one run starts the next; the tweens carry a
 * target so that the component can kill them by it when destroyed. The last pair draws line ends:
 * the drawer owns a growing pool of markers and switches each one on at a point or off.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Presentation;

/// <summary>Wide confetti on landscape screens; on phones the burst starts from a point.</summary>
public class ConfettiRadiusController : Component
{
    public const int WidescreenMaxParticles = 200;

    public float RadiusForWidescreen = 0.6f;
    public float RadiusForMobile = 0.00001f;
    public ParticleSystem? Particles;

    protected override void OnStart()
    {
        var particles = Particles;
        if (particles == null)
            return;
        var host = EngineHost.Current;
        // A missing host or a square screen counts as mobile, which leaves the particle limit as
        // it was set.
        bool widescreen = host != null && host.ScreenWidth > host.ScreenHeight;
        if (widescreen)
        {
            particles.EmissionRadius = RadiusForWidescreen;
            particles.MaxParticles = WidescreenMaxParticles;
        }
        else
        {
            particles.EmissionRadius = RadiusForMobile;
        }
    }
}

/// <summary>Moves a row laid out for eight packages right by the room the missing ones leave.</summary>
public class OffsetForLimitedViewController : Component
{
    public const float PackageStep = 150f;

    protected override void OnStart()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
            return;
        // Without a level manager the count falls back to eight, which gives no shift.
        int enabled = LevelManager.Instance?.EnabledPackagesCount ?? 8;
        // Six enabled packages give (8 - 6) * 150 = 300 units to the right. The shift is added to
        // the current position, so it must be applied only once.
        rect.AnchoredPosition += new Vector2((8 - enabled) * PackageStep, 0f);
    }
}

/// <summary>Marks the effect camera of the level scene.</summary>
public class EffectCameraController : Component
{
}

public enum EAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Moves its object endlessly between two points, starting somewhere along the way.</summary>
public class LineAnimationController : Component
{
    public float m_Duration = 1f;
    public Ease m_Ease = Ease.Linear;
    public bool m_Mirror;
    public bool m_PlayAtStart = true;
    public Transform? m_StartPoint;
    public Transform? m_EndPoint;

    public Vector3 StartPos { get; set; }
    public Vector3 EndPos { get; set; }

    /// <summary>Where the first run starts, as a fraction of the way (a test may fix it).</summary>
    internal Func<float> RandomStart = () => Random.Shared.NextSingle();

    protected override void OnStart()
    {
        // A point that is set overrides the position property; without one, the value assigned
        // from code stays.
        if (m_StartPoint != null)
            StartPos = m_StartPoint.Position;
        if (m_EndPoint != null)
            EndPos = m_EndPoint.Position;
        if (m_PlayAtStart)
            PlayAnim();
    }

    public void PlayAnim()
    {
        // Clamping keeps the start on the line and the remaining time below from going negative.
        float r = Math.Clamp(RandomStart(), 0f, 1f);
        Transform.Position = Vector3.Lerp(StartPos, EndPos, r);
        // The first run covers only the rest of the way, so its time shrinks with it: r = 0.25 and
        // a duration of 2 leave 1.5 seconds.
        Transform.MoveTo(EndPos, (1f - r) * m_Duration).SetEase(m_Ease).SetTarget(Transform).OnComplete(NextRun);
    }

    private void NextRun()
    {
        if (IsDestroyed)
            return;
        // Swapping the ends makes the next run start where this one stopped, so the object goes
        // back and forth. Without it, the object jumps back to the start and repeats the same way.
        if (m_Mirror)
            (StartPos, EndPos) = (EndPos, StartPos);
        Transform.Position = StartPos;
        Transform.MoveTo(EndPos, m_Duration).SetEase(m_Ease).SetTarget(Transform).OnComplete(NextRun);
    }

    protected override void OnDestroyed() => Tween.KillAll(Transform);
}

/// <summary>Moves its object endlessly round a centre point.</summary>
public class CircleAnimationController : Component
{
    public float m_Duration = 1f;
    public EAxis Axis = EAxis.Y;
    public Ease m_Ease = Ease.Linear;
    public bool m_Invert;
    public bool m_PlayAtStart = true;
    public Transform? m_RangePoint;

    protected override void OnStart()
    {
        var centre = m_RangePoint;
        if (centre == null)
            return;
        // The centre becomes a sibling of the object before the object becomes its child. If the
        // centre began as a child of the object, the reverse order would make a loop in the
        // hierarchy.
        centre.SetParent(Transform.Parent, true);
        centre.LookAt(Transform.Position);
        Transform.SetParent(centre, true);
        if (m_PlayAtStart)
            PlayAnim();
    }

    public void PlayAnim()
    {
        var centre = m_RangePoint;
        if (centre == null)
            return;
        // Any value other than X or Z turns round Y.
        var axis = Axis switch { EAxis.X => Vector3.UnitX, EAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        if (m_Invert)
            axis = -axis;
        // The angle is applied on top of this rotation, so the axis is the centre's own. A full
        // turn ends in the orientation it began with, and the next run continues without a jump.
        var start = centre.LocalRotation;
        Tween.Value(0f, 360f, m_Duration, degrees =>
            {
                // The tween turns the centre, which may be destroyed before this component.
                if (!centre.GameObject.IsDestroyed)
                    centre.LocalRotation = start * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
            })
            .SetEase(m_Ease).SetTarget(centre).OnComplete(() =>
            {
                if (!IsDestroyed)
                    PlayAnim();
            });
    }

    protected override void OnDestroyed()
    {
        // The tweens are targeted at the centre, not at this object, so they have to be killed by
        // the centre.
        if (m_RangePoint != null)
            Tween.KillAll(m_RangePoint);
    }
}

/// <summary>A round marker at the free end of a line.</summary>
public class LineEndController : Component
{
    public Graphic? MyGraphic;
    public float SizeInWidescreen = 30f;

    /// <summary>
    /// Supplies the marker colour while there is no level manager or no current level.
    /// </summary>
    private static readonly LevelSettings s_DefaultLevel = new();

    protected override void OnCreated()
    {
        var rect = GetComponent<RectTransform>();
        if (rect != null)
            rect.SizeDelta = new Vector2(SizeInWidescreen, SizeInWidescreen);
    }

    public void ActivateWithPosition(Vector2 position)
    {
        // The colour is read again at each activation, so a reused marker takes that of the
        // current level.
        if (MyGraphic != null)
            MyGraphic.Color = (LevelManager.Instance?.CurrentLevel ?? s_DefaultLevel).InactiveEdgeColor;
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
        var rect = GetComponent<RectTransform>();
        if (rect != null)
            rect.AnchoredPosition = position;
    }

    public void Deactivate()
    {
        if (GameObject.ActiveSelf)
            GameObject.SetActive(false);
    }
}

/// <summary>Keeps one line-end marker per point, from a pool that only grows.</summary>
public class LineEndDrawer : Component
{
    public Template? LineEndPrefab;

    /// <summary>
    /// The 200 is only the initial capacity; the list grows past it when needed.
    /// </summary>
    private readonly List<LineEndController> m_ObjectsPool = new(200);

    internal IReadOnlyList<LineEndController> Pool => m_ObjectsPool;

    public void SetPointsToDraw(IReadOnlyList<Vector2> pointsToDraw)
    {
        if (LineEndPrefab == null)
            return;
        while (m_ObjectsPool.Count < pointsToDraw.Count)
            m_ObjectsPool.Add(LineEndPrefab.Instantiate<LineEndController>(Transform));
        // Walks the whole pool, not just the points: after five points, a call with three moves
        // markers 0 to 2 and hides 3 and 4. An empty list hides them all.
        for (int i = 0; i < m_ObjectsPool.Count; i++)
        {
            if (i < pointsToDraw.Count)
                m_ObjectsPool[i].ActivateWithPosition(pointsToDraw[i]);
            else
                m_ObjectsPool[i].Deactivate();
        }
    }
}
