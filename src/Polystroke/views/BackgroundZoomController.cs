using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>
/// Keeps the background sprite covering the camera's view and eases its tint towards white, or a darker
/// white for levels that ask for it. The model view disables it while shown.
/// </summary>
public class BackgroundZoomController : Component
{
    public const string TintProperty = "_DiffuseTint";

    public Camera? CameraForBackground;
    public float BackgroundColorSpeedFactor = 0.015f;
    public float BackgroundTargetFactor = 0.95f;

    private Renderer? m_SpriteRenderer;

    protected override void OnCreated() => m_SpriteRenderer = GetComponent<Renderer>();

    /// <summary>Grows the sprite until its lower-left corner lies outside the viewport, with a margin.</summary>
    public void RescaleToFit()
    {
        if (m_SpriteRenderer == null || CameraForBackground == null)
            return;
        var corner = CameraForBackground.WorldToViewportPoint(m_SpriteRenderer.Bounds.Min);
        float factor = 1f;
        // A corner past the middle of the view cannot be pushed out by growing; that axis is left alone.
        if (corner.Y >= 0f && 1f - 2f * corner.Y - 0.01f > 0f)
            factor = 1f / (1f - 2f * corner.Y - 0.01f);
        if (corner.X >= 0f && 1f - 2f * corner.X - 0.01f > 0f)
            factor = MathF.Max(factor, 1f / (1f - 2f * corner.X - 0.01f));
        if (factor != 1f)
            Transform.LocalScale *= factor;
    }

    protected override void OnLateUpdate() => RescaleToFit();

    protected override void OnFixedUpdate()
    {
        var material = LevelManager.Instance?.PersistentBackgroundMaterial;
        if (material == null)
            return;
        var target = Color.White;
        var view = EventsDispatcher.ActiveInstance?.CurrentViewType ?? MenuViewsController.StoredCurrentView;
        if (EventsDispatcher.CurrentLevelOrNull() is { UsesDarkerBackground: true } && view is ViewType.LevelView or ViewType.ModelView)
            target = Color.White * BackgroundTargetFactor;
        var tint = material.GetColor(TintProperty);
        material.SetColor(TintProperty, tint * (1f - BackgroundColorSpeedFactor) + target * BackgroundColorSpeedFactor);
    }
}
