using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// Screenshots of a level's model for checking its shadow and its motion (the desktop program's "--model-shots"):
/// PREFIX-before.png before the first move of the autoplayer, PREFIX-after.png once the solved model stands still
/// in the model view on its fully deepened shadow, and PREFIX-later.png one second after that.
/// </summary>
public sealed class ModelShots
{
    /// <summary>Quiet time in the model view before the first of the two model shots.</summary>
    public const float SettleSeconds = 0.5f;
    public const float ShotInterval = 1f;

    private readonly string m_Prefix;
    private string? m_Pending;
    private double m_SettledSince = -1.0;
    private double m_AfterTakenAt = -1.0;

    public ModelShots(string prefix)
    {
        m_Prefix = prefix;
        AutoPlayer.FirstMoveComing += () => m_Pending ??= m_Prefix + "-before.png";
    }

    public bool Finished { get; private set; }

    /// <summary>After each frame: the file to save the frame's picture to, if one is due.</summary>
    public string? Step()
    {
        if (m_Pending != null)
        {
            var file = m_Pending;
            m_Pending = null;
            return file;
        }
        if (Finished)
            return null;
        double now = Time.RealTimeSinceStartAsDouble;
        if (m_AfterTakenAt >= 0.0)
        {
            if (Time.TimeSinceStartAsDouble - m_AfterTakenAt < ShotInterval)
                return null;
            Finished = true;
            return m_Prefix + "-later.png";
        }
        if (!IsSettled())
        {
            m_SettledSince = -1.0;
            return null;
        }
        if (m_SettledSince < 0.0)
            m_SettledSince = now;
        if (now - m_SettledSince < SettleSeconds)
            return null;
        m_AfterTakenAt = Time.TimeSinceStartAsDouble;
        return m_Prefix + "-after.png";
    }

    /// <summary>The solved model stands in the model view: no view switch, no tween moving it, its shadow at full depth.</summary>
    internal static bool IsSettled()
    {
        var events = EventsDispatcher.ActiveInstance;
        var parts = GameScene.Current;
        var presenter = ShapePresenter.ActiveInstance;
        var entrance = GeneralAnimationsController.ActiveInstance?.GetComponent<ModelEntrance>();
        if (events is not { IsFinishedWithSuccess: true, CurrentViewType: ViewType.ModelView } || events.MenuViews is not { InViewSwitch: false }
            || parts == null || presenter == null || entrance is not { Entered: true })
            return false;
        var deform = GeneralAnimationsController.ActiveInstance?.RenderedViewControl?.Tweener;
        var quad = parts.Shadow.Quad;
        return deform is not { IsActive: true } && presenter.RotationTween is not { IsActive: true } && quad.CurrentIntensity >= quad.MaxIntensity;
    }
}
