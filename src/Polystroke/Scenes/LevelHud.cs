using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>The level view's bar: back to the list, the level number and time, undo and restart.</summary>
public static class LevelHud
{
    public static readonly Color ButtonFill = new(1f, 1f, 1f, 0.85f);
    public static readonly Color Ink = new(0.22f, 0.29f, 0.25f, 1f);
    public static readonly Vector2 ButtonSize = new(150f, 96f);
    /// <summary>
    /// What the shape's framing keeps clear, in canvas units: the bar down to the bottom of the time (142)
    /// and, at the bottom, the stuck banner (up to 150), each with room for half a marker and a small gap.
    /// </summary>
    public const float ClearTop = 142f + 0.5f * SceneTemplates.WideSelectedSize + 8f;
    public const float ClearBottom = 150f + 0.5f * SceneTemplates.WideSelectedSize + 8f;

    /// <summary>
    /// Puts the bar and everything in it on the "UI" layer: the move engine draws no drag line while the
    /// pointer is over that layer, so holding a button or the time never pulls a line to it.
    /// </summary>
    public static void MarkAsUi(GameObject hud) => hud.SetLayerRecursively(GameObject.UILayer);

    public static GameObject Build(GameObject view, LevelViewController level)
    {
        var hud = UIBuilder.Child(view, "LevelHud");
        UIBuilder.Stretch(hud);

        var back = UIBuilder.Button(hud, "Back", "< Levels", new Vector2(0f, 1f), new Vector2(150f, -70f), new Vector2(240f, 96f),
            ButtonFill, Ink, () => EventsDispatcher.ActiveInstance?.SwitchToLevelListView(), 34f);
        var options = MenuViews.IconButton(hud, "Options", Icon.Options, new Vector2(0f, 1f), new Vector2(340f, -70f), 96f,
            ButtonFill, Ink, level.OnSwitchToOptionsFromClick);
        var undo = UIBuilder.Button(hud, "Undo", "Undo", new Vector2(1f, 1f), new Vector2(-280f, -70f), ButtonSize,
            ButtonFill, Ink, () => ShapeUIController.ActiveInstance?.UndoAction(), 34f);
        var restart = UIBuilder.Button(hud, "Restart", "Restart", new Vector2(1f, 1f), new Vector2(-110f, -70f), ButtonSize,
            ButtonFill, Ink, () => EventsDispatcher.ActiveInstance?.RestartLevel(), 30f);

        var number = UIBuilder.Child(hud, "LevelNumber");
        UIBuilder.Place(number, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 70f));
        var numberText = UIBuilder.Label(number, "1", 56f, Ink, bold: true);
        number.AddComponent<LevelTextController>();

        var time = UIBuilder.Child(hud, "LevelTime");
        UIBuilder.Place(time, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(300f, 44f));
        var timeText = UIBuilder.Label(time, "", 32f, Ink);
        time.AddComponent<LevelTimeController>().MyText = timeText;
        numberText.RaycastTarget = true;
        timeText.RaycastTarget = true;
        hud.AddComponent<HudInk>().Texts = [numberText, timeText];

        restart.GameObject.AddComponent<RestartButtonLock>().Button = restart;
        var (hint, noSolution) = BuildHint(hud, level, restart);

        // Once the level is done, a click here must not lead away during the celebration.
        var buttons = hud.AddComponent<LevelButtonsController>();
        buttons.ObjectsToHideOnSuccess = [back.GameObject, options.GameObject, undo.GameObject, restart.GameObject, time, hint.GameObject, noSolution];
        buttons.TimeOfLevel = SceneWiring.TimeOfLevel(hud);

        // Shown while the player is stuck: the way out is undo or restart.
        var stuck = UIBuilder.Child(hud, "StuckHint");
        UIBuilder.Place(stuck, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(820f, 80f));
        UIBuilder.Image(stuck, ImageShape.RoundedRectangle, new Color(0.86f, 0.3f, 0.28f, 0.9f), 40f, raycast: true);
        var stuckText = UIBuilder.Child(stuck, "Text");
        UIBuilder.Stretch(stuckText);
        stuckText.AddComponent<StuckHintText>().Text = UIBuilder.Label(stuckText, StuckHintText.For(InputDevice.Mouse), 32f, Color.White);
        stuck.SetActive(false);
        hud.AddComponent<EnableOnFailedLevel>().AdditionalObjects = [stuck];
        MarkAsUi(hud);
        return hud;
    }

    /// <summary>
    /// The hint button under undo, and the banner shown when no stroke finishes the level from where the
    /// player stands, with its button that takes moves back to the last state that had one.
    /// </summary>
    private static (Button Hint, GameObject Banner) BuildHint(GameObject hud, LevelViewController level, Button restart)
    {
        var assist = hud.AddComponent<LevelAssistController>();
        assist.View = level;
        assist.RestartButton = restart;
        var hint = UIBuilder.Button(hud, "Hint", "Hint", new Vector2(1f, 0f), new Vector2(-110f, 100f), ButtonSize,
            ButtonFill, Ink, assist.OnHintPressed, 34f);
        assist.HintButton = hint;

        var banner = UIBuilder.Child(hud, "NoSolution");
        UIBuilder.Place(banner, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(660f, 130f));
        UIBuilder.Image(banner, ImageShape.RoundedRectangle, new Color(0.2f, 0.24f, 0.32f, 0.92f), 40f, raycast: true);
        var text = UIBuilder.Child(banner, "Text");
        UIBuilder.Place(text, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(640f, 50f));
        UIBuilder.Label(text, LevelAssistController.NoSolutionText, 30f, Color.White);
        UIBuilder.Button(banner, "UndoToSolvable", "Undo to where it still works", new Vector2(0.5f, 0f), new Vector2(0f, 42f),
            new Vector2(500f, 64f), ButtonFill, Ink, assist.OnUndoToSolvablePressed, 28f);
        banner.SetActive(false);
        assist.NoSolutionBanner = banner;

        // Over the shape when the level opens with a play kept from an earlier run.
        var resume = UIBuilder.Child(hud, "ContinueBanner");
        UIBuilder.Place(resume, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 210f));
        UIBuilder.Image(resume, ImageShape.RoundedRectangle, new Color(0.2f, 0.24f, 0.32f, 0.94f), 40f, raycast: true);
        var question = UIBuilder.Child(resume, "Text");
        UIBuilder.Place(question, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(560f, 56f));
        UIBuilder.Label(question, "Continue where you left off?", 34f, Color.White);
        UIBuilder.Button(resume, "Continue", "Continue", new Vector2(0.5f, 0f), new Vector2(-135f, 60f), new Vector2(240f, 80f),
            Color.White, Ink, assist.OnContinuePressed, 32f);
        UIBuilder.Button(resume, "StartOver", "Start over", new Vector2(0.5f, 0f), new Vector2(135f, 60f), new Vector2(240f, 80f),
            ButtonFill, Ink, assist.OnStartOverPressed, 32f);
        resume.SetActive(false);
        assist.ContinueBanner = resume;
        return (hint, banner);
    }
}

/// <summary>The model view's buttons: back to the list, the diorama, or on to the next level.</summary>
public static class ModelViewHud
{
    public static GameObject Build(GameObject view, ModelViewController model)
    {
        var hud = UIBuilder.Child(view, "ModelHud");
        UIBuilder.Stretch(hud);
        UIBuilder.Button(hud, "Back", "< Levels", new Vector2(0f, 1f), new Vector2(150f, -70f), new Vector2(240f, 96f),
            LevelHud.ButtonFill, LevelHud.Ink, model.OnBackToLevelListClicked, 34f);
        MenuViews.IconButton(hud, "Diorama", Icon.Diorama, new Vector2(1f, 1f), new Vector2(-100f, -70f), 110f,
            LevelHud.ButtonFill, LevelHud.Ink, model.OnGoToDioramaViewClicked);
        var next = UIBuilder.Button(hud, "Next", "Next level >", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(360f, 110f),
            LevelHud.Ink, Color.White, () => NextLevel(model), 38f);
        var nextLock = next.GameObject.AddComponent<NextLevelLock>();
        nextLock.Button = next;
        nextLock.Model = model;
        var time = UIBuilder.Child(hud, "Time");
        UIBuilder.Place(time, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(400f, 60f));
        var timeText = UIBuilder.Label(time, "", 44f, LevelHud.Ink, bold: true);
        time.AddComponent<LevelTimeController>().MyText = timeText;
        hud.AddComponent<HudInk>().Texts = [timeText];
        LevelHud.MarkAsUi(hud);
        return hud;
    }

    /// <summary>The level after the current one; none past the end of the package.</summary>
    internal static LevelSettings? Next(LevelManager levels)
    {
        var list = levels.LevelList?.Levels;
        int next = levels.CurrentLevelNumber + 1;
        return list != null && next < list.Count ? list[next] : null;
    }

    internal static void NextLevel(ModelViewController model)
    {
        var levels = LevelManager.Instance;
        if (levels == null || !model.IsShown)
            return;
        var next = Next(levels);
        if (next == null)
        {
            model.OnBackToLevelListClicked();
            return;
        }
        // A level closed by the levels it depends on stays closed here as in the level list.
        if (!next.IsLockedByDependency)
            levels.StartLevelFromMenu(next, false);
    }
}

/// <summary>The next level's button cannot be pressed while that level is locked by its dependencies; Enter presses it.</summary>
public sealed class NextLevelLock : Component
{
    public Button? Button;
    public ModelViewController? Model;

    protected override void OnUpdate()
    {
        if (Button != null && LevelManager.Instance is { } levels)
        {
            // The daily level has no next level; its way on is the menus' button at the top.
            if (levels.PlayingDailyLevel)
            {
                Button.GameObject.SetActive(false);
                return;
            }
            Button.Interactable = ModelViewHud.Next(levels)?.IsLockedByDependency != true;
        }
        if (Model is { IsShown: true, ShouldProcessInput: true } && Button is { Interactable: true }
            && (Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.KeypadEnter)))
            ModelViewHud.NextLevel(Model);
    }
}

/// <summary>
/// Keeps the bar's texts and icons readable on the level's backdrop: dark ink on light packages, light on night.
/// The profile's text colour is a palette colour of the pictures, which may be as light or as dark as the backdrop.
/// </summary>
public class HudInk : Component
{
    public static readonly Color NightInk = new(0.95f, 0.93f, 0.98f, 1f);

    public Graphic[] Texts = [];

    protected override void OnLateUpdate()
    {
        var levels = LevelManager.Instance;
        var top = Presentation.LevelBackground.ColoursFor(levels?.CurrentLevel, levels?.CurrentPackage).Top;
        var ink = Presentation.LevelBackground.Luminance(top) < 0.45f ? NightInk : LevelHud.Ink;
        foreach (var text in Texts)
        {
            // The alpha is not the ink's: the player's timer switch hides a time text by it.
            var inked = ink.WithAlpha(text.Color.a);
            if (text.Color != inked)
                text.Color = inked;
        }
    }
}
