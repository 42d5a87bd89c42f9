using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>
/// Fades the loader's logo, then its background, once the game scene is active, and then ends the boot
/// sequence. Disabled until the fade begins.
/// </summary>
public class LoadingCanvasFadeout : Component, ILoaderInitializable
{
    public const float JapaneseLogoLift = 160f;
    public const float PortraitLogoSpread = 150f;
    public const float DoneAlpha = 0.001f;

    public GameObject? BackgroundImageToControl;
    public float FadeOutSpeed = 2f;
    /// <summary>[0] the logo, [1] the logo shown in addition on a Japanese system.</summary>
    public Graphic?[] LogoImages = [];

    private Graphic? m_BackgroundImage;
    private float m_Progress;
    private bool m_Started;

    public float Progress => m_Progress;

    protected override void OnCreated()
    {
        var first = Logo(0);
        first?.GameObject.SetActive(true);
        if (!string.Equals(Application.SystemLanguage, "Japanese", StringComparison.Ordinal))
            return;
        var second = Logo(1);
        second?.GameObject.SetActive(true);
        float lift = JapaneseLogoLift;
        bool portrait = Screen.Height > Screen.Width;
        if (portrait)
            lift += PortraitLogoSpread;
        if (first != null)
            first.RectTransform.AnchoredPosition += new Vector2(0f, lift);
        if (second != null && portrait)
            second.RectTransform.AnchoredPosition -= new Vector2(0f, PortraitLogoSpread);
    }

    public void OnLoadingStageChanged(LoadingSceneStage newStage)
    {
        if (newStage == LoadingSceneStage.FadingOut)
            Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (!m_Started)
        {
            m_BackgroundImage = BackgroundImageToControl?.GetComponent<Graphic>();
            // The game scene is live under the fading logo: clicks go through to it.
            if (m_BackgroundImage != null)
                m_BackgroundImage.RaycastTarget = false;
            m_Started = true;
        }
        m_Progress += FadeOutSpeed * Time.UnscaledDeltaTime;
        float logoAlpha = Math.Clamp(1.5f - m_Progress, 0f, 1f);
        float backgroundAlpha = Math.Clamp(3.5f - 1.5f * m_Progress, 0f, 1f);
        foreach (var logo in LogoImages)
        {
            if (logo == null)
                continue;
            // A logo drawn from several shapes fades as one through its group.
            if (logo.GetComponent<CanvasGroup>() is { } group)
                group.Alpha = logoAlpha;
            else
                logo.Color = logo.Color.WithAlpha(logoAlpha);
        }
        if (m_BackgroundImage != null)
            m_BackgroundImage.Color = m_BackgroundImage.Color.WithAlpha(backgroundAlpha);
        if (backgroundAlpha < DoneAlpha)
        {
            Enabled = false;
            m_Started = false;
            LoadingSceneController.Instance?.ChangeStageWithNotification(LoadingSceneStage.Complete);
        }
    }

    private Graphic? Logo(int index) => index < LogoImages.Length ? LogoImages[index] : null;
}
