using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>The level view's bar: back to the list, the level number and time, undo and restart.</summary>
public static class LevelHud
{
    public static readonly Color ButtonFill = new(1f, 1f, 1f, 0.85f);
    public static readonly Color Ink = new(0.22f, 0.29f, 0.25f, 1f);
    public static readonly Vector2 ButtonSize = new(150f, 96f);

    public static GameObject Build(GameObject view)
    {
        var hud = UIBuilder.Child(view, "LevelHud");
        UIBuilder.Stretch(hud);

        UIBuilder.Button(hud, "Back", "< Levels", new Vector2(0f, 1f), new Vector2(150f, -70f), new Vector2(240f, 96f),
            ButtonFill, Ink, () => EventsDispatcher.ActiveInstance?.SwitchToLevelListView(), 34f);
        var undo = UIBuilder.Button(hud, "Undo", "Undo", new Vector2(1f, 1f), new Vector2(-280f, -70f), ButtonSize,
            ButtonFill, Ink, () => ShapeUIController.ActiveInstance?.UndoAction(), 34f);
        var restart = UIBuilder.Button(hud, "Restart", "Restart", new Vector2(1f, 1f), new Vector2(-110f, -70f), ButtonSize,
            ButtonFill, Ink, () => EventsDispatcher.ActiveInstance?.RestartLevel(), 30f);

        var number = UIBuilder.Child(hud, "LevelNumber");
        UIBuilder.Place(number, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 70f));
        UIBuilder.Label(number, "1", 56f, Ink, bold: true);
        number.AddComponent<LevelTextController>();

        var time = UIBuilder.Child(hud, "LevelTime");
        UIBuilder.Place(time, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(300f, 44f));
        var timeText = UIBuilder.Label(time, "", 32f, Ink);
        time.AddComponent<LevelTimeController>().MyText = timeText;

        var buttons = hud.AddComponent<LevelButtonsController>();
        buttons.ObjectsToHideOnSuccess = [undo.GameObject, restart.GameObject];

        // Shown while the player is stuck: the way out is undo or restart.
        var stuck = UIBuilder.Child(hud, "StuckHint");
        UIBuilder.Place(stuck, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(820f, 80f));
        UIBuilder.Image(stuck, ImageShape.RoundedRectangle, new Color(0.86f, 0.3f, 0.28f, 0.9f), 40f);
        var stuckText = UIBuilder.Child(stuck, "Text");
        UIBuilder.Stretch(stuckText);
        UIBuilder.Label(stuckText, "No way on: undo (right click) or restart", 32f, Color.White);
        stuck.SetActive(false);
        hud.AddComponent<EnableOnFailedLevel>().AdditionalObjects = [stuck];
        return hud;
    }
}

/// <summary>The model view's buttons: back to the list, or on to the next level.</summary>
public static class ModelViewHud
{
    public static GameObject Build(GameObject view)
    {
        var hud = UIBuilder.Child(view, "ModelHud");
        UIBuilder.Stretch(hud);
        UIBuilder.Button(hud, "Back", "< Levels", new Vector2(0f, 1f), new Vector2(150f, -70f), new Vector2(240f, 96f),
            LevelHud.ButtonFill, LevelHud.Ink, () => EventsDispatcher.ActiveInstance?.SwitchToLevelListView(), 34f);
        UIBuilder.Button(hud, "Next", "Next level >", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(360f, 110f),
            LevelHud.Ink, Color.White, NextLevel, 38f);
        var time = UIBuilder.Child(hud, "Time");
        UIBuilder.Place(time, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(400f, 60f));
        var timeText = UIBuilder.Label(time, "", 44f, LevelHud.Ink, bold: true);
        time.AddComponent<LevelTimeController>().MyText = timeText;
        return hud;
    }

    private static void NextLevel()
    {
        var levels = LevelManager.Instance;
        if (levels?.LevelList == null)
            return;
        int next = levels.CurrentLevelNumber + 1;
        if (next < levels.LevelList.Levels.Count)
            levels.StartLevelFromMenu(next, false);
        else
            EventsDispatcher.ActiveInstance?.SwitchToLevelListView();
    }
}
