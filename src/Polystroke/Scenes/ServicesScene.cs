/*
 * Builds the overlays that lie above the game's views and connects their controls to the
 * controllers that run them. Build makes one camera first and passes it to each panel builder. A
 * builder takes an inactive canvas root from OwnCanvas, fills it through UIBuilder, then adds the
 * controller to that root and sets its fields. Two of the panels are handed to the
 * EventsDispatcher, and all four go back to the caller in Parts. Only the toast's root is switched
 * on here; the other roots stay hidden until other code shows them. Nothing but constants and
 * colours is kept between builds, so a second call makes a second set of objects.
 */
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
    /// <summary>
    /// The canvases share one camera, so these numbers decide what covers what: a toast (850) shows
    /// over an open rating panel (800), and the start-up panel (900) hides them all. Keep the order
    /// when adding an overlay.
    /// </summary>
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

    /// <summary>
    /// Call once per load of the scene, with that scene's dispatcher. The toast and the
    /// achievements list are not given to the dispatcher, so the caller must pass them on from the
    /// result.
    /// </summary>
    public static Parts Build(EventsDispatcher events)
    {
        var camera = BuildOverlayCamera();
        var parts = new Parts
        {
            StartUpPanel = BuildStartUpPanel(camera),
            RatingPanel = BuildRatingPanel(camera),
            Toast = BuildToast(camera),
            AchievementsList = BuildAchievementsList(camera),
        };
        events.InterstitialPanel = parts.StartUpPanel;
        // The dispatcher takes the rating panel as a plain object but the start-up panel as its
        // controller.
        events.ReviewPanel = parts.RatingPanel.GameObject;
        return parts;
    }

    /// <summary>Layer of the overlays: drawn by their own camera only, after the UI camera and the meshes that follow it.</summary>
    public const int OverlayLayer = 7;
    public const float OverlayCameraDepth = 50f;

    /// <summary>The camera of the overlays, one per build of the scene.</summary>
    private static Camera BuildOverlayCamera()
    {
        var obj = new GameObject("OverlayCamera") { Layer = OverlayLayer };
        var camera = obj.AddComponent<Camera>();
        camera.Depth = OverlayCameraDepth;
        // Clears depth only: the picture drawn before stays visible behind the half-transparent
        // dimming, while its depth values cannot hide an overlay.
        camera.ClearFlags = CameraClearFlags.Depth;
        // The mask holds one bit per layer: 1 << 7 is 128, which selects layer 7 alone. An overlay
        // object on another layer would not be drawn by this camera.
        camera.CullingMask = 1 << OverlayLayer;
        camera.DrawsCanvases = true;
        return camera;
    }

    /// <summary>
    /// The root comes back inactive, so that a builder can add components and set their fields
    /// before any of them runs. A caller that wants its canvas shown at once must activate the root
    /// itself, as BuildToast does.
    /// </summary>
    private static GameObject OwnCanvas(Camera camera, string name, int sortingOrder)
    {
        var canvas = UIBuilder.Canvas(name, sortingOrder, OverlayLayer);
        canvas.RenderCamera = camera;
        var root = canvas.GameObject;
        root.SetActive(false);
        return root;
    }

    // ---- Start-up panel ----

    private static InterstitialCameraController BuildStartUpPanel(Camera camera)
    {
        var root = OwnCanvas(camera, "StartUpPanel", StartUpPanelSortingOrder);
        var background = UIBuilder.Child(root, "Background");
        UIBuilder.Stretch(background);
        var backgroundImage = UIBuilder.Image(background, ImageShape.Rectangle, LoaderScene.Background, raycast: true);

        // The emblem and the studio's name are both children of this object, so shrinking its
        // transform shrinks them together.
        var logo = UIBuilder.Child(root, "Logo");
        UIBuilder.Place(logo, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 700f));
        logo.AddComponent<CompanyLogoController>();
        BuildEmblem(logo);

        // Over everything: a press anywhere closes the panel early.
        var close = UIBuilder.Child(root, "Close");
        UIBuilder.Stretch(close);
        // Fully transparent, yet it takes raycasts: the button needs a graphic that a press can
        // hit. It is added after the background and the logo, so it lies over them.
        var closeImage = UIBuilder.Image(close, ImageShape.Rectangle, new Color(0f, 0f, 0f, 0f), raycast: true);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = closeImage;
        // The dispatcher is looked up at the press, not captured at build time; with none active
        // the press does nothing.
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
        var mark = UIBuilder.Child(logo, "Mark");
        UIBuilder.Place(mark, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(420f, 420f));
        // Corners in units of the 420x420 mark, measured from its lower left: 0 is the top, and
        // the rest follow clockwise. The lines and the dots below both use these numbers, so
        // moving a corner here moves everything that meets there.
        Vector2[] v = [new(210f, 400f), new(400f, 250f), new(320f, 30f), new(100f, 30f), new(20f, 250f)];
        // Indices into v. The three triangles fill the five-sided shape and share the inner edges
        // 1-4 and 2-4.
        var faces = new (int A, int B, int C, Color Colour)[]
        {
            (0, 1, 4, new Color(0.91f, 0.45f, 0.32f, 1f)),
            (4, 1, 2, new Color(0.96f, 0.7f, 0.36f, 1f)),
            (4, 2, 3, new Color(0.42f, 0.62f, 0.52f, 1f)),
        };
        foreach (var (a, b, c, colour) in faces)
        {
            var face = UIBuilder.Child(mark, "Face");
            UIBuilder.Stretch(face);
            var line = face.AddComponent<UILineRenderer>();
            line.LineWidth = 10f;
            line.Color = colour;
            // Points come in pairs, one pair per segment, so a corner where two sides meet is
            // listed twice: three sides take six points.
            line.Points = [v[a], v[b], v[b], v[c], v[c], v[a]];
        }
        var stroke = UIBuilder.Child(mark, "Stroke");
        UIBuilder.Stretch(stroke);
        var outline = stroke.AddComponent<UILineRenderer>();
        outline.LineWidth = 16f;
        outline.Color = LoaderScene.Ink;
        // Added after the faces and wider than their lines (16 against 10), so it covers them
        // along the rim and leaves the inner edges in their own colours.
        outline.Points = [v[0], v[1], v[1], v[2], v[2], v[3], v[3], v[4], v[4], v[0]];
        for (int i = 0; i < v.Length; i++)
        {
            var dot = UIBuilder.Child(mark, "Vertex" + i);
            float size = i == 0 ? 48f : 36f;
            // Anchored at the mark's lower left corner, so that v[i] means the same place for a
            // dot as for a line. Corner 0, where the stroke starts, is larger and in the accent
            // colour.
            UIBuilder.Place(dot, Vector2.Zero, v[i], new Vector2(size, size));
            UIBuilder.Image(dot, ImageShape.Circle, i == 0 ? LoaderScene.Accent : LoaderScene.Ink);
        }
        var name = UIBuilder.Child(logo, "Studio");
        UIBuilder.Place(name, new Vector2(0.5f, 0.5f), new Vector2(0f, -240f), new Vector2(700f, 90f));
        UIBuilder.Label(name, "Polystroke Studio", 64f, LoaderScene.Ink, bold: true);
    }

    // ---- Rating panel ----

    private static ReviewPanelController BuildRatingPanel(Camera camera)
    {
        var root = OwnCanvas(camera, "RatingPanel", RatingPanelSortingOrder);
        var dim = UIBuilder.Child(root, "Dim");
        UIBuilder.Stretch(dim);
        // Takes raycasts over the whole screen, so presses beside the card do not reach the views
        // below.
        UIBuilder.Image(dim, ImageShape.Rectangle, Dim, raycast: true);

        var card = UIBuilder.Child(root, "Card");
        UIBuilder.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 760f));
        UIBuilder.Image(card, ImageShape.RoundedRectangle, Card, 40f);

        var title = UIBuilder.Child(card, "Title");
        UIBuilder.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(860f, 80f));
        UIBuilder.Label(title, "Rate this level", 64f, LevelHud.Ink, bold: true);

        var nameLabel = UIBuilder.Child(card, "NameLabel");
        UIBuilder.Place(nameLabel, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(800f, 50f));
        UIBuilder.Label(nameLabel, "Your name", 32f, LevelHud.Ink);

        var field = UIBuilder.Child(card, "PlayerName");
        UIBuilder.Place(field, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(760f, 96f));
        var fieldImage = UIBuilder.Image(field, ImageShape.RoundedRectangle, Color.White, 24f, raycast: true);
        var input = field.AddComponent<InputField>();
        input.TargetGraphic = fieldImage;
        // The limit comes from the controller, so the field and the code that reads it agree on
        // the longest name.
        input.CharacterLimit = ReviewPanelController.MaximumNameLength;
        var fieldText = UIBuilder.Child(field, "Text");
        UIBuilder.Stretch(fieldText, 20f);
        input.TextComponent = UIBuilder.Label(fieldText, "", 40f, LevelHud.Ink, TextAnchor.MiddleLeft);
        var placeholder = UIBuilder.Child(field, "Placeholder");
        UIBuilder.Stretch(placeholder, 20f);
        input.Placeholder = UIBuilder.Label(placeholder, "Type your name", 40f, new Color(0.55f, 0.57f, 0.55f, 1f), TextAnchor.MiddleLeft);

        var resend = UIBuilder.Child(card, "Resend");
        UIBuilder.Place(resend, new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(760f, 80f));
        // Added before the score buttons are made, because their number is read from it and their
        // handlers call it.
        var panel = root.AddComponent<ReviewPanelController>();
        panel.PlayerName = input;
        panel.ResendControl = resend;

        var scoreLabel = UIBuilder.Child(card, "ScoreLabel");
        UIBuilder.Place(scoreLabel, new Vector2(0.5f, 1f), new Vector2(0f, -345f), new Vector2(800f, 50f));
        UIBuilder.Label(scoreLabel, "How did you like it? (1 to 5)", 32f, LevelHud.Ink);
        // Both ends count: scores 1 to 5 give 5 buttons, at x = -280, -140, 0, 140 and 280,
        // centred on the card. The prompt above is fixed text, so change it together with the
        // range.
        int count = panel.MaximumScore - panel.MinimumScore + 1;
        for (int i = 0; i < count; i++)
        {
            // Declared inside the loop so that each handler captures its own score; a captured i
            // would be shared, and every button would send the value left after the loop.
            int score = panel.MinimumScore + i;
            float x = (i - (count - 1) / 2f) * 140f;
            UIBuilder.Button(card, "Score" + score, score.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 1f),
                new Vector2(x, -430f), new Vector2(116f, 100f), ButtonFill, LevelHud.Ink, () => panel.OnLevelRated(score), 44f);
        }

        // Made with an empty handler because the real one needs the button's own label, which
        // exists only once the button is built.
        var resendButton = UIBuilder.Button(resend, "ResendButton", "Send all times of this package", new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(760f, 80f), ButtonFill, LevelHud.Ink, () => { }, 30f);
        // The root is still inactive here, so the search must include inactive objects to find the
        // label.
        var resendText = resendButton.GetComponentInChildren<Text>(includeInactive: true);
        resendButton.OnClick.AddListener(() => panel.ReuploadAll(resendText));

        UIBuilder.Button(card, "Skip", "Not now", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(300f, 84f),
            ButtonFill, LevelHud.Ink, panel.Skip, 32f);
        // Shown by the game events when a rating is asked for.
        return panel;
    }

    // ---- Achievements ----

    private static AchievementToast BuildToast(Camera camera)
    {
        var root = OwnCanvas(camera, "AchievementToast", ToastSortingOrder);
        var box = UIBuilder.Child(root, "Toast");
        // Low in the middle: the level's buttons sit in the corners of the top bar.
        UIBuilder.Place(box, new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(760f, 130f));
        UIBuilder.Image(box, ImageShape.RoundedRectangle, new Color(0.22f, 0.29f, 0.25f, 0.94f), 40f);
        box.AddComponent<CanvasGroup>();
        var caption = UIBuilder.Child(box, "Caption");
        UIBuilder.Place(caption, new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(700f, 40f));
        UIBuilder.Label(caption, "Achievement earned", 28f, new Color(0.96f, 0.7f, 0.36f, 1f));
        var title = UIBuilder.Child(box, "Title");
        UIBuilder.Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(700f, 56f));
        var toast = root.AddComponent<AchievementToast>();
        toast.Box = box;
        toast.TitleText = UIBuilder.Label(title, "", 40f, Color.White, bold: true);
        // The toast hides its box rather than its root: the controller on the root stays active
        // while nothing shows. The box is hidden before the root is switched on, so an empty toast
        // never appears.
        box.SetActive(false);
        root.SetActive(true);
        return toast;
    }

    private static AchievementsListController BuildAchievementsList(Camera camera)
    {
        var root = OwnCanvas(camera, "AchievementsList", AchievementsListSortingOrder);
        var dim = UIBuilder.Child(root, "Dim");
        UIBuilder.Stretch(dim);
        UIBuilder.Image(dim, ImageShape.Rectangle, Dim, raycast: true);
        var card = UIBuilder.Child(root, "Card");
        UIBuilder.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1000f));
        UIBuilder.Image(card, ImageShape.RoundedRectangle, Card, 40f);
        var title = UIBuilder.Child(card, "Title");
        UIBuilder.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 80f));
        UIBuilder.Label(title, "Achievements", 64f, LevelHud.Ink, bold: true);
        var rows = UIBuilder.Child(card, "Rows");
        var rowsRect = UIBuilder.Rect(rows);
        rowsRect.AnchorMin = new Vector2(0f, 0f);
        rowsRect.AnchorMax = new Vector2(1f, 1f);
        // With the anchors on the card's corners this is added to the card's size: 1000 - 80 gives
        // 920 wide, 1000 - 280 gives 720 high. Raised by 10, the area leaves 130 units above for
        // the title and 150 below for the close button.
        rowsRect.SizeDelta = new Vector2(-80f, -280f);
        rowsRect.AnchoredPosition = new Vector2(0f, 10f);
        var list = root.AddComponent<AchievementsListController>();
        list.Rows = rows;
        // The list calls this when it needs a row, so the look of a row stays here and the
        // controller only supplies the data and the index.
        list.MakeRow = (parent, achievement, earned, index) => AchievementRow(parent, achievement, earned, index);
        var close = UIBuilder.Button(card, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 90f),
            ButtonFill, LevelHud.Ink, list.Hide, 34f);
        list.CloseButton = close;
        return list;
    }

    /// <summary>
    /// The distance from one row's top to the next, not the height of a row: each is 78 high with a
    /// gap of 10. Eight rows end at 7 * 88 + 78 = 694 and fit the 720 of the list's area; a ninth
    /// would not.
    /// </summary>
    private const float RowHeight = 88f;

    private static GameObject AchievementRow(GameObject parent, AchievementRecord achievement, bool earned, int index)
    {
        var row = UIBuilder.Child(parent, "Row" + index);
        var rect = UIBuilder.Rect(row);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, RowHeight - 10f);
        // Anchor and pivot are at the top, so the index must count from 0: row 0 touches the
        // parent's top edge and row 2 starts 176 below it.
        rect.AnchoredPosition = new Vector2(0f, -index * RowHeight);
        UIBuilder.Image(row, ImageShape.RoundedRectangle, earned ? new Color(0.87f, 0.93f, 0.86f, 1f) : new Color(0.93f, 0.92f, 0.89f, 1f), 24f);

        var badge = UIBuilder.Child(row, "Badge");
        UIBuilder.Place(badge, new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(56f, 56f));
        UIBuilder.Image(badge, ImageShape.Circle, earned ? new Color(0.42f, 0.62f, 0.52f, 1f) : new Color(0.75f, 0.74f, 0.7f, 1f));
        var mark = UIBuilder.Child(badge, "Mark");
        UIBuilder.Stretch(mark);
        // Earned or not is told by a tick or a question mark as well as by colour.
        if (earned)
        {
            var tick = mark.AddComponent<UILineRenderer>();
            tick.LineWidth = 8f;
            tick.Color = Color.White;
            tick.Points = [new(14f, 29f), new(24f, 18f), new(24f, 18f), new(42f, 39f)];
        }
        else
        {
            UIBuilder.Label(mark, "?", 34f, Color.White, bold: true);
        }

        var title = UIBuilder.Child(row, "Title");
        // The last argument sets the pivot to the top left corner, so the offset is that of the
        // text's own corner. The badge ends at 55 + 28 = 83, which leaves 22 units before the text
        // at 105.
        UIBuilder.Place(title, new Vector2(0f, 1f), new Vector2(105f, -6f), new Vector2(780f, 40f), new Vector2(0f, 1f));
        // Falls back to the id, then to nothing, but only on null: an empty title is shown as
        // empty.
        UIBuilder.Label(title, achievement.Title ?? achievement.AchievementId ?? "", 32f, LevelHud.Ink, TextAnchor.MiddleLeft, bold: earned);
        var text = UIBuilder.Child(row, "Description");
        UIBuilder.Place(text, new Vector2(0f, 0f), new Vector2(105f, 6f), new Vector2(780f, 32f), new Vector2(0f, 0f));
        UIBuilder.Label(text, achievement.Description ?? "", 24f, new Color(0.38f, 0.42f, 0.4f, 1f), TextAnchor.MiddleLeft);
        return row;
    }
}
