/*
 * Builds three views in code, a chooser for phones, a wide chooser and the diorama view, each on a
 * canvas that is switched off before its controller is added and wired. AddTo is the way in and
 * expects the shape camera and the shape canvas to be set in the parts it is given. Interface
 * pieces are laid out in canvas units, while medals, padlocks and the wide chooser's preview
 * models are separate scene objects tied to a RectTransform by MeshFollowingUI. Clicks run from
 * the buttons through listeners to the controllers, which receive the references and arrays
 * collected here.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// The diorama chooser in both forms and the diorama view, each a canvas of its own under the views' root.
/// Sizes are canvas units of the 1920x1080 reference (1080x1920 on a portrait screen).
/// </summary>
public static class DioramaViews
{
    public static readonly Color Card = new(1f, 0.99f, 0.96f, 1f);
    public static readonly Color Accent = new(0.93f, 0.42f, 0.29f, 1f);
    /// <summary>The lock sits this far in front of the canvas plane, so it covers the preview model it stands over.</summary>
    public const float LockDepth = -400f;

    /// <summary>
    /// AddTo fills each field in its initializer, which is why they are declared with null!; an
    /// instance made any other way would hold nulls.
    /// </summary>
    public sealed class Built
    {
        public ChooseDioramaViewController Chooser = null!;
        public WideChooseDioramaViewController WideChooser = null!;
        public DioramaViewController Diorama = null!;
    }

    /// <summary>
    /// Adds the views under viewsRoot in the order phone chooser, wide chooser, diorama.
    /// ShapeCamera is read at once to find the pivot and ShapeCanvas is handed to the diorama view,
    /// so both must be set in parts beforehand.
    /// </summary>
    public static Built AddTo(GameObject viewsRoot, GameScene.Parts parts)
    {
        // The pivot component is looked for on the camera's parent. A camera without a parent
        // gives null, which both choosers' builders accept and pass on.
        var pivot = parts.ShapeCamera.Transform.Parent?.GameObject.GetComponent<RotateWithSameLookAt>();
        return new Built
        {
            Chooser = BuildPhoneChooser(viewsRoot, pivot),
            WideChooser = BuildWideChooser(viewsRoot, pivot),
            Diorama = BuildDioramaView(viewsRoot, parts),
        };
    }

    /// <summary>
    /// Order 10 puts these views over the level and model views, which GameScene creates with order
    /// 5.
    /// </summary>
    private static GameObject ViewCanvas(GameObject parent, string name)
    {
        var obj = UIBuilder.Child(parent, name, GameObject.UILayer);
        UIBuilder.Scaler(obj);
        obj.AddComponent<Canvas>().SortingOrder = 10;
        return obj;
    }

    private static Color TextInk => LevelHud.Ink;

    /// <summary>The menus' backdrop in the current package's colours, with a catch for clicks meant for the level beneath.</summary>
    private static Graphic Background(GameObject view)
    {
        // Color.Clear makes the image unseen, but with raycast on it still takes clicks. It has to
        // cover the whole view, or clicks near the rim would get through to the level.
        var blocker = UIBuilder.Child(view, "ClickBlocker");
        UIBuilder.Stretch(blocker);
        UIBuilder.Image(blocker, ImageShape.Rectangle, Color.Clear, 0f, raycast: true);
        var obj = UIBuilder.Child(view, "Background");
        UIBuilder.Stretch(obj);
        return obj.AddComponent<MenuBackdrop>();
    }

    /// <summary>A round symbol button, as the other menus have, a little in from the corner.</summary>
    private static Button Corner(GameObject view, string name, Icon icon, Vector2 anchor, Action onClick)
    {
        // The offset leads to the button's middle, so half its size is added to the margins of 40
        // across and 30 down. The signs follow the anchor: the upper left, (0, 1), gives a
        // positive x and a negative y, while the upper right, (1, 1), makes both negative.
        float half = MenuViews.IconButtonSize * 0.5f;
        var offset = new Vector2(anchor.X < 0.5f ? half + 40f : -(half + 40f), anchor.Y > 0.5f ? -(half + 30f) : half + 30f);
        return MenuViews.IconButton(view, name, icon, anchor, offset, MenuViews.IconButtonSize, LevelHud.ButtonFill, TextInk, onClick);
    }

    /// <summary>
    /// One material for the previews of both choosers, made on first use and kept in a static field
    /// when the views are built again. A change to it shows on every model that carries it.
    /// </summary>
    private static Material? s_PreviewOutline;

    /// <summary>A thin dark rim around the preview models, in model units of about a hundredth of their size.</summary>
    private static Material PreviewOutline
    {
        get
        {
            if (s_PreviewOutline == null)
            {
                s_PreviewOutline = new Material(Shaders.Outline) { Name = "PreviewOutline" };
                s_PreviewOutline.SetFloat("_OutlineWidth", 2.5f);
                s_PreviewOutline.Color = LevelHud.Ink;
            }
            return s_PreviewOutline;
        }
    }

    /// <summary>The padlock's own see-through material; <paramref name="alpha"/> is its "_DiffuseTint" alpha, its visibility.</summary>
    private static Material LockMaterial(float alpha = 1f)
    {
        // Each call makes a new material, so one padlock can be faded by its tint without touching
        // the others. The phone chooser asks for alpha 0 and starts with the lock unseen; the wide
        // chooser takes the default of 1.
        var material = new Material(Shaders.UnlitTransparent) { Name = "Lock" };
        material.SetColor(ChooseDioramaViewController.TintProperty, Color.White.WithAlpha(alpha));
        return material;
    }

    /// <summary>A hand-drawn model on its own object, following <paramref name="target"/>.</summary>
    private static MeshFollowingUI MeshOver(string name, Mesh mesh, Material material, RectTransform? target, float depth, Action<MeshFollowingUI>? setUp = null)
    {
        // The object gets no parent. It is tied to its target through TargetElement alone, so
        // switching a view off does not by itself switch off the meshes over it.
        var obj = new GameObject(name);
        // Off until the fields are filled, so that nothing run on activation meets a missing
        // target or material.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 0f, depth);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        var follow = obj.AddComponent<MeshFollowingUI>();
        follow.TargetElement = target;
        follow.RotationY = 0f;
        follow.DisableRecoloring = true;
        follow.KeepZ = true;
        // The caller's own settings come before activation as well; the padlocks set their
        // DrawOrder this way.
        setUp?.Invoke(follow);
        obj.SetActive(true);
        return follow;
    }

    // ---- Phone chooser ----

    private static ChooseDioramaViewController BuildPhoneChooser(GameObject views, RotateWithSameLookAt? pivot)
    {
        var view = ViewCanvas(views, "ChooseDioramaView");
        // Nothing in this method switches the view on again. While it is off, controllers can be
        // added first and given their references afterwards.
        view.SetActive(false);
        var images = new List<Graphic> { Background(view) };

        var title = UIBuilder.Child(view, "PackageName");
        UIBuilder.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(900f, 120f));
        UIBuilder.Label(title, "", 84f, TextInk, bold: true);
        title.AddComponent<PackageTextController>();

        var progress = UIBuilder.Child(view, "Progress");
        UIBuilder.Place(progress, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(600f, 70f));
        var progressText = UIBuilder.Label(progress, "", 52f, TextInk);

        var preview = UIBuilder.Child(view, "PreviewArea");
        var previewRect = UIBuilder.Place(preview, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(720f, 720f));
        // The clear image only gives the button a 720 by 720 area that takes clicks; the model
        // seen there is not part of the canvas.
        var previewImage = UIBuilder.Image(preview, ImageShape.Rectangle, Color.Clear, 0f, raycast: true);
        images.Add(previewImage);
        var previewButton = preview.AddComponent<Button>();
        previewButton.TargetGraphic = previewImage;

        // An empty rectangle for the padlock mesh to follow. As a child of the preview area it
        // moves along if that area is placed elsewhere.
        var lockArea = UIBuilder.Child(preview, "LockArea");
        var lockRect = UIBuilder.Place(lockArea, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(300f, 300f));
        var lockMesh = MeshOver("ChooserLock", MenuMeshes.Padlock, LockMaterial(alpha: 0f), lockRect, LockDepth, m => m.DrawOrder = 1);

        // Where the progress of an open package reads, clear of the preview drawn over the interface.
        var blocked = UIBuilder.Child(view, "BlockedText");
        // Same anchor and offset as the Progress label, so the two texts would print over each
        // other if both had content at once.
        UIBuilder.Place(blocked, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(560f, 90f));
        var blockedText = UIBuilder.Label(blocked, "", 72f, TextInk, bold: true);
        blocked.AddComponent<LockedController>();
        var caption = UIBuilder.Child(blocked, "Caption");
        UIBuilder.Place(caption, new Vector2(0.5f, 0f), new Vector2(0f, -30f), new Vector2(700f, 60f));
        UIBuilder.Label(caption, "levels finished to open", 40f, TextInk);

        // This button and the three after it start with empty handlers because the controller they
        // call does not exist yet. Their real listeners are added at the end of the method.
        var previous = MenuViews.IconButton(view, "Previous", Icon.Back, new Vector2(0f, 0.5f), new Vector2(95f, 80f), 140f,
            LevelHud.ButtonFill, TextInk, () => { });
        var next = MenuViews.IconButton(view, "Next", Icon.Next, new Vector2(1f, 0.5f), new Vector2(-95f, 80f), 140f,
            LevelHud.ButtonFill, TextInk, () => { });
        var diorama = UIBuilder.Button(view, "ViewDiorama", "Diorama", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(460f, 120f),
            LevelHud.ButtonFill, TextInk, () => { }, 52f);
        var levels = UIBuilder.Button(view, "Levels", "Levels", new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(620f, 150f),
            TextInk, Color.White, () => { }, 64f);
        // Corner puts the middle of these buttons half their size plus 30 below the upper edge.
        // The daily button gets the same height, so the three stand in one line.
        Corner(view, "Credits", Icon.Info, new Vector2(0f, 1f), () => EventsDispatcher.ActiveInstance?.SwitchToCreditsView());
        Corner(view, "Options", Icon.Options, new Vector2(1f, 1f), () => EventsDispatcher.ActiveInstance?.SwitchToOptionsView());
        // Between the corner buttons, above the package's name: the first thing on the start screen.
        var daily = DailyButton(view, new Vector2(0.5f, 1f), new Vector2(0f, -(MenuViews.IconButtonSize * 0.5f + 30f)), new Vector2(580f, 116f), 42f, 30f);
        foreach (var b in new[] { previous, next, diorama, levels, daily.Button! })
            if (b.TargetGraphic is { } g)
                images.Add(g);

        // Stands outside the view's hierarchy, because the previews are models in the scene and
        // not interface pieces. The chooser reaches it through DioramaRoot.
        var previewRoot = new GameObject("ChooserPreviews");
        var chooser = view.AddComponent<ChooseDioramaViewController>();
        daily.View = chooser;
        chooser.DailyLevel = daily;
        chooser.DioramaRoot = previewRoot.Transform;
        chooser.PreviewArea = previewRect;
        chooser.MainCameraRotationScript = pivot;
        chooser.ControlledImages = images.ToArray();
        chooser.BlockedImageRenderer = lockMesh.GetComponent<MeshRenderer>();
        chooser.BlockedText = blockedText;
        chooser.ProgressText = progressText;
        chooser.PreviewOutlineMaterial = PreviewOutline;

        var buttons = view.AddComponent<DioramaButtonsController>();
        buttons.PrevDioramaSelection = previous.GameObject;
        buttons.NextDioramaSelection = next.GameObject;
        buttons.ViewDiorama = diorama.GetComponent<RectTransform>();
        // Chooser and buttons controller refer to each other, so replacing either one means
        // setting both fields again.
        buttons.ChooseDioramaController = chooser;
        chooser.ButtonsController = buttons;
        // The argument is the step through the packages, -1 for the previous one and 1 for the
        // next.
        previous.OnClick.AddListener(() => buttons.OnOtherDioramaChosen(-1));
        next.OnClick.AddListener(() => buttons.OnOtherDioramaChosen(1));
        levels.OnClick.AddListener(buttons.OnMainButtonClicked);
        diorama.OnClick.AddListener(buttons.OnPreviewClicked);
        // A click on the model and a press of the Diorama button end in the same handler.
        previewButton.OnClick.AddListener(buttons.OnPreviewClicked);
        return chooser;
    }

    // ---- Widescreen chooser ----

    public const float CardWidth = 480f;
    public const float CardHeight = 640f;
    /// <summary>
    /// With the card width this makes a step of 480 + 80 = 560 units from one card's middle to the
    /// next.
    /// </summary>
    public const float CardSpacing = 80f;
    /// <summary>
    /// Three cards take 3 * 480 + 2 * 80 = 1600 units and fit; four take 2160 and do not. On a
    /// canvas 1920 wide, the limit leaves at least 140 units on either side.
    /// </summary>
    public const float MaxRowWidth = 1640f;

    private static WideChooseDioramaViewController BuildWideChooser(GameObject views, RotateWithSameLookAt? pivot)
    {
        var view = ViewCanvas(views, "WideChooseDioramaView");
        view.SetActive(false);
        var images = new List<Graphic> { Background(view) };

        var title = UIBuilder.Child(view, "Title");
        UIBuilder.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(1200f, 110f));
        UIBuilder.Label(title, "Polystroke", 80f, TextInk, bold: true);

        var row = UIBuilder.Child(view, "Packages");
        var rowRect = UIBuilder.Place(row, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(1800f, CardHeight));

        // Added ahead of the cards because their click handlers capture it. Its arrays are set
        // only after the loop, while the view is still off.
        var chooser = view.AddComponent<WideChooseDioramaViewController>();
        // The catalogue is asked first and the level manager second. With neither, the list is
        // empty and the view is built without cards.
        var packages = GameScenes.Catalogue?.PackageList.Packages ?? LevelManager.Instance?.PackageList?.Packages ?? [];
        // Taking the smaller number keeps the loop inside the list: 5 packages with 3 enabled give
        // 3 cards, and so do 3 packages with 5 enabled. Without a level manager the whole list is
        // shown.
        int count = Math.Min(packages.Count, LevelManager.Instance?.EnabledPackagesCount ?? packages.Count);
        // These four lists each gain one entry per pass of the loop, so index i stands for the
        // same package in all of them. An entry added only under a condition would put them out of
        // step.
        var buttons = new List<Button>();
        var badges = new List<BlockedImageController>();
        var progressMeshes = new List<MeshFollowingUI>();
        var lockMeshes = new List<MeshFollowingUI>();
        // Middle of the first card, chosen so that the row is centred on 0. Three cards give -560
        // and stand at -560, 0 and 560; a single card stands at 0.
        float start = -(count - 1) * (CardWidth + CardSpacing) * 0.5f;
        // More packages than three share the width: the row shrinks to keep them all in view.
        float rowWidth = count * CardWidth + Math.Max(0, count - 1) * CardSpacing;
        // Four cards give a scale of 1640 / 2160, about 0.76, in x and y alike. It is set on the
        // row, so cards, gaps and diorama buttons shrink together.
        if (rowWidth > MaxRowWidth)
            row.Transform.LocalScale = new Vector3(MaxRowWidth / rowWidth, MaxRowWidth / rowWidth, 1f);
        for (int i = 0; i < count; i++)
        {
            // A copy for this pass alone. The handlers run after the loop has ended and would
            // otherwise share i, which by then equals count.
            int number = i;
            var package = packages[i];
            var card = UIBuilder.Child(row, "Package " + package.Name);
            UIBuilder.Place(card, new Vector2(0.5f, 0.5f), new Vector2(start + i * (CardWidth + CardSpacing), 0f), new Vector2(CardWidth, CardHeight));
            var cardImage = UIBuilder.Image(card, ImageShape.RoundedRectangle, Card, 40f, raycast: true);
            images.Add(cardImage);
            var button = card.AddComponent<Button>();
            button.TargetGraphic = cardImage;
            button.OnClick.AddListener(() => chooser.OnDioramaChosenButton(number));
            buttons.Add(button);

            var name = UIBuilder.Child(card, "Name");
            UIBuilder.Place(name, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(CardWidth - 40f, 80f));
            UIBuilder.Label(name, package.PackageName ?? package.Name, 52f, TextInk, bold: true);

            var slot = UIBuilder.Child(card, "Preview");
            var slotRect = UIBuilder.Place(slot, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(360f, 340f));
            // A package without a preview model still gets its card, slot and badge, so the
            // indexes stay in step.
            if (package.PreviewPrefab != null)
            {
                var model = package.PreviewPrefab.Instantiate();
                model.Name = "Preview " + package.Name;
                // The fields are set before the component is added, since the new model is not
                // switched off first as the objects in MeshOver are.
                model.AddComponent(new MeshFollowingUI { TargetElement = slotRect, RotationY = ChooseDioramaViewController.PreviewTurn, OutlineMaterial = PreviewOutline });
            }

            var badgeObject = UIBuilder.Child(card, "Badge");
            UIBuilder.Place(badgeObject, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(320f, 80f));
            var medal = UIBuilder.Child(badgeObject, "ProgressIndicator");
            // Both parts are measured from the badge's left edge: the medal, 72 wide around 40,
            // ends at 76, and the text, 220 wide around 200, begins at 90.
            var medalRect = UIBuilder.Place(medal, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(72f, 72f));
            var text = UIBuilder.Child(badgeObject, "ProgressText");
            UIBuilder.Place(text, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(220f, 80f));
            var progressText = UIBuilder.Label(text, "", 52f, TextInk, bold: true);
            var lockObject = UIBuilder.Child(card, "BlockedImage");
            var lockRect = UIBuilder.Place(lockObject, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(200f, 200f));
            var badge = badgeObject.AddComponent<BlockedImageController>();
            badge.ProgressIndicator = medalRect;
            badge.BlockedImage = lockRect;
            badge.ProgressText = progressText;
            badges.Add(badge);
            // Every medal has its own material, so a colour set on one card's medal leaves the
            // others alone.
            progressMeshes.Add(MeshOver("Medal " + package.Name, MenuMeshes.Medal, new Material(Shaders.Unlit) { Name = "Medal" }, medalRect, 0f));
            lockMeshes.Add(MeshOver("Lock " + package.Name, MenuMeshes.Padlock, LockMaterial(), lockRect, LockDepth, m => m.DrawOrder = 1));

            // A child of the row and not of the card, so it is separate from the card's own button
            // but still shrinks with the row. Its middle lies 320 + 70 = 390 units under the
            // card's, before scaling.
            var open = UIBuilder.Button(row, "Diorama " + package.Name, "Diorama", new Vector2(0.5f, 0.5f),
                new Vector2(start + i * (CardWidth + CardSpacing), -CardHeight * 0.5f - 70f), new Vector2(300f, 90f),
                LevelHud.ButtonFill, TextInk, () => chooser.OnDioramaPreviewClicked(number), 42f);
            if (open.TargetGraphic is { } g)
                images.Add(g);
        }

        var credits = Corner(view, "Credits", Icon.Info, new Vector2(0f, 1f), chooser.OnGoToCreditsViewClicked);
        var options = Corner(view, "Options", Icon.Options, new Vector2(1f, 1f), chooser.OnGoToOptionsViewClicked);
        // Under the row of packages and their diorama buttons, however far the row has shrunk.
        float rowScale = row.Transform.LocalScale.Y;
        // Measured from the lower edge: 540 is half the canvas height, 10 the row's shift
        // downwards, 320 + 70 + 45 the reach from a card's middle to the foot of its diorama
        // button, and the last 50 a gap. An unscaled row gives 530 - 435 - 50 = 45, four cards
        // about 150.
        float dailyTop = 540f - 10f - rowScale * (CardHeight * 0.5f + 70f + 45f) - 50f;
        // The 50 taken off is half the button's height. Four cards put its middle at about 100; an
        // unscaled row would give 45 - 50 = -5, so the floor of 60 applies and keeps the button on
        // the screen.
        var daily = DailyButton(view, new Vector2(0.5f, 0f), new Vector2(0f, MathF.Max(60f, dailyTop - 50f)), new Vector2(520f, 100f), 38f, 28f);
        daily.View = chooser;
        chooser.DailyLevel = daily;
        foreach (var b in new[] { credits, options, daily.Button! })
            if (b.TargetGraphic is { } g)
                images.Add(g);

        var marker = SelectionMarker();
        chooser.MainCameraRotationScript = pivot;
        chooser.ControlledImages = images.ToArray();
        chooser.DioramaButtonsRoot = rowRect;
        chooser.DioramaButtons = buttons.ToArray();
        chooser.DioramaSelectionPrefab = marker;
        chooser.BlockedImages = badges.ToArray();
        chooser.ProgressMeshes = progressMeshes.ToArray();
        chooser.LockMeshes = lockMeshes.ToArray();
        // The marker is placed under the first card. With no packages there is no card to carry
        // it, and ActiveDioramaSelection is left as it was.
        if (buttons.Count > 0)
            chooser.ActiveDioramaSelection = marker.Instantiate<DioramaSelectionController>(buttons[0].Transform);
        return chooser;
    }

    /// <summary>The daily level's button: its name over the day and that day's best time.</summary>
    private static DailyLevelButton DailyButton(GameObject view, Vector2 anchor, Vector2 position, Vector2 size, float titleSize, float captionSize)
    {
        // Declared before the button because the click handler captures the variable. The
        // component can be added only once the button exists, and a later press finds it here.
        DailyLevelButton? daily = null;
        var button = UIBuilder.Button(view, "DailyLevel", "Daily level", anchor, position, size, LevelHud.ButtonFill, TextInk,
            () => daily?.Open(), titleSize);
        // The view is switched off while it is built, so the search has to include inactive
        // objects.
        var title = button.GetComponentInChildren<Text>(includeInactive: true)!;
        var titleRect = title.GetComponent<RectTransform>()!;
        // The title's box begins at 48 percent of the button's height and the caption's ends at
        // 52, a slight overlap. On the phone's button, 116 high, that is about 56 and 60 units
        // from the bottom.
        titleRect.AnchorMin = new Vector2(0f, 0.48f);
        title.Font = UIBuilder.Bold;
        var captionObject = UIBuilder.Child(button.GameObject, "Caption");
        var captionRect = UIBuilder.Stretch(captionObject);
        captionRect.AnchorMax = new Vector2(1f, 0.52f);
        daily = button.GameObject.AddComponent<DailyLevelButton>();
        daily.Button = button;
        daily.Caption = UIBuilder.Label(captionObject, "", captionSize, TextInk);
        // The day is asked for on each call and not fixed when the view is built.
        daily.Today = () => GameScenes.Options.Today;
        daily.MakeLevel = day => DailyLevel.Create(day, SceneTemplates.Model);
        return daily;
    }

    /// <summary>A bar over the selected card.</summary>
    private static Template SelectionMarker() => new("DioramaSelection", () =>
    {
        var obj = new GameObject("DioramaSelection") { Layer = GameObject.UILayer };
        obj.SetActive(false);
        // Hangs on the middle of its parent's upper edge, 34 units above it. The width, 480 * 0.6
        // = 288, suits a card as the parent.
        UIBuilder.Place(obj, new Vector2(0.5f, 1f), new Vector2(0f, 34f), new Vector2(CardWidth * 0.6f, 18f));
        var image = UIBuilder.Image(obj, ImageShape.RoundedRectangle, Accent, 9f);
        obj.AddComponent<DioramaSelectionController>().MyImage = image;
        obj.SetActive(true);
        return obj;
    });

    // ---- Diorama view ----

    private static DioramaViewController BuildDioramaView(GameObject views, GameScene.Parts parts)
    {
        var view = ViewCanvas(views, "DioramaView");
        view.SetActive(false);
        var root = new GameObject("DioramaRoot");
        var controller = view.AddComponent<DioramaViewController>();
        controller.DioramaRoot = root.Transform;
        // The canvas with the level's lines and markers is handed over for hiding, so it has to be
        // built before the views.
        controller.ObjectsHiddenWhileShown = [parts.ShapeCanvas.GameObject];
        // Clicks meant for the diorama stop here, short of the level's markers beneath.
        var blocker = UIBuilder.Child(view, "DioramaClickBlocker");
        // Made ahead of the Back button, so that the button, as a later sibling, lies over it and
        // still gets its clicks.
        UIBuilder.Stretch(blocker);
        UIBuilder.Image(blocker, ImageShape.Rectangle, Color.Clear, 0f, raycast: true);

        Corner(view, "Back", Icon.Back, new Vector2(0f, 1f), controller.OnReturnClick);
        var title = UIBuilder.Child(view, "PackageName");
        UIBuilder.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 100f));
        // Starts empty and is left to the PackageTextController on the same object, whereas the
        // progress text below is handed to the view's controller.
        UIBuilder.Label(title, "", 68f, TextInk, bold: true);
        title.AddComponent<PackageTextController>();
        var progress = UIBuilder.Child(view, "Progress");
        UIBuilder.Place(progress, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(600f, 60f));
        controller.ProgressText = UIBuilder.Label(progress, "", 46f, TextInk);
        var hint = UIBuilder.Child(view, "Hint");
        UIBuilder.Place(hint, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1000f, 50f));
        UIBuilder.Label(hint, "Wheel or up and down arrows to zoom, drag to look around", 34f, TextInk);
        return controller;
    }
}
