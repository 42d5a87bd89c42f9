using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Designer;

/// <summary>
/// Two entries of the options view, whichever object shows it, each a button and a key: "Level designer" (F2)
/// opens the designer on the current level, "Play a level code" (F3) plays the level code on the clipboard. A
/// line under them says why a code was refused (in the error colour) when one is.
/// </summary>
public class DesignerOptionsKeys : Component
{
    public const string Hint = "F3 plays the level code on the clipboard (the designer's Copy level code).";
    public const float MessageSeconds = 5f;

    public ViewController? OptionsView;
    public Text? HintText;

    private float m_MessageLeft;

    /// <summary>The last message shown (a refused code), or the hint.</summary>
    public string ShownText => HintText?.Value ?? Hint;

    /// <summary>Puts the keys on the game scene's options view (the view whose type is the options view).</summary>
    public static DesignerOptionsKeys? AttachToOptionsView()
    {
        var menu = GameObject.FindObjectOfType<MenuViewsController>(includeInactive: true);
        ViewController? options = null;
        // The options view of this screen's shape: the phone and widescreen forms are both in the scene.
        var excluded = Screen.Width > Screen.Height ? ViewScreenType.MobileOnly : ViewScreenType.WidescreenOnly;
        foreach (var view in menu?.ViewControllers ?? [])
        {
            if (view != null && view.GetViewType() == ViewType.OptionsView && view.GetViewScreenType() != excluded)
            {
                options = view;
                break;
            }
        }
        if (options == null)
            return null;
        var obj = options.GameObject;
        var keys = obj.GetComponent<DesignerOptionsKeys>() ?? obj.AddComponent<DesignerOptionsKeys>();
        keys.OptionsView = options;
        keys.BuildHint();
        return keys;
    }

    private void BuildHint()
    {
        if (HintText != null)
            return;
        var line = new GameObject("Designer keys") { Layer = GameObject.UILayer };
        line.Transform.SetParent(Transform, false);
        if (Canvas.Of(GameObject) == null)
        {
            line.AddComponent<Canvas>().SortingOrder = 20;
            line.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        }
        var rect = line.GetComponent<RectTransform>() ?? line.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(-60f, 130f);
        rect.AnchoredPosition = new Vector2(0f, 8f);
        // The two entries as buttons for the mouse, with their keys named on them.
        DesignerButton = Scenes.UIBuilder.Button(line, "Level designer", "Level designer (F2)", new Vector2(0.5f, 1f), new Vector2(-230f, -32f),
            new Vector2(420f, 60f), DesignerColors.Button, DesignerColors.Ink, OpenDesigner, 28f);
        PlayCodeButton = Scenes.UIBuilder.Button(line, "Play a level code", "Play a level code (F3)", new Vector2(0.5f, 1f), new Vector2(230f, -32f),
            new Vector2(420f, 60f), DesignerColors.Button, DesignerColors.Ink, () => PlayClipboardCode(), 28f);
        var textObject = new GameObject("Message") { Layer = GameObject.UILayer };
        textObject.Transform.SetParent(line.Transform, false);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.AnchorMin = new Vector2(0f, 0f);
        textRect.AnchorMax = new Vector2(1f, 0f);
        textRect.Pivot = new Vector2(0.5f, 0f);
        textRect.SizeDelta = new Vector2(0f, 50f);
        var text = textObject.AddComponent<Text>();
        text.Value = Hint;
        text.FontSize = 26f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = DesignerColors.Ink;
        HintText = text;
        m_Line = line;
    }

    private GameObject? m_Line;

    public Button? DesignerButton;
    public Button? PlayCodeButton;

    private void OpenDesigner() => DesignerScene.Open(LevelManager.Instance?.CurrentLevel);

    private bool OptionsShown()
    {
        var menu = EventsDispatcher.ActiveInstance?.MenuViews ?? GameObject.FindObjectOfType<MenuViewsController>();
        return menu != null && menu.Initialized && !menu.InViewSwitch && menu.CurrentViewType == ViewType.OptionsView
               && (OptionsView == null || menu.CurrentView == OptionsView) && menu.CurrentView?.IsShown == true;
    }

    protected override void OnUpdate()
    {
        bool shown = OptionsShown();
        if (m_Line != null && m_Line.ActiveSelf != shown)
            m_Line.SetActive(shown);
        if (m_MessageLeft > 0f)
        {
            m_MessageLeft -= Time.UnscaledDeltaTime;
            if (m_MessageLeft <= 0f && HintText != null)
            {
                HintText.Value = Hint;
                HintText.Color = DesignerColors.Ink;
            }
        }
        if (!shown)
            return;
        if (Keyboard.WentDown(Key.F2))
            OpenDesigner();
        else if (Keyboard.WentDown(Key.F3))
            PlayClipboardCode();
    }

    /// <summary>Plays the code on the clipboard, or says why not; a refused code changes nothing.</summary>
    public bool PlayClipboardCode()
    {
        var catalogue = GameScenes.Catalogue;
        if (catalogue == null)
            return Refuse("There is no catalogue to play a level code with.");
        if (!LevelCode.TryDecode(Clipboard.Text, catalogue, out var level, out string? error))
            return Refuse(error ?? "That is not a level code.");
        DesignerPlaySession.PlayCode(level!);
        return true;
    }

    private bool Refuse(string message)
    {
        Log.Warning("Level code refused: " + message);
        if (HintText != null)
        {
            HintText.Value = message;
            HintText.Color = DesignerColors.Disconnected;
        }
        m_MessageLeft = MessageSeconds;
        return false;
    }
}
