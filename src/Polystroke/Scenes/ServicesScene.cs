using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// The game scene's pieces of the platform services: the start-up logo panel, the level rating panel, the
/// toast of an earned achievement and the achievements list, each on a canvas of its own above the views.
/// </summary>
public static class ServicesScene
{
    public const int AchievementsListSortingOrder = 700;
    public const int RatingPanelSortingOrder = 800;
    public const int ToastSortingOrder = 850;
    public const int StartUpPanelSortingOrder = 900;

    private static readonly Color Card = new(1f, 0.99f, 0.96f, 1f);
    private static readonly Color Dim = new(0.1f, 0.12f, 0.11f, 0.55f);
    private static readonly Color ButtonFill = new(0.93f, 0.9f, 0.82f, 1f);

    public sealed class Parts
    {
        public InterstitialCameraController? StartUpPanel;
        public ReviewPanelController RatingPanel = null!;
        public AchievementToast Toast = null!;
        public AchievementsListController AchievementsList = null!;
    }

    public static Parts Build(EventsDispatcher events)
    {
        var parts = new Parts
        {
            StartUpPanel = BuildStartUpPanel(),
            RatingPanel = BuildRatingPanel(),
            Toast = BuildToast(),
            AchievementsList = BuildAchievementsList(),
        };
        events.InterstitialPanel = parts.StartUpPanel;
        events.ReviewPanel = parts.RatingPanel.GameObject;
        return parts;
    }

    private static GameObject OwnCanvas(string name, int sortingOrder)
    {
        var root = Ui.Canvas(name, sortingOrder).GameObject;
        root.SetActive(false);
        return root;
    }

    // ---- Start-up panel ----

    private static InterstitialCameraController BuildStartUpPanel()
    {
        var root = OwnCanvas("StartUpPanel", StartUpPanelSortingOrder);
        var background = Ui.Child(root, "Background");
        Ui.Stretch(background);
        var backgroundImage = Ui.Image(background, ImageShape.Rectangle, LoaderScene.Background, raycast: true);

        var logo = Ui.Child(root, "Logo");
        Ui.Place(logo, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 700f));
        logo.AddComponent<CompanyLogoController>();
        BuildEmblem(logo);

        // Over everything: a press anywhere closes the panel early.
        var close = Ui.Child(root, "Close");
        Ui.Stretch(close);
        var closeImage = Ui.Image(close, ImageShape.Rectangle, new Color(0f, 0f, 0f, 0f), raycast: true);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        button.OnClick.AddListener(() => EventsDispatcher.ActiveInstance?.OnCloseInterstitialClicked());
        close.AddComponent<CloseInterstitialController>();

        var panel = root.AddComponent<InterstitialCameraController>();
        panel.BackgroundToFade = backgroundImage;
        panel.LogoToShrink = logo.Transform;
        // The game events show it at the first load of the scene and remove it at later ones.
        return panel;
    }

    /// <summary>A low-poly gem of five vertices drawn in one stroke, the studio's mark, with the name under it.</summary>
    private static void BuildEmblem(GameObject logo)
    {
        var mark = Ui.Child(logo, "Mark");
        Ui.Place(mark, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(420f, 420f));
        Vector2[] v = [new(210f, 400f), new(400f, 250f), new(320f, 30f), new(100f, 30f), new(20f, 250f)];
        var faces = new (int A, int B, int C, Color Colour)[]
        {
            (0, 1, 4, new Color(0.91f, 0.45f, 0.32f, 1f)),
            (4, 1, 2, new Color(0.96f, 0.7f, 0.36f, 1f)),
            (4, 2, 3, new Color(0.42f, 0.62f, 0.52f, 1f)),
        };
        foreach (var (a, b, c, colour) in faces)
        {
            var face = Ui.Child(mark, "Face");
            Ui.Stretch(face);
            var line = face.AddComponent<UILineRenderer>();
            line.LineWidth = 10f;
            line.Color = colour;
            line.Points = [v[a], v[b], v[b], v[c], v[c], v[a]];
        }
        var stroke = Ui.Child(mark, "Stroke");
        Ui.Stretch(stroke);
        var outline = stroke.AddComponent<UILineRenderer>();
        outline.LineWidth = 16f;
        outline.Color = LoaderScene.Ink;
        outline.Points = [v[0], v[1], v[1], v[2], v[2], v[3], v[3], v[4], v[4], v[0]];
        for (int i = 0; i < v.Length; i++)
        {
            var dot = Ui.Child(mark, "Vertex" + i);
            float size = i == 0 ? 48f : 36f;
            Ui.Place(dot, Vector2.Zero, v[i], new Vector2(size, size));
            Ui.Image(dot, ImageShape.Circle, i == 0 ? LoaderScene.Accent : LoaderScene.Ink);
        }
        var name = Ui.Child(logo, "Studio");
        Ui.Place(name, new Vector2(0.5f, 0.5f), new Vector2(0f, -240f), new Vector2(700f, 90f));
        Ui.Label(name, "Polystroke Studio", 64f, LoaderScene.Ink, bold: true);
    }

    // ---- Rating panel ----

    private static ReviewPanelController BuildRatingPanel()
    {
        var root = OwnCanvas("RatingPanel", RatingPanelSortingOrder);
        var dim = Ui.Child(root, "Dim");
        Ui.Stretch(dim);
        Ui.Image(dim, ImageShape.Rectangle, Dim, raycast: true);

        var card = Ui.Child(root, "Card");
        Ui.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 760f));
        Ui.Image(card, ImageShape.RoundedRectangle, Card, 40f);

        var title = Ui.Child(card, "Title");
        Ui.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(860f, 80f));
        Ui.Label(title, "Rate this level", 64f, LevelHud.Ink, bold: true);

        var nameLabel = Ui.Child(card, "NameLabel");
        Ui.Place(nameLabel, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(800f, 50f));
        Ui.Label(nameLabel, "Your name", 32f, LevelHud.Ink);

        var field = Ui.Child(card, "PlayerName");
        Ui.Place(field, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(760f, 96f));
        var fieldImage = Ui.Image(field, ImageShape.RoundedRectangle, Color.White, 24f, raycast: true);
        var input = field.AddComponent<InputField>();
        input.TargetGraphic = fieldImage;
        input.CharacterLimit = ReviewPanelController.MaximumNameLength;
        var fieldText = Ui.Child(field, "Text");
        Ui.Stretch(fieldText, 20f);
        input.TextComponent = Ui.Label(fieldText, "", 40f, LevelHud.Ink, TextAnchor.MiddleLeft);
        var placeholder = Ui.Child(field, "Placeholder");
        Ui.Stretch(placeholder, 20f);
        input.Placeholder = Ui.Label(placeholder, "Type your name", 40f, new Color(0.55f, 0.57f, 0.55f, 1f), TextAnchor.MiddleLeft);

        var resend = Ui.Child(card, "Resend");
        Ui.Place(resend, new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(760f, 80f));
        var panel = root.AddComponent<ReviewPanelController>();
        panel.PlayerName = input;
        panel.ResendControl = resend;

        var scoreLabel = Ui.Child(card, "ScoreLabel");
        Ui.Place(scoreLabel, new Vector2(0.5f, 1f), new Vector2(0f, -345f), new Vector2(800f, 50f));
        Ui.Label(scoreLabel, "How did you like it? (1 to 5)", 32f, LevelHud.Ink);
        int count = panel.MaximumScore - panel.MinimumScore + 1;
        for (int i = 0; i < count; i++)
        {
            int score = panel.MinimumScore + i;
            float x = (i - (count - 1) / 2f) * 140f;
            Ui.Button(card, "Score" + score, score.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 1f),
                new Vector2(x, -430f), new Vector2(116f, 100f), ButtonFill, LevelHud.Ink, () => panel.OnLevelRated(score), 44f);
        }

        var resendButton = Ui.Button(resend, "ResendButton", "Send all times of this package", new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(760f, 80f), ButtonFill, LevelHud.Ink, () => { }, 30f);
        var resendText = resendButton.GetComponentInChildren<Text>(includeInactive: true);
        resendButton.OnClick.AddListener(() => panel.ReuploadAll(resendText));

        Ui.Button(card, "Skip", "Not now", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(300f, 84f),
            ButtonFill, LevelHud.Ink, panel.Skip, 32f);
        // Shown by the game events when a rating is asked for.
        return panel;
    }

    // ---- Achievements ----

    private static AchievementToast BuildToast()
    {
        var root = Ui.Canvas("AchievementToast", ToastSortingOrder).GameObject;
        root.SetActive(false);
        var box = Ui.Child(root, "Toast");
        // Low in the middle: the level's buttons sit in the corners of the top bar.
        Ui.Place(box, new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(760f, 130f));
        Ui.Image(box, ImageShape.RoundedRectangle, new Color(0.22f, 0.29f, 0.25f, 0.94f), 40f);
        box.AddComponent<CanvasGroup>();
        var caption = Ui.Child(box, "Caption");
        Ui.Place(caption, new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(700f, 40f));
        Ui.Label(caption, "Achievement earned", 28f, new Color(0.96f, 0.7f, 0.36f, 1f));
        var title = Ui.Child(box, "Title");
        Ui.Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(700f, 56f));
        var toast = root.AddComponent<AchievementToast>();
        toast.Box = box;
        toast.TitleText = Ui.Label(title, "", 40f, Color.White, bold: true);
        box.SetActive(false);
        root.SetActive(true);
        return toast;
    }

    private static AchievementsListController BuildAchievementsList()
    {
        var root = OwnCanvas("AchievementsList", AchievementsListSortingOrder);
        var dim = Ui.Child(root, "Dim");
        Ui.Stretch(dim);
        Ui.Image(dim, ImageShape.Rectangle, Dim, raycast: true);
        var card = Ui.Child(root, "Card");
        Ui.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1000f));
        Ui.Image(card, ImageShape.RoundedRectangle, Card, 40f);
        var title = Ui.Child(card, "Title");
        Ui.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 80f));
        Ui.Label(title, "Achievements", 64f, LevelHud.Ink, bold: true);
        var rows = Ui.Child(card, "Rows");
        var rowsRect = Ui.Rect(rows);
        rowsRect.AnchorMin = new Vector2(0f, 0f);
        rowsRect.AnchorMax = new Vector2(1f, 1f);
        rowsRect.SizeDelta = new Vector2(-80f, -280f);
        rowsRect.AnchoredPosition = new Vector2(0f, 10f);
        var list = root.AddComponent<AchievementsListController>();
        list.Rows = rows;
        list.MakeRow = (parent, achievement, earned, index) => AchievementRow(parent, achievement, earned, index);
        var close = Ui.Button(card, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 90f),
            ButtonFill, LevelHud.Ink, list.Hide, 34f);
        list.CloseButton = close;
        return list;
    }

    private const float RowHeight = 88f;

    private static GameObject AchievementRow(GameObject parent, AchievementRecord achievement, bool earned, int index)
    {
        var row = Ui.Child(parent, "Row" + index);
        var rect = Ui.Rect(row);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, RowHeight - 10f);
        rect.AnchoredPosition = new Vector2(0f, -index * RowHeight);
        Ui.Image(row, ImageShape.RoundedRectangle, earned ? new Color(0.87f, 0.93f, 0.86f, 1f) : new Color(0.93f, 0.92f, 0.89f, 1f), 24f);

        var badge = Ui.Child(row, "Badge");
        Ui.Place(badge, new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(56f, 56f));
        Ui.Image(badge, ImageShape.Circle, earned ? new Color(0.42f, 0.62f, 0.52f, 1f) : new Color(0.75f, 0.74f, 0.7f, 1f));
        var mark = Ui.Child(badge, "Mark");
        Ui.Stretch(mark);
        if (earned)
        {
            var tick = mark.AddComponent<UILineRenderer>();
            tick.LineWidth = 8f;
            tick.Color = Color.White;
            tick.Points = [new(14f, 29f), new(24f, 18f), new(24f, 18f), new(42f, 39f)];
        }
        else
        {
            Ui.Label(mark, "?", 34f, Color.White, bold: true);
        }

        var title = Ui.Child(row, "Title");
        Ui.Place(title, new Vector2(0f, 1f), new Vector2(105f, -6f), new Vector2(780f, 40f), new Vector2(0f, 1f));
        Ui.Label(title, achievement.Title ?? achievement.AchievementId ?? "", 32f, LevelHud.Ink, TextAnchor.MiddleLeft, bold: earned);
        var text = Ui.Child(row, "Description");
        Ui.Place(text, new Vector2(0f, 0f), new Vector2(105f, 6f), new Vector2(780f, 32f), new Vector2(0f, 0f));
        Ui.Label(text, achievement.Description ?? "", 24f, new Color(0.38f, 0.42f, 0.4f, 1f), TextAnchor.MiddleLeft);
        return row;
    }
}
