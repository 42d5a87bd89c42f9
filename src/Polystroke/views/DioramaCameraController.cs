using Polystroke.Flow;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.Views;

/// <summary>
/// The diorama's orbit camera: it turns in place about the vertical axis and tilts, and zooms by its field of
/// view, within limits that depend on the screen's shape. It opens with a zoom (out on a widescreen, in on a
/// portrait screen) and, when asked, a centring turn towards one object; while either runs, the player's input
/// waits. Arrow keys, the wheel, a drag and the gamepad's axes and page buttons drive it.
/// </summary>
public class DioramaCameraController : Component
{
    /// <summary>Width over height of the 9:16 portrait screen the turn limits are made for.</summary>
    public const float ReferenceAspect = 0.5625f;
    public const float OpeningDelay = 0.3f;
    public const float OpeningDuration = 2f;
    /// <summary>Zoom impulse of one wheel notch, and how fast it decays per second.</summary>
    public const float WheelImpulse = 0.08f;
    public const float WheelDecay = 2f;

    public float m_MinFOV = 50f;
    public float m_MaxFOV = 75f;
    public float m_DesiredFOV = 50f;
    public float m_MinHorizontalAngle = -8f;
    public float m_MaxHorizontalAngle = 8f;

    private Camera? m_Camera;
    private float m_CurrentAngle;
    private float m_CurrentXAngle;
    private Vector2 m_MouseAnchorInViewport;
    private Vector2 m_MouseHorizAngleAnchor;
    private float m_MouseFOVAnchor;
    private bool m_PointerAnchored;
    private float m_MouseZoomToApply;
    private Tween? m_InitialZoomIn;
    private Tween? m_InitialRotator;
    private Vector3 m_MinHorizontalGuard;
    private Vector3 m_InitialCameraRotation;
    private Vector2 m_CurrentViewAxis;
    private float m_CurrentZoomDelta;

    public Camera? Camera => m_Camera;
    public float CurrentAngle => m_CurrentAngle;
    public float CurrentXAngle => m_CurrentXAngle;
    public float DesiredFOV => m_DesiredFOV;
    public float MouseZoomToApply => m_MouseZoomToApply;
    /// <summary>The opening zoom or the centring turn runs: the player's input waits.</summary>
    public bool InOpening => m_InitialZoomIn is { IsActive: true } || m_InitialRotator is { IsActive: true };
    public bool IsCentring => m_InitialRotator is { IsActive: true };
    public float InitialXAngle => m_InitialCameraRotation.X;
    /// <summary>The zoom when the pointer went down.</summary>
    internal float MouseFOVAnchor => m_MouseFOVAnchor;

    private static bool IsWidescreen => Screen.Height < Screen.Width;
    private static bool IsPortrait => Screen.Width < Screen.Height;

    protected override void OnCreated()
    {
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        float scale = (ReferenceAspect / aspect + 1f) * 0.5f;
        m_MinHorizontalAngle *= scale;
        m_MaxHorizontalAngle *= scale;

        m_Camera = GetComponent<Camera>();
        m_CurrentXAngle = Signed(Transform.LocalEulerAngles.X);
        var euler = m_Camera?.Transform.EulerAngles ?? Transform.EulerAngles;
        m_InitialCameraRotation = new Vector3(Signed(euler.X), Signed(euler.Y), Signed(euler.Z));
        float opening = m_Camera?.FieldOfView ?? m_DesiredFOV;
        if (m_Camera != null)
        {
            if (IsWidescreen)
            {
                m_MinHorizontalGuard = m_Camera.ViewportToWorldPoint(new Vector3(0f, 0f, 0.5f));
                m_MaxFOV = m_Camera.FieldOfView;
                m_DesiredFOV = m_MinFOV;
            }
            else
            {
                m_DesiredFOV = m_MaxFOV;
                m_Camera.FieldOfView = m_MaxFOV;
            }
        }
        // Reduced motion: the opening view is there at once, without the camera's swing and zoom.
        bool still = AccessibilitySettings.ReducedMotion;
        m_InitialZoomIn = Tween.To(() => m_DesiredFOV, v => m_DesiredFOV = v, opening, still ? 0f : OpeningDuration)
            .SetDelay(still ? 0f : OpeningDelay).SetEase(Ease.InOutSine).SetTarget(this).OnComplete(() => m_InitialZoomIn = null);
    }

    protected override void OnDestroyed()
    {
        m_InitialZoomIn?.Kill();
        m_InitialRotator?.Kill();
        m_InitialZoomIn = m_InitialRotator = null;
    }

    /// <summary>Turn limit to the left at the current zoom; on a widescreen as far as the opening view's corner has left the frame.</summary>
    public float MinHorizontalAngleForCurrentZoom
    {
        get
        {
            if (IsPortrait)
                return m_MinHorizontalAngle;
            var guard = GuardInViewport();
            return guard.X < 0f ? guard.X * FieldOfView * 1.4f : 0f;
        }
    }

    public float MaxHorizontalAngleForCurrentZoom => IsPortrait ? m_MaxHorizontalAngle : -MinHorizontalAngleForCurrentZoom;

    public float MaxVerticalChangeForCurrentZoom
    {
        get
        {
            if (IsPortrait)
                return 0f;
            var guard = GuardInViewport();
            return guard.Y < 0f ? -(guard.Y * FieldOfView) : 0f;
        }
    }

    private float FieldOfView => m_Camera?.FieldOfView ?? m_DesiredFOV;

    /// <summary>The guard point in the viewport of the camera as it stood at creation, at the current zoom.</summary>
    private Vector3 GuardInViewport()
    {
        if (m_Camera == null)
            return Vector3.Zero;
        var saved = m_Camera.Transform.Rotation;
        m_Camera.Transform.Rotation = Transform.FromEuler(m_InitialCameraRotation);
        var v = m_Camera.WorldToViewportPoint(m_MinHorizontalGuard);
        m_Camera.Transform.Rotation = saved;
        return v;
    }

    public void Zoom(float factor) => m_DesiredFOV = Math.Clamp((1f + factor) * m_DesiredFOV, m_MinFOV, m_MaxFOV);

    public void RotateCamera(float factor) =>
        m_CurrentAngle = Clamp(m_CurrentAngle + 5f * factor, MinHorizontalAngleForCurrentZoom, MaxHorizontalAngleForCurrentZoom);

    public void SetGamepadZoomDelta(float zoomDelta) => m_CurrentZoomDelta = zoomDelta;

    public void SetGamepadViewAxis(Vector2 secondaryAxis) => m_CurrentViewAxis = secondaryAxis;

    /// <summary>Swings the camera towards the object: from it back to the middle on a widescreen, towards it on a portrait screen.</summary>
    public void SetMeshToCenter(Renderer meshToCenter)
    {
        var forward = Transform.Forward;
        var f = new Vector3(forward.X, 0f, forward.Z);
        var d = meshToCenter.Bounds.Center - Transform.Position;
        d.Y = 0f;
        if (f.LengthSquared() < 1e-12f || d.LengthSquared() < 1e-12f)
            return;
        f = Vector3.Normalize(f);
        d = Vector3.Normalize(d);
        float angle = SignedAngle(f, d, Transform.Up);
        m_InitialRotator?.Kill();
        float end;
        if (IsWidescreen)
        {
            m_CurrentAngle = angle;
            end = 0f;
        }
        else
        {
            end = Clamp(angle + m_CurrentAngle, MinHorizontalAngleForCurrentZoom, MaxHorizontalAngleForCurrentZoom);
        }
        bool still = AccessibilitySettings.ReducedMotion;
        m_InitialRotator = Tween.To(() => m_CurrentAngle, v => m_CurrentAngle = v, end, still ? 0f : OpeningDuration)
            .SetDelay(still ? 0f : OpeningDelay).SetEase(Ease.InOutSine).SetTarget(this).OnComplete(() => m_InitialRotator = null);
    }

    protected override void OnUpdate()
    {
        if (m_Camera == null)
            return;
        if (InOpening)
        {
            m_Camera.FieldOfView = m_DesiredFOV;
            if (IsWidescreen)
                m_CurrentAngle = Clamp(m_CurrentAngle, MinHorizontalAngleForCurrentZoom, MaxHorizontalAngleForCurrentZoom);
            ApplyRotation();
            return;
        }

        float dt = Time.DeltaTime;
        if (Keyboard.IsHeld(Key.UpArrow))
            Zoom(-dt);
        if (Keyboard.IsHeld(Key.DownArrow))
            Zoom(dt);
        if (m_CurrentZoomDelta != 0f)
            Zoom(-m_CurrentZoomDelta * dt);
        if (m_CurrentViewAxis.X != 0f)
            RotateCamera(m_CurrentViewAxis.X * dt * 5f);
        if (m_CurrentViewAxis.Y != 0f)
            m_CurrentXAngle += m_CurrentViewAxis.Y * dt * -25f;

        float wheel = Mouse.WheelDelta;
        if (wheel != 0f)
            m_MouseZoomToApply = wheel * WheelImpulse;
        if (m_MouseZoomToApply != 0f)
        {
            float s = MathF.Sign(m_MouseZoomToApply);
            Zoom(s * dt * -2f);
            m_MouseZoomToApply = s * MathF.Max(0f, s * m_MouseZoomToApply - WheelDecay * dt);
        }

        if (m_Camera.FieldOfView != m_DesiredFOV)
            m_Camera.FieldOfView = m_DesiredFOV;

        if (Keyboard.IsHeld(Key.LeftArrow))
            RotateCamera(dt * 5f);
        if (Keyboard.IsHeld(Key.RightArrow))
            RotateCamera(dt * -5f);

        float minTurn = MinHorizontalAngleForCurrentZoom, maxTurn = MaxHorizontalAngleForCurrentZoom;
        if (PrimaryPointer.TryGet(out var screen, out bool began))
        {
            var p = m_Camera.ScreenToViewportPoint(new Vector3(screen, 0f));
            var viewport = new Vector2(p.X, p.Y);
            if (began)
            {
                m_MouseAnchorInViewport = viewport;
                m_MouseHorizAngleAnchor = new Vector2(m_CurrentAngle, m_CurrentXAngle);
                m_MouseFOVAnchor = m_DesiredFOV;
                m_PointerAnchored = true;
            }
            else if (m_PointerAnchored)
            {
                var d = viewport - m_MouseAnchorInViewport;
                float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
                m_CurrentAngle = m_MouseHorizAngleAnchor.X + (aspect + 1f) * -0.5f * d.X * (maxTurn - minTurn) * 1.5f;
                m_CurrentXAngle = m_MouseHorizAngleAnchor.Y + d.Y * MaxVerticalChangeForCurrentZoom * -2f;
            }
        }
        else
        {
            m_PointerAnchored = false;
        }

        m_DesiredFOV = Clamp(m_DesiredFOV, m_MinFOV, m_MaxFOV);
        m_CurrentAngle = Clamp(m_CurrentAngle, minTurn, maxTurn);
        float vertical = MaxVerticalChangeForCurrentZoom;
        m_CurrentXAngle = Clamp(m_CurrentXAngle, m_InitialCameraRotation.X - vertical, m_InitialCameraRotation.X + vertical);
        ApplyRotation();
    }

    private void ApplyRotation()
    {
        float z = Transform.LocalEulerAngles.Z;
        Transform.LocalEulerAngles = new Vector3(m_CurrentXAngle, m_CurrentAngle, z);
    }

    /// <summary>Written out rather than Math.Clamp, which throws when the limits cross.</summary>
    private static float Clamp(float value, float min, float max) => MathF.Max(min, MathF.Min(max, value));

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive when turning about <paramref name="axis"/> by the left-hand rule.</summary>
    internal static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot) * (180f / MathF.PI);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }
}
