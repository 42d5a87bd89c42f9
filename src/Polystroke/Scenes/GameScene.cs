/*
 * Assembles the playable scene in one call to Build, which runs its steps in a fixed order and
 * passes a single Parts object through them. Each step stores what it made and later ones read it:
 * the cameras come first, then the presenter with its overlay and animations, the play canvas, the
 * views, and last the dispatcher and the services. Where components need references, their object
 * is usually kept inactive until these are set, and that order has to survive any change. The
 * finished Parts is then published as Current.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Presentation;
using Polystroke.Services;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// The game scene, built anew on every load: the long-lived managers (their second copies go at once), the
/// cameras, the level's model under the presenter, the reveal masks, the canvas the level is played on, the
/// views and the game events. What each piece needs from the others is wired here.
/// </summary>
public static class GameScene
{
    /// <summary>Layer of the effect camera's deformed view of the shape.</summary>
    public const int EffectLayer = 16;
    /// <summary>
    /// Places the shape camera at z = -10. In an orthographic view this does not change the
    /// picture's size, but with clip planes at 0.1 and 40 it limits what is drawn to z from -9.9 to
    /// 30 while the pivot is not turned.
    /// </summary>
    public const float CameraDistance = 10f;
    /// <summary>
    /// Half of the height in view, so 0.9 units at the start. The shape and effect cameras begin
    /// with the same value, so their pictures agree in scale.
    /// </summary>
    public const float InitialOrthographicSize = 0.45f;

    /// <summary>Everything a test or tool may want to reach after a load.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The fields marked null! are empty until their build step has run, so a step may read
        /// only what an earlier one has stored.
        /// </summary>
        public Camera ShapeCamera = null!;
        public Camera EffectCamera = null!;
        public Camera UICamera = null!;
        public Canvas ShapeCanvas = null!;
        public Canvas MenuCanvas = null!;
        public ShapeUIController Play = null!;
        public ShapeOverlayController Overlay = null!;
        public ShapeEditorController Editor = null!;
        public ShapePresenter Presenter = null!;
        public GeneralAnimationsController Animations = null!;
        public EdgeDecoratorsController Decorators = null!;
        public MenuViewsController Menu = null!;
        public EventsDispatcher Events = null!;
        public ParticleSystem Confetti = null!;
        public Material MaskMaterial = null!;
        /// <summary>
        /// Stays null unless the start options ask for AutoPlay.
        /// </summary>
        public AutoPlayer? AutoPlayer;
        public ServicesScene.Parts Services = null!;
        public MenuViews.Pages Pages = null!;
        public ModelShadow.Parts Shadow = null!;
    }

    /// <summary>
    /// The value belongs to the running host, where a plain static would be shared by the whole
    /// process.
    /// </summary>
    private static readonly HostLocal<Parts?> s_Current = new(null);

    /// <summary>The parts of the last build on the running host.</summary>
    public static Parts? Current
    {
        get => s_Current.Value;
        private set => s_Current.Value = value;
    }

    public static Parts Build(ContentCatalogue catalogue, GameStartOptions options)
    {
        // Has to come before the clips are handed over, since that step looks up
        // AudioManager.Instance.
        GameServices.Build(catalogue, options.Haptics, options.ExtraProviders);
        HandOverPreloadedClips();
        SceneWiring.AddInputDeviceTracker();
        var parts = new Parts();

        // The order follows what each step reads. BuildShape takes the cameras, BuildShapeCanvas
        // the mask material, BuildViews the shape camera, presenter and shape canvas, BuildEvents
        // the menu controller, and the services the dispatcher.
        BuildCameras(parts);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        BuildShape(parts);
        BuildShapeCanvas(parts);
        BuildViews(parts);
        BuildEvents(parts);
        parts.Services = ServicesScene.Build(parts.Events);

        // Either option brings in the runner. With AutoPlay alone its PlayLevel is null and an
        // AutoPlayer is added beside it; with PlayLevel alone there is no AutoPlayer.
        if (options.PlayLevel != null || options.AutoPlay)
        {
            var director = new GameObject("StartOptions");
            director.SetActive(false);
            var start = director.AddComponent<StartOptionsRunner>();
            start.PlayLevel = options.PlayLevel;
            if (options.AutoPlay)
                parts.AutoPlayer = director.AddComponent<AutoPlayer>();
            director.SetActive(true);
        }
        // Set last, so code that reads Current during a build still gets the previous build's
        // parts, or null on the first.
        Current = parts;
        return parts;
    }

    /// <summary>
    /// Gives the audio manager each clip already in the host's cache, under its file name. Without
    /// an audio manager it does nothing, and the build goes on.
    /// </summary>
    private static void HandOverPreloadedClips()
    {
        var audio = AudioManager.Instance;
        if (audio == null)
            return;
        foreach (var (file, clip) in ClipCache.OfHost.Clips)
            audio.SetClip(file, clip);
    }

    private static void BuildCameras(Parts parts)
    {
        // The camera pivot tilts the shape camera about the model in the model view.
        var pivot = new GameObject("CameraPivot");
        // The pivot stays off until both cameras below it are set up, so they come alive together
        // and fully configured.
        pivot.SetActive(false);
        pivot.AddComponent<RotateWithSameLookAt>();

        var cameraObject = UIBuilder.Child(pivot, "ShapeCamera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Orthographic = true;
        camera.OrthographicSize = InitialOrthographicSize;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 40f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.96f, 0.93f, 0.86f, 1f);
        // The complement draws every layer except those listed. A new layer is therefore seen by
        // this camera unless it is added here.
        camera.CullingMask = ~((1 << GameObject.HiddenLayer) | (1 << GameObject.UILayer) | (1 << EffectLayer)
                               | (1 << LoaderScene.LoaderLayer) | (1 << SceneTemplates.MarkerLayer) | (1 << DioramaTemplates.DioramaLayer));
        camera.Depth = 0f;
        // Room around the model for the bar at the top and the hints at the bottom.
        var framing = cameraObject.AddComponent<OrtoCameraAdjustment>();
        framing.CameraOrtoZoom = 1.3f;
        framing.ClearTop = LevelHud.ClearTop;
        framing.ClearBottom = LevelHud.ClearBottom;
        var zoom = cameraObject.AddComponent<ZoomWithSameLookAt>();
        zoom.OrtoCamera = camera;

        // As a child of the shape camera it follows each tilt and move of that camera without code
        // of its own.
        var effectObject = UIBuilder.Child(cameraObject, "EffectCamera");
        var effect = effectObject.AddComponent<Camera>();
        effect.Orthographic = true;
        effect.OrthographicSize = InitialOrthographicSize;
        // Clearing only depth leaves the shape camera's picture standing, and the higher Depth, 1
        // against 0, draws the effect over it.
        effect.ClearFlags = CameraClearFlags.Depth;
        effect.CullingMask = 1 << EffectLayer;
        effect.Depth = 1f;
        effectObject.AddComponent<EffectCameraController>();
        // Off on its own account, so switching the pivot on does not start it.
        effectObject.SetActive(false);
        pivot.SetActive(true);

        // Stands apart from the pivot, so tilting the model leaves the interface still. Its Depth
        // of 10 draws it after the other two cameras.
        var uiObject = new GameObject("UICamera");
        var ui = uiObject.AddComponent<Camera>();
        uiObject.AddComponent<ScreenSpaceCamera>();
        ui.Depth = 10f;

        parts.ShapeCamera = camera;
        parts.EffectCamera = effect;
        parts.UICamera = ui;
    }

    private static void BuildShape(Parts parts)
    {
        var background = new GameObject("Background");
        background.AddComponent<LevelBackground>().Camera = parts.ShapeCamera;

        var presenterObject = new GameObject("ShapePresenter");
        presenterObject.SetActive(false);
        var pivot = UIBuilder.Child(presenterObject, "Pivot");
        var presenter = presenterObject.AddComponent<ShapePresenter>();
        presenter.PivotTransform = pivot.Transform;
        presenterObject.AddComponent<ModelViewLighting>();
        presenterObject.SetActive(true);
        // Takes the presenter and the camera, and what it returns is needed twice below: its
        // camera for the raw shadow map and its quad for the entrance.
        parts.Shadow = ModelShadow.Build(presenter, parts.ShapeCamera);
        Bunting.AddBanner(parts.ShapeCamera);
        Bunting.AddGenerator();
        var rawShadowMap = parts.ShapeCamera.GameObject.AddComponent<Models.RawShadowMap>();
        rawShadowMap.m_Light = parts.Shadow.Camera;

        // This one instance serves the masking triangles here and, by way of parts, the play
        // controller in BuildShapeCanvas, so a change to it reaches both.
        var maskMaterial = PresentationTemplates.CreateMaskMaterial();
        var sweepMaterial = PresentationTemplates.CreateSweepMaskMaterial();
        var overlayObject = new GameObject("ShapeOverlay");
        overlayObject.SetActive(false);
        var overlay = overlayObject.AddComponent<ShapeOverlayController>();
        overlay.MaskingTrianglePrefab = PresentationTemplates.MaskingTriangle(maskMaterial, sweepMaterial);
        overlayObject.SetActive(true);

        // In front of the model, a little below its middle: the burst rises and drifts down over it.
        var confettiObject = PresentationTemplates.CreateConfetti();
        // With the camera at z = -10 the burst plays 4 units in front of it, well beyond the near
        // plane at 0.1.
        confettiObject.Transform.Position = new Vector3(0f, -0.35f, -6f);
        var confetti = confettiObject.GetComponent<ParticleSystem>()!;

        var coloring = new GameObject("MeshColoring");
        coloring.SetActive(false);
        coloring.AddComponent<Models.MeshColoring>().FallbackTextColor = LevelHud.Ink;
        coloring.SetActive(true);

        var animationsObject = new GameObject("GeneralAnimations");
        // Three components on this object refer to each other and to the cameras and presenter, so
        // it is switched on only after the last assignment.
        animationsObject.SetActive(false);
        var animations = animationsObject.AddComponent<GeneralAnimationsController>();
        animations.ConfettiParticles = confetti;
        animations.MainShapeCamera = parts.ShapeCamera;
        animations.EffectCamera = parts.EffectCamera;
        var renderedView = animationsObject.AddComponent<RenderedViewController>();
        renderedView.CameraRenderedMaterial = new Material(Shaders.Deform) { Name = "ModelEntrance" };
        animations.RenderedViewControl = renderedView;
        animations.RenderedViewPivot = presenterObject;
        var entrance = animationsObject.AddComponent<ModelEntrance>();
        entrance.Animations = animations;
        entrance.Presenter = presenter;
        // Must be the layer that the effect camera draws and the shape camera leaves out; both
        // masks use the same constant.
        entrance.EffectLayer = EffectLayer;
        entrance.Shadow = parts.Shadow.Quad.GameObject;
        animationsObject.SetActive(true);

        parts.Presenter = presenter;
        parts.Overlay = overlay;
        parts.Animations = animations;
        parts.Confetti = confetti;
        parts.MaskMaterial = maskMaterial;
    }

    private static void BuildShapeCanvas(Parts parts)
    {
        var canvas = UIBuilder.Canvas("ShapeCanvas", 0);
        var root = canvas.GameObject;
        // Off until the play controller has its renderers and prefabs.
        root.SetActive(false);

        // Lines still to draw are thick; drawn ones thin over them, so the picture shows through.
        var edges = Stretched<UILineRenderer>(root, "EdgeLines");
        edges.LineWidth = PresentationTemplates.EdgeLineWidth;
        var drawn = Stretched<UILineRenderer>(root, "DrawnLines");
        drawn.LineWidth = 8f;
        var selected = Stretched<UILineRenderer>(root, "SelectedLine");
        selected.LineWidth = 8f;

        var decoratorsObject = UIBuilder.Child(root, "EdgeDecorators");
        UIBuilder.Stretch(decoratorsObject);
        var decorators = decoratorsObject.AddComponent<EdgeDecoratorsController>();
        decorators.EdgeArrowPrefab = PresentationTemplates.EdgeArrow();
        decorators.EdgeDotPrefab = PresentationTemplates.EdgeDot();
        decorators.HiddenTriPrefab = PresentationTemplates.HiddenTriangleBadge();

        var playObject = UIBuilder.Child(root, "ShapeUI");
        var playRect = UIBuilder.Stretch(playObject);
        // A pivot at zero puts the rectangle's local origin in its lower left corner. The line
        // renderers get the same from Stretched, so positions mean the same point in each of them.
        playRect.Pivot = Vector2.Zero;
        var play = playObject.AddComponent<ShapeUIController>();
        play.ShapeVertexPrefab = SceneTemplates.VertexMarker(SceneTemplates.TapRing());
        play.SelectedVertexPrefab = SceneTemplates.SelectedVertex();
        play.EdgeRenderer = edges;
        // The inactive edges are those already drawn, so they go to the thin DrawnLines renderer,
        // while EdgeRenderer keeps the lines still to draw.
        play.InactiveEdgeRenderer = drawn;
        play.SelectedEdgeRenderer = selected;
        play.MaskMaterial = parts.MaskMaterial;
        play.ErrorLineColor = new Color(0.86f, 0.3f, 0.28f, 1f);

        root.SetActive(true);
        parts.ShapeCanvas = canvas;
        parts.Play = play;
        parts.Decorators = decorators;
    }

    /// <summary>
    /// Makes a full-size child with its origin in the lower left corner and adds the component to
    /// it. The line renderers share coordinates with ShapeUI only as long as this pivot matches.
    /// </summary>
    private static T Stretched<T>(GameObject parent, string name) where T : Component, new()
    {
        var obj = UIBuilder.Child(parent, name);
        var rect = UIBuilder.Stretch(obj);
        rect.Pivot = Vector2.Zero;
        return obj.AddComponent<T>();
    }

    private static void BuildViews(Parts parts)
    {
        var canvas = UIBuilder.Canvas("MenuCanvas", 10);
        var root = canvas.GameObject;
        root.SetActive(false);

        var editorObject = UIBuilder.Child(root, "ShapeEditor");
        var editor = editorObject.AddComponent<ShapeEditorController>();
        var notice = UIBuilder.Child(root, "LoadErrorNotice");
        UIBuilder.Place(notice, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 220f));
        UIBuilder.Image(notice, ImageShape.RoundedRectangle, new Color(0.25f, 0.2f, 0.2f, 0.92f), 32f);
        var noticeText = UIBuilder.Child(notice, "Text");
        UIBuilder.Stretch(noticeText, 30f);
        editor.LoadErrorText = UIBuilder.Label(noticeText, "", 34f, Color.White);
        editor.LoadErrorNotice = notice;
        // Hidden once it is built; the editor holds both the notice and its text.
        notice.SetActive(false);

        // The views' root is no canvas: every view is a canvas of its own, as the menu pages are.
        var views = new GameObject("Views");
        // Keeps every view inactive while it is wired, including those that do not switch
        // themselves off.
        views.SetActive(false);

        // Order 5 lies above the shape canvas at 0 and below the menu pages and choosers at 10.
        var levelObject = ViewCanvas(views, "LevelView", 5);
        var level = levelObject.AddComponent<LevelViewController>();
        var hud = LevelHud.Build(levelObject, level);
        level.ObjectsToEnableOnGameplay = [hud];

        var modelObject = ViewCanvas(views, "ModelView", 5);
        var model = modelObject.AddComponent<ModelViewController>();
        model.CameraToUse = parts.ShapeCamera;
        // The same component that BuildCameras put on the camera's parent, and that the choosers
        // receive too. It would be null if the camera were moved out from under the pivot.
        model.CameraPivotToControl = parts.ShapeCamera.Transform.Parent?.GameObject.GetComponent<RotateWithSameLookAt>();
        model.ShapePresenterToControl = parts.Presenter;
        model.ShapePresenterObject = parts.Presenter;
        model.ObjectsToEnableOnGameplay = [ModelViewHud.Build(modelObject, model)];
        SceneWiring.WireModelView(model, parts.ShapeCamera);

        DioramaViews.AddTo(views, parts);
        // The level's timer is searched for under the HUD, with inactive objects included because
        // the views' root is still off.
        parts.Pages = MenuViews.AddTo(views, hud.GetComponentInChildren<TimeOfLevelController>(includeInactive: true));

        views.AddComponent<UiScaleApplier>();
        var menu = views.AddComponent<MenuViewsController>();
        // Comes after all the wiring. The choosers and the diorama view were switched off
        // themselves, so activating the root alone does not show them.
        views.SetActive(true);
        root.SetActive(true);

        parts.Editor = editor;
        parts.Menu = menu;
        parts.MenuCanvas = canvas;
    }

    /// <summary>
    /// Unlike the helper of the same name in DioramaViews, this one takes the sorting order from
    /// the caller.
    /// </summary>
    private static GameObject ViewCanvas(GameObject parent, string name, int sortingOrder)
    {
        var obj = UIBuilder.Child(parent, name, GameObject.UILayer);
        UIBuilder.Scaler(obj);
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>
    /// Runs after BuildViews because it needs parts.Menu. The dispatcher is switched on only once
    /// it has that reference, and is then stored for the services.
    /// </summary>
    private static void BuildEvents(Parts parts)
    {
        var obj = new GameObject("EventsDispatcher");
        obj.SetActive(false);
        var events = obj.AddComponent<EventsDispatcher>();
        events.MenuViews = parts.Menu;
        obj.SetActive(true);
        parts.Events = events;
    }
}
