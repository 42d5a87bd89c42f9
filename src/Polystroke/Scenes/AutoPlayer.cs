using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// Plays the current level by itself: one click on the next vertex of the solver's stroke every
/// <see cref="MoveInterval"/> seconds, given to the engine as mouse input (<see cref="ApplyInput"/>, called by
/// the backend's input poll), so the moves take the player's own way through the pointer events.
/// </summary>
public class AutoPlayer : Component
{
    public const float MoveInterval = 0.3f;
    /// <summary>Time for the level to settle on screen before the first move.</summary>
    public const float StartDelay = 0.6f;

    private static readonly InstanceSlot<AutoPlayer> s_Active = new();

    private float m_SinceMove;
    private float m_ShownFor;
    private Vector2 m_Position;
    // A click as a mouse makes it: onto the marker first, then down, then up, one frame each.
    private bool m_MoveNext;
    private bool m_PressNext;
    private bool m_ReleaseNext;
    private bool m_Held;

    public static AutoPlayer? Active => s_Active.Value;

    /// <summary>Raised in the frame before the first click goes out: the level stands as it was loaded.</summary>
    public static event Action? FirstMoveComing;

    /// <summary>Raised in the frame the last move completes the level, before any sweep has moved.</summary>
    public static event Action? LevelCompleted;

    /// <summary>Raised once the picture is fully uncovered after a completed level.</summary>
    public static event Action? PictureUncovered;

    /// <summary>Raised once the model view has stood for <see cref="ModelViewSettleTime"/> after a completed level.</summary>
    public static event Action? ModelViewSettled;

    /// <summary>Time for the model view to open and its light to ease in.</summary>
    public const float ModelViewSettleTime = 1.2f;

    private float m_InModelViewFor = -1f;

    /// <summary>Seconds after the completion until <see cref="PictureUncovered"/>: the last sweep is over.</summary>
    public const float UncoveredDelay = 0.8f;

    private float m_SinceFinished = -1f;
    private bool m_FailureLogged;

    /// <summary>The vertex the last click was aimed at.</summary>
    public int LastTarget { get; private set; } = -1;

    /// <summary>Clicks sent so far in this scene.</summary>
    public int MovesMade { get; private set; }

    /// <summary>True once the level was played to its end in this scene.</summary>
    public bool Finished => EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess == true;

    protected override void OnCreated() => s_Active.Set(this);

    protected override void OnDestroyed()
    {
        s_Active.Release(this);
    }

    /// <summary>Writes the click in progress into this frame's input (mouse position and primary button).</summary>
    public static void ApplyInput(InputState state)
    {
        var player = s_Active.Value;
        if (player == null || player.IsDestroyed)
            return;
        if (player.m_MoveNext)
        {
            player.m_MoveNext = false;
            player.m_PressNext = true;
            player.m_Held = false;
        }
        else if (player.m_PressNext)
        {
            player.m_PressNext = false;
            player.m_Held = true;
            player.m_ReleaseNext = true;
        }
        else if (player.m_ReleaseNext)
        {
            player.m_ReleaseNext = false;
            player.m_Held = false;
        }
        else if (!player.m_Held && (player.MovesMade == 0 || player.Finished))
        {
            // Before the first move and once the level is done the mouse is the player's own.
            return;
        }
        state.MousePosition = player.m_Position;
        state.SetMouseButton(MouseButton.Primary, player.m_Held);
    }

    protected override void OnUpdate()
    {
        var play = ShapeUIController.ActiveInstance;
        var menu = EventsDispatcher.ActiveInstance?.MenuViews;
        // Not under the logo: the boot is over first.
        bool inLevel = LoadingSceneController.Instance == null && play?.ShapeData != null && ShapeOverlayController.ActiveInstance?.ShapeLoaded == true
                       && (menu == null || (menu.CurrentViewType == ViewType.LevelView && !menu.InViewSwitch && menu.CurrentView?.IsShown == true));
        if (m_SinceFinished == -2f && m_InModelViewFor > -2f)
        {
            var events = EventsDispatcher.ActiveInstance;
            bool inModelView = events?.CurrentViewType == ViewType.ModelView && events.MenuViews?.InViewSwitch == false;
            m_InModelViewFor = inModelView ? Math.Max(0f, m_InModelViewFor) + Time.UnscaledDeltaTime : -1f;
            if (m_InModelViewFor >= ModelViewSettleTime)
            {
                m_InModelViewFor = -3f;
                ModelViewSettled?.Invoke();
            }
        }
        if (Finished && m_SinceFinished >= 0f)
        {
            m_SinceFinished += Time.UnscaledDeltaTime;
            if (m_SinceFinished >= UncoveredDelay && !Presentation.MaskingTriangleController.IsInRevealing)
            {
                m_SinceFinished = -2f;
                PictureUncovered?.Invoke();
            }
        }
        else if (Finished && m_SinceFinished == -1f && MovesMade > 0)
        {
            m_SinceFinished = 0f;
            Log.Info($"autoplay: {LevelManager.Instance?.CurrentLevel?.Identifier} solved after {MovesMade} clicks over {play?.ShapeData?.ShapeEdges.Count} edges");
            LevelCompleted?.Invoke();
        }
        bool failed = EventsDispatcher.ActiveInstance?.IsFinishedWithFailure == true;
        if (failed && !m_FailureLogged)
        {
            // A click that made another move than the one aimed at leaves the level stuck: say where.
            m_FailureLogged = true;
            Log.Warning($"autoplay: {LevelManager.Instance?.CurrentLevel?.Identifier} stuck after {MovesMade} clicks, the last aimed at vertex {LastTarget}");
        }
        if (!inLevel || Finished || failed)
        {
            m_ShownFor = 0f;
            return;
        }
        m_ShownFor += Time.UnscaledDeltaTime;
        m_SinceMove += Time.UnscaledDeltaTime;
        if (m_ShownFor < StartDelay || m_SinceMove < MoveInterval || m_MoveNext || m_PressNext || m_ReleaseNext)
            return;
        var target = NextVertex(play!);
        if (target < 0 || target >= play!.Markers.Count)
            return;
        if (play.Markers[target].GetComponent<RectTransform>() == null)
            return;
        m_Position = ClickPoint(play, target);
        if (MovesMade == 0)
            FirstMoveComing?.Invoke();
        LastTarget = target;
        m_MoveNext = true;
        m_SinceMove = 0f;
        MovesMade++;
    }

    // The stroke worked out at the start, followed step by step; worked out again from where play stands
    // when play left it (an undo, a click that landed elsewhere).
    private List<ShapeEdge>? m_Stroke;
    private int m_StrokeStep;
    private ShapeVertex? m_StrokeAt;

    /// <summary>
    /// The vertex to click next: the start of a full stroke, then each next vertex along it. The stroke is
    /// worked out over every edge still to draw, hidden ones included (a hidden region's edges are drawn too).
    /// </summary>
    public int NextVertex(ShapeUIController play)
    {
        var shape = play.ShapeData;
        if (shape == null)
            return -1;
        var vertices = shape.ShapeVertices;
        int current = play.GetCurrentActiveVertexIndex();
        if (current < 0)
        {
            m_Stroke = null;
            int owed = CountEdgesToDraw(shape);
            for (int i = 0; i < vertices.Count; i++)
            {
                if (Stroke(vertices, i).Count == owed)
                    return i;
            }
            return 0;
        }
        var from = vertices[current];
        if (m_Stroke == null || !ReferenceEquals(m_StrokeAt, from) || m_StrokeStep >= m_Stroke.Count || !m_Stroke[m_StrokeStep].IsActive)
        {
            m_Stroke = Stroke(vertices, current);
            m_StrokeStep = 0;
        }
        if (m_StrokeStep >= m_Stroke.Count)
            return -1;
        var edge = m_Stroke[m_StrokeStep];
        var next = ReferenceEquals(edge.Vertices[0], from) ? edge.Vertices[1] : edge.Vertices[0];
        m_StrokeStep++;
        m_StrokeAt = next;
        return vertices.IndexOf(next);
    }

    private static List<ShapeEdge> Stroke(List<ShapeVertex> vertices, int start)
    {
        var drawn = new Dictionary<ShapeEdge, bool>(ReferenceEqualityComparer.Instance);
        foreach (var vertex in vertices)
        {
            foreach (var edge in vertex.Edges)
            {
                if (!edge.IsActive)
                    drawn[edge] = true;
            }
        }
        return ShapeSolver.FindEulerPath(start, vertices, drawn);
    }

    private static int CountEdgesToDraw(ShapeData shape)
    {
        int count = 0;
        foreach (var edge in shape.ShapeEdges)
        {
            if (edge.IsActive)
                count++;
        }
        return count;
    }

    /// <summary>Where to click the marker: its middle; where click areas overlap, the nearest vertex takes the press.</summary>
    private static Vector2 ClickPoint(ShapeUIController play, int target)
    {
        var rect = play.Markers[target].GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(rect.x + rect.width * 0.5f, rect.y + rect.height * 0.5f);
    }
}

/// <summary>
/// At the first start, opens the level asked for on the command line as the level list would. The first game
/// scene is then the level's: the choice is made as that scene is created, before its level is built, so the
/// start builds the scene once instead of showing the menu's scene and reloading.
/// </summary>
public class StartOptionsRunner : Component
{
    // Once per host: the game scene is built again at every level start, and the command line asked once.
    private static readonly HostLocal<bool> s_Done = new(false);

    public string? PlayLevel;

    /// <summary>The name that asks for the level of the day instead of a catalogue level.</summary>
    public const string DailyPlayName = "daily";

    protected override void OnCreated() => Choose(inThisLoad: true);

    // Without progression at creation (another order of creation), the level list's way: a reload.
    protected override void OnStart() => Choose(inThisLoad: false);

    private void Choose(bool inThisLoad)
    {
        if (s_Done.Value || PlayLevel == null)
            return;
        var levels = LevelManager.Instance;
        if (inThisLoad && levels == null)
            return;
        s_Done.Value = true;
        var packages = levels?.PackageList?.Packages;
        if (levels == null || packages == null)
            return;
        if (string.Equals(PlayLevel, DailyPlayName, StringComparison.Ordinal))
        {
            levels.StartDailyLevel(DailyLevel.Create(GameScenes.Options.Today, SceneTemplates.Model), inThisLoad);
            return;
        }
        for (int p = 0; p < packages.Count; p++)
        {
            int index = packages[p].Levels.FindIndex(l => string.Equals(l.Identifier, PlayLevel, StringComparison.Ordinal)
                                                          || string.Equals(l.Name, PlayLevel, StringComparison.Ordinal));
            if (index < 0)
                continue;
            levels.SwitchToPackage(p);
            if (inThisLoad)
                levels.StartLevelInThisLoad(index);
            else
                levels.StartLevelFromMenu(index, false);
            return;
        }
        Log.Error($"There is no level \"{PlayLevel}\" in the catalogue; starting at the menu.");
    }
}
