using System.Collections;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Tween = Polystroke.Engine.Tween;

namespace Polystroke.Presentation;

/// <summary>
/// The level scene's effects: confetti on success, the failure lines, the deformation of the rendered view,
/// and the two shape cameras the reveal masks draw into.
/// </summary>
public class GeneralAnimationsController : Component, ILevelEndAnimations
{
    public const int DeformationCullingMask = 1 << 16;
    public const float DeformationDuration = 1.5f;

    private static readonly InstanceSlot<GeneralAnimationsController> s_ActiveInstance = new();
    private static readonly LevelSettings s_DefaultLevel = new();

    public ParticleSystem? ConfettiParticles;
    public Camera? EffectCamera;
    public Camera? MainShapeCamera;
    public GameObject? RenderedViewPivot;
    public RenderedViewController? RenderedViewControl;

    private Sequence? m_ErrorSequence;

    public static GeneralAnimationsController? ActiveInstance => s_ActiveInstance.Value;

    /// <summary>The effect camera while its object is active, otherwise the main shape camera.</summary>
    public Camera? ActiveShapeCamera =>
        EffectCamera != null && !EffectCamera.IsDestroyed && EffectCamera.GameObject.ActiveInHierarchy ? EffectCamera : MainShapeCamera;

    internal Sequence? ErrorSequence => m_ErrorSequence;

    protected override void OnCreated() => s_ActiveInstance.Set(this);

    protected override void OnDestroyed()
    {
        if (RenderedViewPivot != null && !RenderedViewPivot.IsDestroyed)
            Tween.KillAll(RenderedViewPivot);
        m_ErrorSequence?.Kill();
        s_ActiveInstance.Release(this);
    }

    private static LevelSettings CurrentLevel => LevelManager.Instance?.CurrentLevel ?? s_DefaultLevel;

    /// <summary>Colours the burst from the level's palette and fires it.</summary>
    public void ShowConfetti()
    {
        var particles = ConfettiParticles;
        if (particles == null || AccessibilitySettings.ReducedMotion)
            return;
        var level = CurrentLevel;
        // Both ends from the confetti colour, which the package picks to stand out on its backdrop: the pale
        // drawn-edge colour vanished into light backgrounds.
        var (low, high) = ConfettiColours(level);
        particles.StartColorMin = low;
        particles.StartColorMax = high;
        particles.Play();
        // The engine's particles have no burst settings of their own: the whole allowance goes at once.
        particles.Emit(particles.MaxParticles);
    }

    /// <summary>The darker and the lighter end of the level's confetti.</summary>
    public static (Color Low, Color High) ConfettiColours(LevelSettings level)
    {
        var c = level.SecondConfettiColor;
        return (new Color(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, 1f),
            new Color(Math.Min(c.r * 1.15f, 1f), Math.Min(c.g * 1.15f, 1f), Math.Min(c.b * 1.15f, 1f), 1f));
    }

    /// <summary>The lines turn red, then fade out with the vertices before the restart.</summary>
    public void ShowErrorLinesAnimation()
    {
        var shapeUI = ShapeUIController.ActiveInstance;
        if (shapeUI == null)
            return;
        shapeUI.StartBlinkingRedLines();
        shapeUI.ErrorLineColor = CurrentLevel.EdgeColor;

        m_ErrorSequence?.Kill();
        var sequence = Tween.Sequence();
        sequence.Insert(0.2f, Tween.To(() => shapeUI.ErrorLineColor, c => shapeUI.ErrorLineColor = c, new Color(0.9f, 0.4f, 0.4f, 1f), 0.2f));
        sequence.Insert(0.2f, Tween.To(() => shapeUI.VertexColor, c => shapeUI.VertexColor = c, new Color(0.8f, 0.34f, 0.34f, 1f), 0.2f));
        sequence.Insert(1.0f, Tween.To(() => shapeUI.ErrorLineColor, c => shapeUI.ErrorLineColor = c, new Color(0.9f, 0.4f, 0.4f, 0f), 0.2f));
        sequence.Insert(1.0f, Tween.To(() => shapeUI.VertexColor, c => shapeUI.VertexColor = c, new Color(0.65f, 0.15f, 0.15f, 0f), 0.1f));
        sequence.SetTarget(shapeUI);
        m_ErrorSequence = sequence;
    }

    /// <summary>Hands the shape over to the effect camera and deforms the rendered view.</summary>
    public void ShowShapeDestructionAnim() => StartRoutine(ShapeDestruction());

    private IEnumerator ShapeDestruction()
    {
        yield return WaitForEndOfFrame.Instance;
        if (MainShapeCamera != null)
            MainShapeCamera.CullingMask = DeformationCullingMask;
        EffectCamera?.GameObject.SetActive(true);
        RenderedViewControl?.StartDeformation(DeformationDuration);
    }
}
