using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Presentation;

/// <summary>
/// The finished model's entrance: once the picture is uncovered, the model and its shadow go to the effect layer,
/// take the rendered view's deforming material and spring into shape (the level animations' deformation
/// sequence), and the confetti with them. The main shape camera then draws only the effect layer; the effect camera,
/// kept to the main one's projection and clear, draws everything else the main camera drew, before it.
/// </summary>
public class ModelEntrance : Component
{
    /// <summary>Seconds after success: the last triangles have swept open by then.</summary>
    public float Delay = 0.6f;
    public int EffectLayer = 16;
    public GeneralAnimationsController? Animations;
    public ShapePresenter? Presenter;
    /// <summary>Joins the model on the effect layer.</summary>
    public GameObject? Shadow;

    private float m_TimeAfterSuccess;
    private bool m_Entered;

    public bool Entered => m_Entered;

    protected override void OnUpdate()
    {
        if (m_Entered || EventsDispatcher.ActiveInstance is not { IsFinishedWithSuccess: true })
            return;
        m_TimeAfterSuccess += Time.DeltaTime;
        var root = Presenter?.CurrentShapeRoot;
        if (m_TimeAfterSuccess < Delay || root == null || root.IsDestroyed || Animations == null)
            return;
        // Only a model on the shown layer enters: one still being placed (hidden layer) waits.
        if (root.Layer == GameObject.HiddenLayer)
            return;
        m_Entered = true;
        var main = Animations.MainShapeCamera;
        var effect = Animations.EffectCamera;
        if (main != null && effect != null)
        {
            // The effect camera draws the rest first (the backdrop above all), the main camera the model over it.
            effect.CullingMask = main.CullingMask & ~(1 << EffectLayer);
            effect.Depth = main.Depth - 0.5f;
            effect.ClearFlags = main.ClearFlags;
            main.ClearFlags = CameraClearFlags.Depth;
        }
        root.SetLayerRecursively(EffectLayer);
        Shadow?.SetLayerRecursively(EffectLayer);
        // What falls in front of the model stays in front of it.
        Animations.ConfettiParticles?.GameObject.SetLayerRecursively(EffectLayer);
        var material = Animations.RenderedViewControl?.CameraRenderedMaterial;
        if (material != null)
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
                renderer.SharedMaterial = material;
        Animations.ShowShapeDestructionAnim();
    }

    protected override void OnLateUpdate()
    {
        var main = Animations?.MainShapeCamera;
        var effect = Animations?.EffectCamera;
        if (!m_Entered || main == null || effect == null)
            return;
        effect.Orthographic = main.Orthographic;
        effect.OrthographicSize = main.OrthographicSize;
        effect.FieldOfView = main.FieldOfView;
        effect.NearClipPlane = main.NearClipPlane;
        effect.FarClipPlane = main.FarClipPlane;
        effect.BackgroundColor = main.BackgroundColor;
    }
}
