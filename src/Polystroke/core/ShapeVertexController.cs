using System.Numerics;
using Polystroke.Construction;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Services;

namespace Polystroke.Core;

/// <summary>
/// The on-screen marker of one vertex: turns taps, clicks and drags over it into choices for the move
/// engine and colours itself from the vertex's state. Its template belongs off the "UI" layer: the move
/// engine stops dragging over anything on that layer, which is meant for buttons over the shape.
/// </summary>
public class ShapeVertexController : Component, IPointerEnterHandler, IPointerClickHandler
{
    private const float FadeOutDuration = 0.25f;

    /// <summary>Overwritten every frame with the engine's VertexColor.</summary>
    public Color PassiveColor = Color.White;
    public Color CurrentColor = Color.White;
    public bool DrawDebugInfo;
    /// <summary>The tap ring; carries a TappedVertexAnimController.</summary>
    public Template? TappedAnimPrefab;
    /// <summary>The area in which a press counts as a press on this vertex; the marker's own rectangle when unset.</summary>
    public RectTransform? ClickCatcher;
    public float SizeInWidescreen = 80f;

    private UIImage? m_Image;
    private ShapeUIController? m_ShapeUIController;
    private ShapeVertex m_ConnectedVertex = null!;
    private bool m_InAnim;
    private Tween? m_FadeTween;

    public ShapeVertex ConnectedVertex => m_ConnectedVertex;

    /// <summary>Position of the vertex in the shape's list, kept by the move engine to avoid searching it.</summary>
    internal int VertexIndex { get; set; } = -1;

    internal Vector2 AnchoredPosition => GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

    internal UIImage? Image => m_Image;

    public void SetVertex(ShapeVertex vertex) => m_ConnectedVertex = vertex;

    public void SetParentController(ShapeUIController shapeUIController) => m_ShapeUIController = shapeUIController;

    protected override void OnCreated()
    {
        m_Image = GameObject.GetComponent<UIImage>();
        if (PlayPointer.IsWidescreen && GameObject.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new Vector2(SizeInWidescreen, SizeInWidescreen);
    }

    protected override void OnUpdate()
    {
        if (m_InAnim || m_ShapeUIController == null || m_ConnectedVertex == null)
            return;
        PassiveColor = m_ShapeUIController.VertexColor;
        if (m_Image == null)
            return;
        bool enabled = m_ConnectedVertex.IsActive;
        var color = m_ConnectedVertex.IsCurrent ? CurrentColor : PassiveColor;
        if (m_ConnectedVertex.IsCurrent && EventsDispatcher.ActiveInstance?.IsFinishedWithFailure == true)
        {
            color = m_ShapeUIController.ErrorLineColor;
            enabled = true;
        }
        m_Image.Enabled = enabled;
        m_Image.Color = color;
    }

    protected override void OnDestroyed()
    {
        if (m_Image != null)
            Tween.KillAll(m_Image);
        m_FadeTween = null;
    }

    /// <summary>
    /// A choice of this marker's vertex with the pointer at <paramref name="screenPos"/>. When it is refused
    /// and <paramref name="checkOthers"/> is set, the other markers whose click area holds the point are tried
    /// in vertex order.
    /// </summary>
    public bool OnVertexClicked(bool checkOthers, Vector2 screenPos)
    {
        if (m_ShapeUIController == null || m_ConnectedVertex == null)
            return false;

        if (m_ConnectedVertex.IsActive)
        {
            if (ShapeOverlayController.ActiveInstance?.ShapeLoaded != true)
                return false;
            if (m_ShapeUIController.OnVertexClicked(this))
            {
                var ring = TappedAnimPrefab?.Instantiate(Transform, false);
                ring?.GetComponent<TappedVertexAnimController>()?.SetColor(CurrentColor);
                var audio = AudioManager.Instance;
                if (EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess == true)
                {
                    PlayClip(audio?.Settings.GameWon);
                }
                else
                {
                    if (FirebaseRemoteConfigManager.Instance?.SupervibEnabled == true)
                        HapticsManager.Instance?.TriggerMediumImpact();
                    else
                        HapticsManager.Instance?.TriggerLightImpact();
                    PlayClip(audio?.Settings.VertexConnected);
                }
                return true;
            }
            if (checkOthers)
            {
                if (TryOthers(screenPos))
                    return true;
                if (m_ConnectedVertex.IsActive && !m_ConnectedVertex.IsCurrent)
                    PlayClip(AudioManager.Instance?.Settings.IncorrectVertex);
            }
            return false;
        }

        return checkOthers && TryOthers(screenPos);
    }

    private bool TryOthers(Vector2 screenPos)
    {
        foreach (var other in m_ShapeUIController!.GetSecondaryVerticesForClick(this, screenPos))
        {
            if (other.OnVertexClicked(false, screenPos))
                return true;
        }
        return false;
    }

    /// <summary>The screen point lies inside the click area.</summary>
    public bool CanBeClickedHere(Vector2 position)
    {
        var area = ClickCatcher ?? GameObject.GetComponent<RectTransform>();
        return area != null && area.ContainsScreenPoint(position);
    }

    /// <summary>The line left this vertex; a vertex with nothing left to draw fades out.</summary>
    public void OnVertexLosesCurrent()
    {
        if (m_ConnectedVertex.IsActive || m_Image == null)
            return;
        m_InAnim = true;
        m_FadeTween?.Kill();
        var image = m_Image;
        m_FadeTween = Tween.To(() => image.Color.a, a => image.Color = image.Color.WithAlpha(a), 0f, FadeOutDuration)
            .SetTarget(image)
            .OnComplete(() =>
        {
            m_InAnim = false;
            m_FadeTween = null;
        });
    }

    /// <summary>Dragging over the marker with the button or finger down chooses it.</summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        if (PlayPointer.PrimaryHeld)
            OnVertexClicked(true, eventData.Position);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            OnVertexClicked(true, eventData.PressPosition);
    }

    private static void PlayClip(string? clip) => AudioManager.Instance?.PlaySound(clip);
}
