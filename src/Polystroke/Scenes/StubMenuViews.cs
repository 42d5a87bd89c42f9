/*
 * Fills the package, level, options and message screens of the menu with plain buttons and text.
 * Build only creates one StubMenuView per ViewType and hands it a build delegate; nothing is drawn
 * until that view is about to be shown, or is the active one at start. Rebuild then clears the old
 * children and runs the delegate, which reads LevelManager afresh and lists its buttons in
 * Selectables. Pointer clicks and gamepad presses both end in the buttons' OnClick or in an
 * EventsDispatcher view switch.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.GameInput;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// Stub: plain stand-ins for the menu views (package list, level list, diorama, options, credits) until the
/// menus are built. They go through the real view framework; replace them, do not extend them.
/// </summary>
public static class StubMenuViews
{
    public static void Build(GameObject views, ContentCatalogue catalogue)
    {
        Add(views, ViewType.ChooseDioramaView, "Packages", BuildPackageList);
        Add(views, ViewType.LevelListView, "Levels", BuildLevelList);
        Add(views, ViewType.DioramaView, "Diorama", v => BuildMessage(v, "Diorama", "The diorama of this package comes with the menus."));
        Add(views, ViewType.OptionsView, "Options", BuildOptions);
        Add(views, ViewType.CreditsView, "Credits", v => BuildMessage(v, "Credits", "Polystroke\nFont: DejaVu Sans"));
        _ = catalogue;
    }

    /// <summary>
    /// The delegate is stored, not called, so the lists show the progress found when the view is
    /// shown rather than when the scene is set up.
    /// </summary>
    private static void Add(GameObject views, ViewType type, string name, Action<StubMenuView> build)
    {
        var obj = Ui.Child(views, name + "View");
        Ui.Stretch(obj);
        var view = obj.AddComponent<StubMenuView>();
        view.Type = type;
        view.Build = build;
    }

    /// <summary>
    /// Every delegate starts here. The panel is a fresh child of the view object, which is how
    /// Rebuild finds and discards it along with everything placed on it.
    /// </summary>
    private static GameObject Panel(StubMenuView view, string title)
    {
        var panel = Ui.Child(view.GameObject, "Panel");
        Ui.Stretch(panel);
        Ui.Image(panel, ImageShape.Rectangle, new Color(0.97f, 0.95f, 0.9f, 1f), raycast: true);
        var heading = Ui.Child(panel, "Title");
        // Anchored to the top centre with a centred pivot, the heading covers 45 to 135 units
        // below the top edge; the lists start lower to stay clear of it.
        Ui.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 90f));
        Ui.Label(heading, title, 64f, LevelHud.Ink, bold: true);
        return panel;
    }

    private static void BuildPackageList(StubMenuView view)
    {
        var panel = Panel(view, "Polystroke");
        var levels = LevelManager.Instance;
        // Without a manager or a package list the loop has nothing to run over, which is what
        // makes the levels! uses inside it valid.
        var packages = levels?.PackageList?.Packages ?? [];
        for (int i = 0; i < packages.Count; i++)
        {
            // The click handler needs its own copy: a for loop has one shared variable, so
            // capturing i would give every button the final count.
            int number = i;
            var package = packages[i];
            int done = package.Levels.Count(l => levels!.LevelWasCompleted(l));
            // Both conditions must hold; otherwise the button is grey, shows the required level
            // count and cannot be pressed.
            bool open = levels!.IsPackageEnabled(i) && levels.IsPackageUnlocked(package);
            string label = (package.PackageName ?? package.Name) + "   " + done + "/" + package.Levels.Count
                           + (open ? "" : "   (locked: " + package.RequiredLevels + " levels)");
            // Rows are 150 units apart and 120 high, leaving gaps of 30: package 0 sits at -260,
            // package 2 at -560.
            var button = Ui.Button(panel, "Package" + i, label, new Vector2(0.5f, 1f), new Vector2(0f, -260f - 150f * i),
                new Vector2(760f, 120f), open ? package.BadgeColor.WithAlpha(1f) : new Color(0.6f, 0.6f, 0.6f, 1f), Color.White, () =>
                {
                    // Looked up again at click time, so the handler does not hold on to the
                    // manager that was current when the list was built.
                    var manager = LevelManager.Instance;
                    if (manager == null)
                        return;
                    // The package is chosen before the view changes because BuildLevelList reads
                    // LevelManager.LevelList while it fills the next view.
                    manager.SwitchToPackage(number);
                    EventsDispatcher.ActiveInstance?.SwitchToLevelListView();
                }, 40f);
            button.Interactable = open;
            view.Selectables.Add(button);
        }
    }

    private static void BuildLevelList(StubMenuView view)
    {
        var levels = LevelManager.Instance;
        var package = levels?.LevelList;
        var panel = Panel(view, package?.PackageName ?? package?.Name ?? "Levels");
        // Added before the early return below, so the view can be left by pointer or gamepad even
        // when there is no package. It is also the first entry and so holds the initial focus.
        view.Selectables.Add(Ui.Button(panel, "Back", "< Packages", new Vector2(0f, 1f), new Vector2(170f, -90f), new Vector2(280f, 96f),
            LevelHud.ButtonFill, LevelHud.Ink, () => EventsDispatcher.ActiveInstance?.SwitchToChooseDioramaView(), 34f));
        if (levels == null || package == null)
            return;
        bool wide = Screen.Width > Screen.Height;
        int columns = wide ? 4 : 3;
        var size = new Vector2(wide ? 380f : 320f, 120f);
        for (int i = 0; i < package.Levels.Count; i++)
        {
            int number = i;
            var level = package.Levels[i];
            int time = levels.LevelCompletionTime(level);
            bool locked = level.IsLockedByDependency;
            string label = (i + 1).ToString(CultureInfo.InvariantCulture) + "  "
                           + (locked ? "locked" : time > 0 ? LevelDetailsController.LevelTimeForUI(time) : "play");
            // Levels fill rows from left to right. With four columns, i = 5 gives row 1, column 1.
            int row = i / columns, column = i % columns;
            // Centres the columns on the anchor. Four columns of 380 plus a gap of 30 land at
            // -615, -205, 205 and 615; three of 320 land at -350, 0 and 350.
            float x = (column - (columns - 1) / 2f) * (size.X + 30f);
            var button = Ui.Button(panel, "Level" + i, label, new Vector2(0.5f, 1f), new Vector2(x, -280f - row * (size.Y + 30f)), size,
                time > 0 ? level.EdgeColor.WithAlpha(1f) : locked ? new Color(0.6f, 0.6f, 0.6f, 1f) : LevelHud.Ink, Color.White,
                () => LevelManager.Instance?.StartLevelFromMenu(number, false), 38f);
            button.Interactable = !locked;
            view.Selectables.Add(button);
        }
    }

    private static void BuildOptions(StubMenuView view)
    {
        var panel = Panel(view, "Options");
        var audio = Ui.Button(panel, "Sound", "Sound on / off", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(560f, 110f),
            LevelHud.Ink, Color.White, () =>
            {
                if (Polystroke.Services.AudioManager.Instance is { } a)
                    a.IsSoundEnabled = !a.IsSoundEnabled;
            }, 38f);
        var music = Ui.Button(panel, "Music", "Music on / off", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(560f, 110f),
            LevelHud.Ink, Color.White, () =>
            {
                if (Polystroke.Services.AudioManager.Instance is { } a)
                    a.IsMusicEnabled = !a.IsMusicEnabled;
            }, 38f);
        var back = Ui.Button(panel, "Back", "Back to the level", new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(560f, 110f),
            LevelHud.ButtonFill, LevelHud.Ink, () => EventsDispatcher.ActiveInstance?.SwitchToLevelView(), 38f);
        // The order given here is the order in which the gamepad walks the buttons, so it follows
        // their positions from top to bottom.
        view.Selectables.AddRange([audio, music, back]);
    }

    private static void BuildMessage(StubMenuView view, string title, string message)
    {
        var panel = Panel(view, title);
        var text = Ui.Child(panel, "Message");
        Ui.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(900f, 300f));
        Ui.Label(text, message, 40f, LevelHud.Ink);
        view.Selectables.Add(Ui.Button(panel, "Back", "< Levels", new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(400f, 110f),
            LevelHud.ButtonFill, LevelHud.Ink, () => EventsDispatcher.ActiveInstance?.SwitchToLevelListView(), 38f));
    }
}

/// <summary>Stub: a menu view stand-in whose contents are rebuilt each time it is shown.</summary>
public class StubMenuView : ViewController
{
    public ViewType Type;
    public Action<StubMenuView>? Build;
    /// <summary>
    /// Filled by the build delegate in gamepad order; a button left out can still be clicked but is
    /// never focused.
    /// </summary>
    public readonly List<Selectable> Selectables = new();

    /// <summary>
    /// Index into Selectables. Rebuild resets it to 0 because the new list may be shorter than the
    /// old one.
    /// </summary>
    private int m_Focus;

    public override ViewType GetViewType() => Type;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.Universal;

    /// <summary>
    /// The contents are made before the base class's own step runs, so that step finds the view
    /// already filled.
    /// </summary>
    public override IEnumerator BeforeViewShown()
    {
        Rebuild();
        yield return base.BeforeViewShown();
    }

    /// <summary>
    /// Only the view active at start is filled here; the others wait for BeforeViewShown.
    /// </summary>
    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        if (isActiveView)
            Rebuild();
        yield return base.InitializeOnStart(isActiveView);
    }

    private void Rebuild()
    {
        // Runs backwards because detaching a child shrinks the list and shifts the later indices.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            // Detached before being destroyed, so the old panel has left this view by the time the
            // new one is added, whenever the destruction takes effect.
            child.Transform.SetParent(null, false);
            GameObject.Destroy(child);
        }
        Selectables.Clear();
        m_Focus = 0;
        Build?.Invoke(this);
    }

    /// <summary>The gamepad walks the buttons in order and presses the one in focus.</summary>
    public override void OnGamePadClicked(ButtonType button)
    {
        // An empty list would make the remainders below divide by zero and leave no entry to
        // confirm.
        if (Selectables.Count == 0)
            return;
        switch (button)
        {
            case ButtonType.ArrowDown or ButtonType.ArrowRight:
                m_Focus = (m_Focus + 1) % Selectables.Count;
                break;
            case ButtonType.ArrowUp or ButtonType.ArrowLeft:
                // Adding Count first keeps the left side from going negative, which % would
                // preserve. With three buttons, going up from 0 gives (0 + 2) % 3 = 2, the last
                // one.
                m_Focus = (m_Focus + Selectables.Count - 1) % Selectables.Count;
                break;
            case ButtonType.MainConfirmButton:
                // Focus can rest on a locked entry, since the arrows do not skip any; this check
                // keeps confirm from opening it.
                if (Selectables[m_Focus] is Button { } b && b.IsInteractable())
                    b.OnClick.Invoke();
                break;
            case ButtonType.MainBackButton:
                // Back climbs one level at a time: the level list goes to the packages, the
                // package list stays where it is, and other views go to the level list.
                if (Type == ViewType.LevelListView)
                    EventsDispatcher.ActiveInstance?.SwitchToChooseDioramaView();
                else if (Type != ViewType.ChooseDioramaView)
                    EventsDispatcher.ActiveInstance?.SwitchToLevelListView();
                break;
        }
        // Repaints the whole list rather than just two entries, so the previously focused button
        // returns to white without being remembered.
        for (int i = 0; i < Selectables.Count; i++)
        {
            if (Selectables[i].TargetGraphic is { } g)
                g.TintColor = i == m_Focus ? new Color(0.85f, 0.85f, 0.85f, 1f) : Color.White;
        }
    }
}
