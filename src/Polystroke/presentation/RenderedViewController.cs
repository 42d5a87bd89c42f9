using Polystroke.Engine;

namespace Polystroke.Presentation;

/// <summary>The deformation of the rendered view of the shape, through its material's "_DeformFactor".</summary>
public class RenderedViewController : Component
{
    public const string DeformFactorProperty = "_DeformFactor";

    public Material? CameraRenderedMaterial;

    private Tween? m_Tweener;
    private bool m_Started;

    internal Tween? Tweener => m_Tweener;

    public void StartDeformation(float duration)
    {
        var material = CameraRenderedMaterial;
        if (material == null)
            return;
        m_Tweener?.Kill();
        m_Started = true;
        material.SetFloat(DeformFactorProperty, 0f);
        m_Tweener = Tween.To(() => material.GetFloat(DeformFactorProperty), v => material.SetFloat(DeformFactorProperty, v), 100f, duration)
            .SetEase(Ease.InSine);
    }

    protected override void OnUpdate()
    {
        // Until a deformation has been asked for, nothing may leave the view deformed.
        if (!m_Started)
            CameraRenderedMaterial?.SetFloat(DeformFactorProperty, 0f);
    }

    protected override void OnDestroyed() => m_Tweener?.Kill();
}
