using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Image = Polystroke.Engine.UI.UIImage;

namespace Polystroke.Core;

/// <summary>
/// The ring an accepted tap leaves: it grows and fades, then stays as an invisible child of its marker
/// until the markers are rebuilt.
/// </summary>
public class TappedVertexAnimController : Component
{
    private const float Duration = 0.45f;
    private const float EndScale = 3.1f;

    private Image? m_Image;
    private Tween? m_ScaleTween;
    private Tween? m_FadeTween;

    protected override void OnCreated() => m_Image = GameObject.GetComponent<Image>();

    protected override void OnStart()
    {
        m_ScaleTween = Tweens.Scale(Transform, new Vector3(EndScale, EndScale, EndScale), Duration);
        if (m_Image != null)
            m_FadeTween = Tweens.FadeAlpha(m_Image, 0f, Duration);
    }

    protected override void OnDestroyed()
    {
        m_ScaleTween?.Kill();
        m_FadeTween?.Kill();
    }

    public void SetColor(Color vertexColor)
    {
        if (m_Image != null)
            m_Image.Color = vertexColor;
    }
}
