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
    /// <summary>The refused marker shakes sideways and flushes red this long (the decorators' shrink time).</summary>
    public const float RefusalDuration = 0.3f;
    /// <summary>Largest sideways swing of a refused marker, in canvas units.</summary>
    public const float RefusalAmplitude = 9f;
    private const float RefusalSwings = 3f;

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
    // Seconds into the refusal shake; negative while none runs.
    private float m_RefusalTime = -1f;
    private Vector2 m_RestPosition;

    public ShapeVertex ConnectedVertex => m_ConnectedVertex;

    /// <summary>Position of the vertex in the shape's list, kept by the move engine to avoid searching it.</summary>
    internal int VertexIndex { get; set; } = -1;

    internal Vector2 AnchoredPosition => GameObject.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

    internal UIImage? Image => m_Image;

    /// <summary>The refusal shake is running.</summary>
    internal bool ShowsRefusal => m_RefusalTime >= 0f;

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
        float refusal = AdvanceRefusal();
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
        if (refusal > 0f)
            color = Color.Lerp(color, m_ShapeUIController.ErrorLineColor.WithAlpha(color.a), refusal);
        m_Image.Enabled = enabled;
        m_Image.Color = color;
    }

    /// <summary>Shows the player that the move was refused, with or without sound: a short shake and a red flush.</summary>
    internal void StartRefusal()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null)
            return;
        if (m_RefusalTime < 0f)
            m_RestPosition = rect.AnchoredPosition;
        m_RefusalTime = 0f;
    }

    /// <summary>Moves the shake on by one frame; the strength of the red flush, 0 once it is over.</summary>
    private float AdvanceRefusal()
    {
        if (m_RefusalTime < 0f)
            return 0f;
        var rect = GameObject.GetComponent<RectTransform>();
        m_RefusalTime += Time.DeltaTime;
        if (m_RefusalTime >= RefusalDuration || rect == null)
        {
            m_RefusalTime = -1f;
            if (rect != null)
                rect.AnchoredPosition = m_RestPosition;
            return 0f;
        }
        float k = m_RefusalTime / RefusalDuration;
        float swing = MathF.Sin(k * RefusalSwings * 2f * MathF.PI) * (1f - k) * RefusalAmplitude;
        rect.AnchoredPosition = m_RestPosition + new Vector2(swing, 0f);
        return MathF.Sin(k * MathF.PI);
    }

    protected override void OnDestroyed()
    {
        if (m_Image != null)
            Tween.KillAll(m_Image);
        m_FadeTween = null;
    }

    /// <summary>
    /// A choice of this marker's vertex with the pointer at <paramref name="screenPos"/>. With
    /// <paramref name="checkOthers"/> the press goes to the marker nearest the point among the active markers
    /// whose click area holds it (this one included), so overlapping click areas give the vertex the player
    /// aimed at; a press nearest the current vertex makes no move.
    /// </summary>
    public bool OnVertexClicked(bool checkOthers, Vector2 screenPos)
    {
        if (m_ShapeUIController == null || m_ConnectedVertex == null)
            return false;
        if (!checkOthers)
            return Choose(warnWhenRefused: false);
        var nearest = m_ShapeUIController.NearestClickableMarker(screenPos, this);
        return nearest != null && nearest.Choose(warnWhenRefused: true);
    }

    /// <summary>
    /// The choice of this very vertex: the move engine decides; an accepted move leaves a tap ring, a sound and
    /// a vibration, a refused one (when asked) the warning sound and a shake of the marker.
    /// </summary>
    internal bool Choose(bool warnWhenRefused)
    {
        if (m_ShapeUIController == null || m_ConnectedVertex == null || !m_ConnectedVertex.IsActive)
            return false;
        if (ShapeOverlayController.ActiveInstance?.ShapeLoaded != true)
            return false;
        if (m_ShapeUIController.OnVertexClicked(this))
        {
            var ring = TappedAnimPrefab?.Instantiate(Transform, false);
            if (ring?.GetComponent<RectTransform>() is { } ringRect)
                ringRect.SizeDelta *= m_ShapeUIController.MarkerScale;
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
        if (warnWhenRefused && !m_ConnectedVertex.IsCurrent)
        {
            PlayClip(AudioManager.Instance?.Settings.IncorrectVertex);
            if (EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess != true)
                StartRefusal();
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

    /// <summary>
    /// Dragging over the marker with the button or finger down chooses its vertex, and only it: a drag makes
    /// one move per marker it reaches, never one for a neighbour whose click area the pointer merely crosses.
    /// Where markers overlap, the one nearest the pointer is the one reached.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!PlayPointer.PrimaryHeld || m_ShapeUIController == null)
            return;
        var reached = m_ShapeUIController.NearestMarkerUnder(eventData.Position, this);
        if (!reached.ConnectedVertex.IsCurrent)
            reached.Choose(warnWhenRefused: true);
    }

    /// <summary>
    /// A click or tap: goes to the nearest vertex at the press. A finger that came down on a marker already
    /// moved there as it entered, so its lift lands on the current vertex and makes no second move.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            OnVertexClicked(true, eventData.PressPosition);
    }

    private static void PlayClip(string? clip) => AudioManager.Instance?.PlaySound(clip);
}
