/*
 * Drives the alpha of one material's tint through three tweens in turn: a fade in from zero, an
 * endless loop between the two fade levels, and a fade to zero. StartAnimation clears any earlier
 * run and begins the first, whose completion creates the loop, and OnUpdate ends the loop once a
 * pointer is held. The stored flag is separate from all this: StartAnimation does not read it, so
 * the caller has to check WasShown.
 */
using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>
/// The pulsing hint that the model can be turned. Shown until the player has once left the model view;
/// it fades out at the first touch.
/// </summary>
public class ModelRotationIconController : Component
{
    public const string ShownKey = "ModelPreviewShown";
    public const string TintProperty = "_DiffuseTint";

    public Renderer? MyRenderer;
    public float MinFade = 0.5f;
    public float MaxFade = 0.7f;
    public float FadeTime = 0.8f;

    private Material? m_MyMaterial;
    private Tween? m_CurInitTween;
    private Tween? m_CurSequence;
    private Tween? m_CurEndTween;

    internal bool IsPulsing => m_CurSequence is { IsActive: true };
    internal bool IsFadingOut => m_CurEndTween is { IsActive: true };
    internal float Alpha => m_MyMaterial?.GetColor(TintProperty).a ?? 0f;

    /// <summary>True once the hint has been dismissed for good.</summary>
    public static bool WasShown => Preferences.GetInt(ShownKey, 0) != 0;

    public void StartAnimation()
    {
        StopAll();
        if (MyRenderer == null)
            return;
        m_MyMaterial = MyRenderer.Material;
        GameObject.SetActive(true);
        MyRenderer.GameObject.SetActive(true);
        if (m_MyMaterial == null)
            return;
        m_MyMaterial.SetColor(TintProperty, m_MyMaterial.GetColor(TintProperty).WithAlpha(0f));
        m_CurInitTween = FadeTo(MinFade).OnComplete(() =>
        {
            m_CurSequence = Tween.Sequence().Append(FadeTo(MaxFade)).Append(FadeTo(MinFade)).SetLoops(-1);
        });
    }

    protected override void OnUpdate()
    {
        // A press during the fade in has no effect unless it is still held once the loop runs. The
        // null check lets the fade out start once per run.
        if (IsPulsing && m_CurEndTween == null && PointerHeld())
        {
            m_CurInitTween?.Kill();
            m_CurSequence?.Kill();
            m_CurEndTween = FadeTo(0f);
        }
    }

    private static bool PointerHeld() => Mouse.IsHeld(MouseButton.Primary) || Touches.Count > 0 && Touches.Get(0).Phase != TouchPhase.Ended;

    /// <summary>Dismisses the hint for good.</summary>
    public void SetAsShown()
    {
        Preferences.SetInt(ShownKey, 1);
        Preferences.Save();
    }

    private Tween FadeTo(float alpha)
    {
        // The local copy ties both lambdas to this material even if the field is assigned again
        // while the tween runs.
        var material = m_MyMaterial!;
        return Tween.To(() => material.GetColor(TintProperty).a,
            a => material.SetColor(TintProperty, material.GetColor(TintProperty).WithAlpha(a)), alpha, FadeTime);
    }

    private void StopAll()
    {
        m_CurInitTween?.Kill();
        m_CurSequence?.Kill();
        m_CurEndTween?.Kill();
        // Clearing the end tween matters as much as killing it: OnUpdate starts no new fade out
        // while this field is set.
        m_CurInitTween = m_CurSequence = m_CurEndTween = null;
    }

    protected override void OnDestroyed() => StopAll();
}
