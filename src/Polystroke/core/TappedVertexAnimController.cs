using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Core;

/// <summary>
/// The ring an accepted tap leaves: it grows and fades, then stays as an invisible child of its marker
/// until the markers are rebuilt.
/// </summary>
public class TappedVertexAnimController : Component
{
    private const float Duration = 0.45f;
    private const float EndScale = 3.1f;

    private UIImage? m_Image;
    private Tween? m_ScaleTween;
    private Tween? m_FadeTween;

    protected override void OnCreated() => m_Image = GameObject.GetComponent<UIImage>();

    protected override void OnStart()
    {
        m_ScaleTween = Transform.ScaleTo(EndScale, Duration);
        var image = m_Image;
        if (image != null)
            m_FadeTween = Tween.To(() => image.Color.a, a => image.Color = image.Color.WithAlpha(a), 0f, Duration).SetTarget(image);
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
