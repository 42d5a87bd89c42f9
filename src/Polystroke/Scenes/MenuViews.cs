/*
 * Builds the game's menu pages as object trees in code and holds the small components that keep
 * them sized, coloured and responsive while they run. AddTo makes one hidden mesh root and calls a
 * builder per page; the builder gets its canvas from Page, adds the view controller before the
 * controls, and binds the buttons to that controller's methods. The finished controllers come back
 * in Pages. List rows and grid buttons are handed over as templates, built when their delegate
 * runs. After building, the components at the end work alone, from the references the builders
 * gave them.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// The menu pages of the game scene: the level list (a scroll list on phones, a grid on wide screens), the
/// options and the credits, each in its phone and widescreen form, on canvases of their own under the views'
/// root.
/// </summary>
public static class MenuViews
{
    public const float TitleSize = 64f;
    public const float LabelSize = 36f;
    public const float SmallSize = 28f;
    public const float EntryHeight = 104f;
    public const float EntrySpacing = 18f;
    public const float WideSwitchHeight = 72f;
    /// <summary>
    /// With the gap that Stack sets, the fourteen phone entries take 14 × 86 + 13 × 18 = 1438 units
    /// and, starting 210 below the top, end at 1648. At EntryHeight the same column would end at
    /// 1900.
    /// </summary>
    public const float PhoneEntryHeight = 86f;
    /// <summary>
    /// Replaces EntrySpacing in the widescreen switch column alone. Nine entries come to 9 × 72 + 8
    /// × 10 = 728 units, so the column runs from 190 to 918 below the top; one more entry would add
    /// 82.
    /// </summary>
    public const float WideSwitchSpacing = 10f;
    public const float EntryWidth = 760f;
    public const float RowHeight = 190f;
    /// <summary>
    /// The title's side margins and the back buttons' offsets are computed from this size, so a
    /// change here moves them along. The panel and play buttons pass sizes of their own.
    /// </summary>
    public const float IconButtonSize = 112f;

    public static readonly Color Ink = LevelHud.Ink;
    public static readonly Color CardFill = new(1f, 1f, 1f, 0.82f);
    /// <summary>
    /// Shared by the lock symbol of the grid buttons and by LockedRowLook, so both level lists show
    /// a locked level in the same grey.
    /// </summary>
    public static readonly Color LockedTint = new(0.55f, 0.55f, 0.55f, 1f);

    /// <summary>The pages built, for the scene's wiring and for tests.</summary>
    public sealed class Pages
    {
        /// <summary>
        /// The null! initialisers hold only until AddTo has run: it assigns each of these fields
        /// before it returns the object.
        /// </summary>
        public LevelListViewController LevelList = null!;
        public WideLevelListViewController WideLevelList = null!;
        public OptionsViewController Options = null!;
        public WideOptionsViewController WideOptions = null!;
        public CreditsViewController Credits = null!;
        public WideCreditsViewController WideCredits = null!;
        /// <summary>
        /// The same object that both level lists and the wide options page hold, so whatever is
        /// parented to it is common to those three.
        /// </summary>
        public GameObject MeshUIRoot = null!;
    }

    /// <summary>
    /// Builds the phone and the widescreen form of each page whatever the screen is; no choice
    /// between them is made here. The mesh root has to exist first, because both level lists take
    /// it while they are built. A null timer is passed on unchanged to both options pages.
    /// </summary>
    public static Pages AddTo(GameObject views, TimeOfLevelController? timer)
    {
        // Meshes shown inside the menus live here, off every camera; what follows a rectangle draws them.
        var meshRoot = new GameObject("MeshForUIRoot") { Layer = GameObject.HiddenLayer };
        var pages = new Pages { MeshUIRoot = meshRoot };
        pages.LevelList = BuildLevelList(views, meshRoot);
        pages.WideLevelList = BuildWideLevelList(views, meshRoot);
        pages.Options = BuildOptions<OptionsViewController>(views, "OptionsViewController", wide: false, timer);
        pages.WideOptions = BuildOptions<WideOptionsViewController>(views, "WideOptionsViewController", wide: true, timer);
        // Set here and not in BuildOptions, because only the widescreen form has this field and
        // the generic builder gets no mesh root.
        pages.WideOptions.MeshUIRoot = meshRoot;
        pages.Credits = BuildCredits<CreditsViewController>(views, "CreditsViewController", wide: false);
        pages.WideCredits = BuildCredits<WideCreditsViewController>(views, "WideCreditsViewController", wide: true);
        return pages;
    }

    // ---- Building blocks ----

    private static GameObject Page(GameObject views, string name)
    {
        // The common base of all six pages. The backdrop goes in before anything else and so is
        // the first child; the builders then add their controls to the returned object, in the
        // order of their calls.
        var obj = UIBuilder.Child(views, name, GameObject.UILayer);
        UIBuilder.Scaler(obj);
        obj.AddComponent<Canvas>().SortingOrder = 5;
        var backdrop = UIBuilder.Child(obj, "Backdrop");
        UIBuilder.Stretch(backdrop);
        backdrop.AddComponent<MenuBackdrop>();
        return obj;
    }

    /// <summary>A column as wide as the page, or at most three quarters of its height: portrait on any window.</summary>
    private static GameObject Column(GameObject page, float maxAspect = 0.75f)
    {
        // Both horizontal anchors lie on the centre line, so SizeDelta.X is the column's real
        // width and not a margin, while vertically it spans the full page. PortraitColumn relies
        // on this anchoring when it writes the width; the 1080 set here only serves until it first
        // runs.
        var column = UIBuilder.Child(page, "Column");
        var rect = UIBuilder.Rect(column);
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(1080f, 0f);
        column.AddComponent<PortraitColumn>().MaxAspect = maxAspect;
        return column;
    }

    /// <summary>
    /// The default y of -90 is the height at which the back buttons are centred, which puts title
    /// and button on one line.
    /// </summary>
    private static Text Title(GameObject parent, string value, float y = -90f)
    {
        var title = UIBuilder.Child(parent, "Title");
        var rect = UIBuilder.Rect(title);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors reach both edges, so a negative width is a margin: 2 × (112 + 60) = 344
        // units, 172 on each side. A back button ends 40 + 112 = 152 units in, which leaves 20
        // free beside the title. In a column of 1080 the title box is 736 wide.
        rect.SizeDelta = new Vector2(-2f * (IconButtonSize + 60f), 84f);
        rect.AnchoredPosition = new Vector2(0f, y);
        return UIBuilder.Label(title, value, TitleSize, Ink, bold: true);
    }

    /// <summary>A round button with a drawn symbol.</summary>
    public static Button IconButton(GameObject parent, string name, Icon icon, Vector2 anchor, Vector2 position, float size,
        Color fill, Color symbol, Action onClick)
    {
        // The circle on the button's own object receives the pointer and is the graphic the press
        // colours act on; the symbol is a child with its own colour. The position is that of the
        // centre, measured from the anchor: 40 + 56 = 96 puts a 112 unit button 40 units from the
        // edge.
        var obj = UIBuilder.Child(parent, name);
        UIBuilder.Place(obj, anchor, position, new Vector2(size, size));
        var image = UIBuilder.Image(obj, ImageShape.Circle, fill, raycast: true);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = PressColors;
        button.OnClick.AddListener(onClick);
        obj.AddComponent<HoverLift>().Button = button;
        var iconObj = UIBuilder.Child(obj, "Icon");
        // A fifth of the size stays free on each side, so the symbol in a 112 unit button is 67.2
        // units across.
        UIBuilder.Stretch(iconObj, size * 0.2f);
        var graphic = iconObj.AddComponent<IconGraphic>();
        graphic.Icon = icon;
        graphic.Color = symbol;
        return button;
    }

    /// <summary>
    /// A property and not a field: each read builds a new block, so changing the colours of one
    /// button cannot reach another's.
    /// </summary>
    public static ColorBlock PressColors => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(1.04f, 1.04f, 1.04f, 1f),
        PressedColor = new Color(0.82f, 0.82f, 0.82f, 1f),
        DisabledColor = new Color(0.8f, 0.8f, 0.8f, 0.55f),
    };

    /// <summary>A wide entry of a menu column: a symbol, a label, and a switch at the right when it has one.</summary>
    private static (Button Button, IconGraphic? Switch) Entry(GameObject column, string name, Icon icon, string label, Action onClick,
        bool withSwitch = false, float width = EntryWidth, float height = EntryHeight)
    {
        // Corner, symbol and label start are all shares of the height, so an entry keeps its look
        // at 72, 86 or 104 units. At 104 the corner radius is 31.2 and the symbol runs from about
        // 35 to 94 units from the left edge.
        var obj = UIBuilder.Child(column, name);
        var rect = UIBuilder.Rect(obj);
        rect.SizeDelta = new Vector2(width, height);
        var image = UIBuilder.Image(obj, ImageShape.RoundedRectangle, CardFill, height * 0.3f, raycast: true);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = PressColors;
        button.OnClick.AddListener(onClick);
        obj.AddComponent<HoverLift>().Button = button;

        var iconObj = UIBuilder.Child(obj, "Icon");
        UIBuilder.Place(iconObj, new Vector2(0f, 0.5f), new Vector2(height * 0.62f, 0f), new Vector2(height * 0.56f, height * 0.56f));
        var graphic = iconObj.AddComponent<IconGraphic>();
        graphic.Icon = icon;
        graphic.Color = Ink;

        var text = UIBuilder.Child(obj, "Label");
        var textRect = UIBuilder.Rect(text);
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        // The label starts height × 1.2 from the left and stops 170 or 30 short of the right edge,
        // with or without a switch. The size is minus the sum of both margins, and the offset is
        // half their difference, which fits a centred pivot. For a 760 × 104 entry with a switch:
        // margins 124.8 and 170, width 465.2, offset -22.6.
        textRect.SizeDelta = new Vector2(-(height * 1.2f + (withSwitch ? 170f : 30f)), 0f);
        textRect.AnchoredPosition = new Vector2((height * 1.2f - (withSwitch ? 170f : 30f)) * 0.5f, 0f);
        UIBuilder.Label(text, label, LabelSize, Ink, TextAnchor.MiddleLeft);

        // Stays null without a switch, so a caller may use the Switch part of the result only
        // where it passed withSwitch: true.
        IconGraphic? toggle = null;
        if (withSwitch)
        {
            var sw = UIBuilder.Child(obj, "Switch");
            // Spans 35 to 155 units from the right edge, inside the 170 that the label leaves
            // free. These numbers do not scale with the height: at 56 units the switch still fits
            // the lowest entry, 72.
            UIBuilder.Place(sw, new Vector2(1f, 0.5f), new Vector2(-95f, 0f), new Vector2(120f, 56f));
            toggle = sw.AddComponent<IconGraphic>();
            toggle.Icon = Icon.Switch;
            toggle.Color = Ink;
        }
        return (button, toggle);
    }

    private static GameObject Stack(GameObject parent, string name, Vector2 anchor, Vector2 position, float width)
    {
        var obj = UIBuilder.Child(parent, name);
        var rect = UIBuilder.Rect(obj);
        rect.AnchorMin = rect.AnchorMax = anchor;
        // With the pivot on the top edge, the given position is where the first entry begins, and
        // the stack grows downwards from there as entries are added.
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(width, 0f);
        rect.AnchoredPosition = position;
        var layout = obj.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = EntrySpacing;
        // Entries bring their own width from Entry, so the group must leave it alone and only
        // centre them.
        layout.ControlChildWidth = false;
        layout.ChildAlignment = 0.5f;
        return obj;
    }

    // ---- Level list ----

    private static LevelListViewController BuildLevelList(GameObject views, GameObject meshRoot)
    {
        var page = Page(views, "LevelListViewController");
        // The controller is added before the buttons because their click handlers are methods of
        // this very instance.
        var list = page.AddComponent<LevelListViewController>();
        var column = Column(page);

        list.BackButton = IconButton(column, "Back", Icon.Back, new Vector2(0f, 1f), new Vector2(40f + IconButtonSize * 0.5f, -90f),
            IconButtonSize, CardFill, Ink, list.OnBackClicked);
        list.DioramaButton = IconButton(column, "Diorama", Icon.Diorama, new Vector2(1f, 1f), new Vector2(-40f - IconButtonSize * 0.5f, -90f),
            IconButtonSize, CardFill, Ink, list.OnDioramaClicked);
        var title = Title(column, "");
        title.GameObject.AddComponent<PackageTextController>();
        var progress = UIBuilder.Child(column, "Progress");
        // The header is stacked by hand: the title box takes 48 to 132 units below the top, this
        // one 140 to 184, and the list begins at 215. Making one taller means moving those below
        // it.
        UIBuilder.Place(progress, new Vector2(0.5f, 1f), new Vector2(0f, -162f), new Vector2(300f, 44f));
        var progressText = UIBuilder.Label(progress, "", LabelSize, Ink);
        progress.AddComponent<TextLevelProgressController>().Text = progressText;

        var viewport = UIBuilder.Child(column, "Viewport");
        var viewRect = UIBuilder.Rect(viewport);
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.Pivot = new Vector2(0.5f, 0.5f);
        // 215 units for the bar at the top, 30 below.
        viewRect.SizeDelta = new Vector2(-60f, -(215f + 30f));
        // Unequal margins shift the centre by half their difference, here -92.5. On a page 1920
        // high the viewport is 1675 high and runs from 215 below the top to 30 above the bottom.
        viewRect.AnchoredPosition = new Vector2(0f, (30f - 215f) * 0.5f);
        viewport.AddComponent<RectMask>();
        UIBuilder.Image(viewport, ImageShape.Rectangle, Color.Clear, raycast: true); // a drag anywhere on the list scrolls it
        var scroll = viewport.AddComponent<ScrollRect>();

        var content = UIBuilder.Child(viewport, "Rows");
        var contentRect = UIBuilder.Rect(content);
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        // A pivot on the top edge keeps the first row in place when the content's height changes;
        // with a centred one the rows would move up as the list grew.
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16f;
        layout.PaddingTop = 10f;
        layout.PaddingBottom = 30f;
        scroll.Content = contentRect;
        scroll.Viewport = viewRect;

        list.ScrollContentRoot = contentRect;
        list.ScrollRectToNavigate = scroll;
        list.MeshForUIRoot = meshRoot;
        // What the list gets is a template and not a finished row, so rows come into being only
        // when its delegate is run.
        list.SingleLevelDetailsPrefab = LevelRow();
        // A material of this page's own: tinting it leaves the one made for the widescreen grid
        // untouched.
        list.MaterialForInactivePreview = new Material(Shaders.Unlit) { Name = "InactivePreview" };
        list.MaterialForInactivePreview.SetColor(LevelListViewController.TintProperty, Ink);
        return list;
    }

    /// <summary>One row: number, shape preview (opens the model once finished), difficulty, time, play or lock.</summary>
    private static Template LevelRow() => new("LevelRow", () =>
    {
        // Each run of the delegate builds a new row with its own controller and listeners. The row
        // is inactive until all references are in place and is switched on as the last step, so
        // new parts belong before that final SetActive(true).
        var row = new GameObject("LevelRow") { Layer = GameObject.UILayer };
        row.SetActive(false);
        var rect = UIBuilder.Rect(row);
        rect.SizeDelta = new Vector2(0f, RowHeight);
        UIBuilder.Image(row, ImageShape.RoundedRectangle, CardFill, 40f);
        var details = row.AddComponent<LevelDetailsController>();

        var number = UIBuilder.Child(row, "Number");
        // The parts have fixed places from the left edge: number 15 to 105, preview 120 to 280,
        // difficulty 316 to 424, with clock 318 to 358 and time 365 to 515 beneath it. The play
        // button covers 32 to 168 from the right. A row narrower than 515 + 168 = 683 units would
        // make time and play overlap; a column of 810 gives rows 750 wide.
        UIBuilder.Place(number, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(90f, 70f));
        details.NumberText = UIBuilder.Label(number, "", 48f, Ink, bold: true);

        var preview = UIBuilder.Child(row, "Preview");
        UIBuilder.Place(preview, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(160f, 160f));
        var previewImage = UIBuilder.Image(preview, ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.6f), 30f, raycast: true);
        var view = preview.AddComponent<Button>();
        view.TargetGraphic = previewImage;
        view.Colors = PressColors;
        view.OnClick.AddListener(details.OnViewLevelPressed);
        details.ViewButton = view;
        var target = UIBuilder.Child(preview, "PreviewTarget");
        // The controller gets this inner rectangle and not the button's, so the shape keeps 10
        // units clear of the card around it.
        details.LevelPreviewRT = UIBuilder.Stretch(target, 10f);

        var difficulty = UIBuilder.Child(row, "Difficulty");
        UIBuilder.Place(difficulty, new Vector2(0f, 0.5f), new Vector2(370f, 32f), new Vector2(108f, 36f));
        details.MeshFilterForDifficulty = difficulty.AddComponent<IconGraphic>();
        details.MeshFilterForDifficulty.Icon = Icon.Difficulty;
        details.MeshFilterForDifficulty.Color = Ink;

        var clock = UIBuilder.Child(row, "Clock");
        UIBuilder.Place(clock, new Vector2(0f, 0.5f), new Vector2(338f, -32f), new Vector2(40f, 40f));
        var clockIcon = clock.AddComponent<IconGraphic>();
        clockIcon.Icon = Icon.Clock;
        clockIcon.Color = Ink;
        var time = UIBuilder.Child(row, "Time");
        UIBuilder.Place(time, new Vector2(0f, 0.5f), new Vector2(440f, -32f), new Vector2(150f, 48f));
        details.CompletionTimeObject = UIBuilder.Label(time, "--:--", 40f, Ink, TextAnchor.MiddleLeft);

        var play = IconButton(row, "Play", Icon.Play, new Vector2(1f, 0.5f), new Vector2(-100f, 0f), 136f, Ink, Color.White, details.OnPlayPressed);
        details.PlayButton = play;
        // The row is still inactive at this point, so the search has to include inactive objects.
        // It finds the symbol child, the one IconGraphic under the button, and the controller can
        // then change that symbol without knowing how IconButton is put together.
        details.PlayMesh = play.GameObject.GetComponentInChildren<IconGraphic>(includeInactive: true);
        row.AddComponent<LockedRowLook>().Details = details;
        row.SetActive(true);
        return row;
    });

    // ---- Widescreen level grid ----

    public const float GridScale = 0.62f;
    /// <summary>
    /// Measured inside the scaled grid: on the page a button is 300 × 0.62 = 186 units across.
    /// </summary>
    public const float GridButtonSize = 300f;

    public static WideLevelListViewController BuildWideLevelList(GameObject views, GameObject meshRoot)
    {
        // The page itself is the parent here, with no portrait column between: the grid hangs on
        // the left edge and the panel on the right. The grid ends 60 + 1120 = 1180 units in and
        // the panel needs 680 + 40 = 720, so both fit side by side from a width of 1900 units.
        var page = Page(views, "WideLevelListViewController");
        var grid = page.AddComponent<WideLevelListViewController>();
        grid.BackButton = IconButton(page, "Back", Icon.Back, new Vector2(0f, 1f), new Vector2(40f + IconButtonSize * 0.5f, -90f),
            IconButtonSize, CardFill, Ink, grid.OnBackToChooseDioramaView);

        var viewport = UIBuilder.Child(page, "Viewport");
        var viewRect = UIBuilder.Rect(viewport);
        viewRect.AnchorMin = new Vector2(0f, 0f);
        viewRect.AnchorMax = new Vector2(0f, 1f);
        viewRect.Pivot = new Vector2(0f, 0.5f);
        // Below the back button's row at the left edge, the first row clear of it.
        viewRect.SizeDelta = new Vector2(1120f, -(40f + 20f));
        // Half the difference of the two margins, -10, leaves 40 units free at the top and 20 at
        // the bottom.
        viewRect.AnchoredPosition = new Vector2(60f, (20f - 40f) * 0.5f);
        viewport.AddComponent<RectMask>();
        UIBuilder.Image(viewport, ImageShape.Rectangle, Color.Clear, raycast: true);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.ScrollSensitivity = 90f;
        var content = UIBuilder.Child(viewport, "Grid");
        var contentRect = UIBuilder.Rect(content);
        contentRect.AnchorMin = contentRect.AnchorMax = new Vector2(0f, 1f);
        // The top left corner is pivot and anchor at once, so the scaling shrinks the grid towards
        // that corner and its first button stays at the viewport's start.
        contentRect.Pivot = new Vector2(0f, 1f);
        contentRect.SizeDelta = new Vector2(1750f, 1000f);
        contentRect.AnchoredPosition = Vector2.Zero;
        // Scales the whole content and not the single buttons, so positions inside the grid are in
        // unscaled units. The width of 1750 becomes 1085 on the page and fits the 1120 of the
        // viewport; a wider grid or a larger scale has to stay within that.
        content.Transform.LocalScale = new Vector3(GridScale, GridScale, 1f);
        scroll.Content = contentRect;
        scroll.Viewport = viewRect;
        grid.ScrollContentRoot = contentRect;
        grid.ScrollRectToNavigate = scroll;
        grid.WideLevelButtonPrefab = GridButton();
        grid.MeshForUIRoot = meshRoot;
        grid.MaterialForInactivePreview = new Material(Shaders.Unlit) { Name = "InactiveGridPreview" };
        grid.UIColor = Ink;
        grid.OutlineMaterial = new Material(Shaders.Outline) { Name = "GridPreviewOutline" };
        grid.OutlineMaterial.SetColor("_Color", Ink);

        // The side panel: package, its progress, the selected level's model, difficulty and time, play and view.
        var panel = UIBuilder.Child(page, "Panel");
        var panelRect = UIBuilder.Rect(panel);
        panelRect.AnchorMin = new Vector2(1f, 0f);
        panelRect.AnchorMax = new Vector2(1f, 1f);
        panelRect.Pivot = new Vector2(1f, 0.5f);
        // The height is the page's less 40, which the centred pivot splits into 20 above and 20
        // below.
        panelRect.SizeDelta = new Vector2(680f, -40f);
        panelRect.AnchoredPosition = new Vector2(-40f, 0f);
        UIBuilder.Image(panel, ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.5f), 48f);

        IconButton(panel, "PreviousPackage", Icon.Back, new Vector2(0f, 1f), new Vector2(80f, -80f), 96f, CardFill, Ink, grid.OnSwitchToPrevPackage);
        IconButton(panel, "NextPackage", Icon.Next, new Vector2(1f, 1f), new Vector2(-80f, -80f), 96f, CardFill, Ink, grid.OnSwitchToNextPackage);
        var name = UIBuilder.Child(panel, "PackageName");
        UIBuilder.Place(name, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(420f, 70f));
        UIBuilder.Label(name, "", 56f, Ink, bold: true);
        name.AddComponent<PackageTextController>();
        var badge = UIBuilder.Child(panel, "Badge");
        UIBuilder.Place(badge, new Vector2(0.5f, 1f), new Vector2(-120f, -200f), new Vector2(200f, 120f));
        grid.DioramaBadgeImage = UIBuilder.Image(badge, ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.45f), 24f);
        var progress = UIBuilder.Child(panel, "Progress");
        UIBuilder.Place(progress, new Vector2(0.5f, 1f), new Vector2(110f, -200f), new Vector2(200f, 60f));
        var progressText = UIBuilder.Label(progress, "", 44f, Ink, bold: true);
        // The component sits on the object whose text it gets. The time further down uses the same
        // component type in a second instance, so TextController and TextForTime must not be
        // swapped.
        grid.TextController = progress.AddComponent<TextLevelProgressController>();
        grid.TextController.Text = progressText;

        var model = UIBuilder.Child(panel, "ModelPreview");
        // Smaller than the space it has: the turning model reaches beyond its box.
        UIBuilder.Place(model, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(460f, 340f));
        grid.ModelPreviewRect = UIBuilder.Rect(model);

        // One symbol per difficulty, with the array index one below the level: entry 0 shows level
        // 1, entry 2 shows level 3. All three lie on the same spot, so no more than one may be
        // visible at a time, and this builder leaves that choice open.
        var indicators = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var indicator = UIBuilder.Child(panel, "Difficulty" + (i + 1));
            UIBuilder.Place(indicator, new Vector2(0.5f, 0f), new Vector2(-160f, 250f), new Vector2(140f, 46f));
            var pips = indicator.AddComponent<IconGraphic>();
            pips.Icon = Icon.Difficulty;
            pips.Level = i + 1;
            pips.Color = Ink;
            indicators[i] = indicator;
        }
        grid.DifficultyIndicators = indicators;
        var clock = UIBuilder.Child(panel, "Clock");
        UIBuilder.Place(clock, new Vector2(0.5f, 0f), new Vector2(40f, 250f), new Vector2(46f, 46f));
        var clockIcon = clock.AddComponent<IconGraphic>();
        clockIcon.Icon = Icon.Clock;
        clockIcon.Color = Ink;
        var time = UIBuilder.Child(panel, "Time");
        UIBuilder.Place(time, new Vector2(0.5f, 0f), new Vector2(160f, 250f), new Vector2(180f, 56f));
        var timeText = UIBuilder.Label(time, "--:--", 44f, Ink, TextAnchor.MiddleLeft);
        grid.TextForTime = time.AddComponent<TextLevelProgressController>();
        grid.TextForTime.Text = timeText;

        grid.ViewModelButton = IconButton(panel, "ViewModel", Icon.ViewModel, new Vector2(0.5f, 0f), new Vector2(-110f, 120f), 120f,
            CardFill, Ink, grid.OnViewCurrentLevelPressed);
        grid.PlayButton = IconButton(panel, "Play", Icon.Play, new Vector2(0.5f, 0f), new Vector2(90f, 120f), 150f, Ink, Color.White,
            grid.OnPlayCurrentLevelPressed);
        return grid;
    }

    /// <summary>One grid button: a disc in the level's colour with its preview, number and, when locked, a lock.</summary>
    private static Template GridButton() => new("WideLevelButton", () =>
    {
        // Built inactive and switched on last, as the list rows are, so that the controller has
        // all its references before the button is active.
        var obj = new GameObject("WideLevelButton") { Layer = GameObject.UILayer };
        obj.SetActive(false);
        var rect = UIBuilder.Rect(obj);
        // Anchored to the grid's top left corner with a centred pivot: a button's position is that
        // of its centre, with x growing to the right and y negative going down.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(GridButtonSize, GridButtonSize);
        var button = obj.AddComponent<WideLevelButtonController>();
        var ring = UIBuilder.Child(obj, "Selection");
        UIBuilder.Stretch(ring);
        // The full-size circle takes the pointer and is also the button's target graphic, so hover
        // and press colours appear on the ring and not on the disc over it.
        button.SelectionImage = UIBuilder.Image(ring, ImageShape.Circle, Color.White, raycast: true);
        var disc = UIBuilder.Child(obj, "Disc");
        // The inset leaves a ring of 18 units showing around the disc, about 11 on the page after
        // the grid's scaling.
        UIBuilder.Stretch(disc, 18f);
        UIBuilder.Image(disc, ImageShape.Circle, CardFill);
        var select = obj.AddComponent<Button>();
        select.TargetGraphic = button.SelectionImage;
        select.Colors = PressColors;
        select.OnClick.AddListener(button.OnPlayPressed);
        button.SelectionButton = select;
        obj.AddComponent<HoverLift>().Button = select;
        var preview = UIBuilder.Child(obj, "Preview");
        button.LevelPreviewRT = UIBuilder.Stretch(preview, 60f);
        var lockObj = UIBuilder.Child(obj, "Lock");
        UIBuilder.Stretch(lockObj, 90f);
        button.LockIcon = lockObj.AddComponent<IconGraphic>();
        button.LockIcon.Icon = Icon.Lock;
        button.LockIcon.Color = LockedTint;
        var number = UIBuilder.Child(obj, "Number");
        UIBuilder.Place(number, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(120f, 56f));
        button.NumberText = UIBuilder.Label(number, "", 44f, Ink, bold: true);
        obj.SetActive(true);
        return obj;
    });

    // ---- Options ----

    private static T BuildOptions<T>(GameObject views, string name, bool wide, TimeOfLevelController? timer) where T : OptionsView, new()
    {
        // One builder for both forms, with T and wide given separately by the caller. They have to
        // agree, since wide decides the layout and the cast below while T decides which component
        // is added.
        var page = Page(views, name);
        var options = page.AddComponent<T>();
        options.TimeOfLevel = timer;
        var area = wide ? page : Column(page);
        IconButton(area, "Back", Icon.Back, new Vector2(0f, 1f), new Vector2(40f + IconButtonSize * 0.5f, -90f),
            IconButtonSize, CardFill, Ink, options.GoBack);
        Title(area, "Options");

        GameObject levelStack, switchStack;
        if (wide)
        {
            // C# allows no direct cast from T to a class derived from its constraint, hence the
            // step through object. With wide set and any other T this throws an
            // InvalidCastException.
            var wideOptions = (WideOptionsViewController)(object)options;
            // The left column is stacked by hand: the frame takes 200 to 480 units below the top,
            // the package name 487 to 543, and the entries start at 560. Centred at -470 and 470
            // with a width of 760, the two columns leave 180 units between them.
            var frame = UIBuilder.Child(page, "DioramaPreview");
            // Everything clear of the bottom 140 units, where the designer's keys go in a build that has them.
            UIBuilder.Place(frame, new Vector2(0.5f, 1f), new Vector2(-470f, -340f), new Vector2(760f, 280f));
            UIBuilder.Image(frame, ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.45f), 48f);
            var target = UIBuilder.Child(frame, "Target");
            wideOptions.TargetForDioramaPreview = UIBuilder.Stretch(target, 20f);
            var package = UIBuilder.Child(page, "PackageName");
            UIBuilder.Place(package, new Vector2(0.5f, 1f), new Vector2(-470f, -515f), new Vector2(760f, 56f));
            UIBuilder.Label(package, "", LabelSize, Ink, bold: true);
            package.AddComponent<PackageTextController>();
            levelStack = Stack(page, "LevelEntries", new Vector2(0.5f, 1f), new Vector2(-470f, -560f), EntryWidth);
            switchStack = Stack(page, "Switches", new Vector2(0.5f, 1f), new Vector2(470f, -190f), EntryWidth);
        }
        else
        {
            levelStack = Stack(area, "LevelEntries", new Vector2(0.5f, 1f), new Vector2(0f, -210f), EntryWidth);
            // On the phone both names stand for one stack, so everything added below lands in a
            // single column in the order of the calls.
            switchStack = levelStack;
        }

        // The phone's single column holds fourteen entries, a widescreen's right column nine: both in less height
        // than full entries take.
        float h = wide ? WideSwitchHeight : PhoneEntryHeight;
        // Only the widescreen switch column is tightened; the level entries beside it keep the
        // spacing from Stack. The component cannot be missing, because Stack adds it.
        if (wide)
            switchStack.GetComponent<VerticalLayoutGroup>()!.Spacing = WideSwitchSpacing;
        float levelHeight = wide ? EntryHeight : h;
        // The order of the Entry calls from here on is the order on screen, so moving a call moves
        // the entry.
        var back = Entry(levelStack, "BackToLevel", Icon.Play, "Back to the level", options.GoBackToPlay, height: levelHeight).Button;
        var restart = Entry(levelStack, "Restart", Icon.Restart, "Restart the level", options.OnRestartLevelClicked, height: levelHeight).Button;
        var levels = Entry(levelStack, "LevelList", Icon.Back, "Level list", options.GoBackToLevelList, height: levelHeight).Button;
        restart.GameObject.AddComponent<RestartButtonLock>().Button = restart;
        // Handed over as objects so that the view can show or hide the three together; they are of
        // use only with a level to go back to.
        options.LevelEntries = [back.GameObject, restart.GameObject, levels.GameObject];

        // The whole entry is the button and the switch is only a picture. The click goes to the
        // view's method, and the view gets the switch graphic so that it can show the new state.
        options.MusicSwitch = Entry(switchStack, "Music", Icon.Music, "Music", options.ToggleMusicAlone, withSwitch: true, height: h).Switch;
        options.SoundSwitch = Entry(switchStack, "Sound", Icon.Sound, "Sound", options.ToggleSound, withSwitch: true, height: h).Switch;
        options.VibrationSwitch = Entry(switchStack, "Vibration", Icon.Vibration, "Vibration", options.ToggleVibrations, withSwitch: true, height: h).Switch;
        options.TimerSwitch = Entry(switchStack, "Timer", Icon.Clock, "Show the timer", options.ToggleTimeHidden, withSwitch: true, height: h).Switch;
        options.ReducedMotionSwitch = Entry(switchStack, "ReducedMotion", Icon.Play, "Reduced motion", options.ToggleReducedMotion, withSwitch: true, height: h).Switch;
        options.EdgePaletteSwitch = Entry(switchStack, "EdgePalette", Icon.Info, "Colour-blind lines", options.ToggleEdgePalette, withSwitch: true, height: h).Switch;
        // This entry has no switch: its value is part of the label. The view therefore gets the
        // Text itself to rewrite at each step, and the label for 100 stands there until it does.
        options.UiScaleText = Entry(switchStack, "UiScale", Icon.Options, OptionsView.UiScaleLabel(100), options.StepUiScale, height: h)
            .Button.GetComponentInChildren<Text>(includeInactive: true);
        // On a widescreen the right column is full: these two take the level entries' place when the options are
        // opened from a menu.
        var serviceStack = wide ? levelStack : switchStack;
        var statistics = Entry(serviceStack, "Statistics", Icon.Info, "Share play statistics", options.ToggleStatistics, withSwitch: true, height: wide ? EntryHeight : h);
        options.StatisticsSwitch = statistics.Switch;
        var achievements = Entry(serviceStack, "Achievements", Icon.Info, "Achievements", options.ShowAchievements, height: wide ? EntryHeight : h).Button;
        // The left stack now holds five entries, which would take 5 × 104 + 4 × 18 = 592 units
        // together. Handing these two over as a set of their own lets the view show them or the
        // level entries, not both.
        if (wide)
            options.MenuOnlyEntries = [statistics.Button.GameObject, achievements.GameObject];
        var credits = Entry(switchStack, "Credits", Icon.Info, "Credits", options.OnCreditsClicked, height: h).Button;
        var quit = Entry(switchStack, "Quit", Icon.Quit, "Quit", options.OnQuitClicked, height: h).Button;
        var platform = page.AddComponent<PlatformDependentObjects>();
        // Quit is the only entry tied to the platform; the component decides over the whole entry
        // object, not just its label.
        platform.OnlyForStandalone = [quit.GameObject];

        // Credits and Quit are the two entries that follow Achievements in the phone's column, so
        // the view gets their rectangles along with the button they stand below.
        if (options is OptionsViewController phone)
        {
            phone.AchievementsButton = achievements.GameObject;
            phone.ButtonsToMoveForAchievements = [credits.GetComponent<RectTransform>(), quit.GetComponent<RectTransform>()];
        }
        return options;
    }

    // ---- Credits ----

    /// <summary>What the game ships and who made it: headings and their lines.</summary>
    public static readonly (string Heading, string[] Lines)[] CreditsText =
    [
        ("Polystroke", ["Draw every edge in one stroke", "and uncover the picture."]),
        ("Font", ["DejaVu Sans and DejaVu Sans Bold,", "under the Bitstream Vera licence;", "DejaVu's changes are in the public domain.", "Full text: content/fonts/LICENSE-DejaVu.txt"]),
        ("Content", ["Levels, models and dioramas built by", "Polystroke.ContentBuilder from the", "game's own drawings and checked with", "its one-stroke solver; sounds and music", "synthesised by Polystroke.AudioBuilder."]),
        ("Libraries", ["raylib 5.5: zlib/libpng licence,", "Ramon Santamaria and contributors.", "It includes GLFW (zlib), miniaudio", "(MIT No Attribution) and stb (MIT).", "Raylib-cs 7.0.2: zlib licence,", "the Raylib-cs contributors.", ".NET 10 runtime: MIT licence,", ".NET Foundation and contributors."]),
    ];

    private static T BuildCredits<T>(GameObject views, string name, bool wide) where T : CreditsView, new()
    {
        var page = Page(views, name);
        var credits = page.AddComponent<T>();
        // The wide form uses the full page because it needs room for two text columns; the phone
        // form stays inside the portrait column.
        var area = wide ? page : Column(page);
        credits.BackButton = IconButton(area, "Back", Icon.Back, new Vector2(0f, 1f), new Vector2(40f + IconButtonSize * 0.5f, -90f),
            IconButtonSize, CardFill, Ink, credits.OnGoBackClicked);
        Title(area, "Credits");

        var viewport = UIBuilder.Child(area, "Viewport");
        var viewRect = UIBuilder.Rect(viewport);
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        // Leaves 60 units free at each side. Vertically 200 come off and the centre moves down by
        // 80, so 180 stay free above for title and button and 20 below.
        viewRect.SizeDelta = new Vector2(-120f, -200f);
        viewRect.AnchoredPosition = new Vector2(0f, -80f);
        viewport.AddComponent<RectMask>();
        UIBuilder.Image(viewport, ImageShape.Rectangle, Color.Clear, raycast: true);
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = UIBuilder.Child(viewport, "Content");
        var contentRect = UIBuilder.Rect(content);
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = Vector2.Zero;
        scroll.Content = contentRect;
        scroll.Viewport = viewRect;
        credits.Scroll = scroll;

        if (wide)
        {
            // Two columns side by side, the sections shared out in order.
            var left = CreditsColumn(content, 0f, 0.5f);
            var right = CreditsColumn(content, 0.5f, 1f);
            // The split goes by position in CreditsText: the first two sections go left, the rest
            // right. Inserting or reordering sections there changes which column they land in.
            for (int i = 0; i < CreditsText.Length; i++)
                CreditsSection(i < 2 ? left : right, CreditsText[i]);
            // The columns lie side by side, so the content's height is the larger of the two and
            // not their sum, and the content has no layout group of its own to work it out.
            // Without this component its height would stay at zero and there would be nothing to
            // scroll.
            var fit = content.AddComponent<FitToTallestChild>();
            fit.Children = [UIBuilder.Rect(left), UIBuilder.Rect(right)];
        }
        else
        {
            var stack = CreditsColumn(content, 0f, 1f);
            foreach (var section in CreditsText)
                CreditsSection(stack, section);
            content.AddComponent<FitToTallestChild>().Children = [UIBuilder.Rect(stack)];
        }
        return credits;
    }

    private static GameObject CreditsColumn(GameObject content, float from, float to)
    {
        var obj = UIBuilder.Child(content, "Column");
        var rect = UIBuilder.Rect(obj);
        // The column takes the share of the content's width between from and to: 0 to 0.5 is the
        // left half. The -40 leaves 20 units free on each side, so neighbouring columns are 40
        // apart.
        rect.AnchorMin = new Vector2(from, 1f);
        rect.AnchorMax = new Vector2(to, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-40f, 0f);
        var layout = obj.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.PaddingBottom = 40f;
        return obj;
    }

    private static void CreditsSection(GameObject stack, (string Heading, string[] Lines) section)
    {
        var heading = UIBuilder.Child(stack, "Heading " + section.Heading);
        // Heading and lines are separate children of the stack with fixed heights, so a section's
        // height follows from its line count: with four lines, 90 + 4 × 42 plus four gaps of 6 is
        // 282 units.
        UIBuilder.Rect(heading).SizeDelta = new Vector2(0f, 90f);
        var headingText = UIBuilder.Label(heading, section.Heading, 48f, Ink, TextAnchor.LowerLeft, bold: true);
        headingText.WordWrap = false;
        foreach (var line in section.Lines)
        {
            var obj = UIBuilder.Child(stack, "Line");
            UIBuilder.Rect(obj).SizeDelta = new Vector2(0f, 42f);
            // Without wrapping a text stays on its one row of 42 units, so long sentences have to
            // be broken by hand into several entries of CreditsText.
            UIBuilder.Label(obj, line, 32f, Ink, TextAnchor.MiddleLeft).WordWrap = false;
        }
    }
}

/// <summary>
/// The menus' background over the whole page: a gentle vertical gradient in the current package's colour,
/// lighter at the top, drawn in bands so it costs no more than one fill of the screen.
/// </summary>
public sealed class MenuBackdrop : Graphic
{
    private const int Bands = 32;
    private static readonly Color s_Fallback = new(0.62f, 0.74f, 0.55f, 1f);

    /// <summary>
    /// The backdrop covers the whole page and must not take the pointer from the controls.
    /// </summary>
    public MenuBackdrop() => RaycastTarget = false;

    protected override void Draw(IDraw2D draw, float alpha)
    {
        var package = LevelManager.Instance?.CurrentPackage;
        // The fallback serves in four cases: no level manager, no current package, a package
        // without a badge colour, or one whose colour is fully transparent.
        var baseColor = package?.BadgeColor is { } badge && badge.a > 0f ? badge : s_Fallback;
        // Both ends are the base colour mixed towards white, by 88 and 62 percent. A red part of
        // 0.62 becomes about 0.954 at the top and 0.856 at the bottom, so even a dark package
        // colour gives a pale page.
        var top = Mix(baseColor, Color.White, 0.88f);
        var bottom = Mix(baseColor, Color.White, 0.62f);
        var r = RectTransform.ScreenRect;
        float h = r.height / Bands;
        for (int i = 0; i < Bands; i++)
        {
            // Takes the colour at the middle of each band: t runs from 0.5 / 32 to 31.5 / 32, so
            // neither end colour is reached exactly.
            float t = (i + 0.5f) / Bands;
            var c = Mix(bottom, top, t);
            // The half unit of extra height makes neighbouring bands overlap, so rounding leaves
            // no seam between them. The graphic's alpha comes in here, since Mix always returns an
            // opaque colour.
            draw.FillRect(new Rect(r.x, r.y + i * h, r.width, h + 0.5f), new Color(c.r, c.g, c.b, alpha));
        }
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}

/// <summary>Keeps a column as wide as its design width, narrowed to a portrait shape on a wide page.</summary>
public sealed class PortraitColumn : Component
{
    public float Width = 1080f;
    /// <summary>Largest width as a share of the page's height.</summary>
    public float MaxAspect = 0.75f;

    protected override void OnLateUpdate()
    {
        // Needs a rectangle on the object and on its direct parent, the page; without either the
        // width stays as it is.
        if (GetComponent<RectTransform>() is not { } rect || Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } parent)
            return;
        var size = parent.Rect;
        // The smallest of three limits wins. A page of 1080 × 1920 allows 1080, 1080 and 1440 and
        // gives 1080; one of 1920 × 1080 allows 1080, 1920 and 810 and gives 810. Checking this in
        // each late update lets the column follow a resized window.
        float width = MathF.Min(MathF.Min(Width, size.width), size.height * MaxAspect);
        // Writes only on a real change, so a page of steady size does not have its layout touched
        // each frame. The height part is kept as it was.
        if (MathF.Abs(rect.SizeDelta.X - width) > 0.01f)
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}

/// <summary>Gives a scroll view's content the height of its tallest laid-out column.</summary>
public sealed class FitToTallestChild : Component
{
    public RectTransform[] Children = [];

    protected override void OnLateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rect)
            return;
        float height = 0f;
        foreach (var child in Children)
        {
            // The layout has to run before the height is read, or the measurement could be that of
            // an earlier arrangement. A child without a layout group is measured as it stands.
            child.GameObject.GetComponent<VerticalLayoutGroup>()?.Arrange();
            // Starting from zero, this keeps the largest: for the two wide credits columns, rows,
            // gaps and bottom padding come to 514 and 850, so the content becomes 850 high. An
            // empty list gives a height of 0.
            height = MathF.Max(height, child.Rect.height);
        }
        if (MathF.Abs(rect.Rect.height - height) > 0.01f)
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
    }
}

/// <summary>A locked row reads as locked: its preview and difficulty dimmed, its play button grey.</summary>
public sealed class LockedRowLook : Component
{
    public LevelDetailsController? Details;

    protected override void OnLateUpdate()
    {
        // Any missing link, be it the details, the play button or its graphic, ends the update
        // quietly.
        if (Details?.PlayButton?.TargetGraphic is not { } fill)
            return;
        // Set again in each late update and in both directions, so a row turns back to the normal
        // ink colour once its level is unlocked. A colour given to this graphic elsewhere is
        // overwritten.
        fill.Color = Details.IsLocked ? MenuViews.LockedTint : MenuViews.Ink;
    }
}

/// <summary>A hovered button lifts a little: it grows towards a slightly larger size and settles back when left.</summary>
public sealed class HoverLift : Component
{
    public const float LiftedScale = 1.06f;
    public const float Speed = 12f;

    public Button? Button;

    protected override void OnUpdate()
    {
        if (Button == null)
            return;
        // A button that cannot be pressed aims for normal size even under the pointer, so it sinks
        // back if it is disabled while hovered.
        float target = Button.IsHovered && Button.IsInteractable() ? LiftedScale : 1f;
        float s = Transform.LocalScale.X;
        // Closes a share of the remaining gap per frame, quick at first and slower near the end.
        // At 60 frames a second the share is 12 / 60 = 0.2, so the first step goes from 1 to
        // 1.012. The limit of 1 stops a long frame from overshooting, and unscaled time keeps the
        // motion going while the game's time stands still.
        float next = s + (target - s) * MathF.Min(1f, Speed * Time.UnscaledDeltaTime);
        // Ends the writes once a step becomes too small to see. Only X is read and both X and Y
        // are set from it, so the object's scale belongs to this component and must be uniform.
        if (MathF.Abs(next - s) > 1e-4f)
            Transform.LocalScale = new Vector3(next, next, 1f);
    }
}

/// <summary>Restart cannot be pressed while a restart is already on its way.</summary>
public sealed class RestartButtonLock : Component
{
    public Button? Button;

    protected override void OnUpdate()
    {
        // Comparing with true covers the missing manager as well: null is not true, so the button
        // stays usable. The value is written every frame, so Interactable set elsewhere on this
        // button does not last.
        if (Button != null)
            Button.Interactable = LevelManager.Instance?.RestartPending != true;
    }
}
