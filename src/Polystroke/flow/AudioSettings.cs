namespace Polystroke.Flow;

/// <summary>
/// The game's sound clips, as file names under content/audio/ (null: no clip). The audio manager turns
/// them into the engine's clips; the catalogue checks at start that every named file exists.
/// </summary>
public sealed class AudioSettings
{
    public string Name = "";

    public string? GameWon = "game_won.wav";
    public string? GameLost = "game_lost.wav";
    public string? NoWayOut = "no_way_out.wav";
    public string? BackgroundMusic = "background_music.wav";
    public string? VertexConnected = "vertex_connected.wav";
    public string? IncorrectVertex = "incorrect_vertex.wav";
    public string? DrawCancelled = "draw_cancelled.wav";
    public string? DrawInProgress = "draw_in_progress.wav";
    public string? DrawStarted = "draw_started.wav";
    public string? UndoSound = "undo.wav";
    public string? TriangleFilled = "triangle_filled.wav";
    public string? MenuBack = "menu_back.wav";
    public string? MenuConfirm = "menu_confirm.wav";
    public string? MenuSwitchItem = "menu_switch_item.wav";

    /// <summary>Every clip in field order, with its field name.</summary>
    public IEnumerable<(string Field, string? File)> Clips =>
    [
        (nameof(GameWon), GameWon), (nameof(GameLost), GameLost), (nameof(NoWayOut), NoWayOut),
        (nameof(BackgroundMusic), BackgroundMusic), (nameof(VertexConnected), VertexConnected),
        (nameof(IncorrectVertex), IncorrectVertex), (nameof(DrawCancelled), DrawCancelled),
        (nameof(DrawInProgress), DrawInProgress), (nameof(DrawStarted), DrawStarted), (nameof(UndoSound), UndoSound),
        (nameof(TriangleFilled), TriangleFilled), (nameof(MenuBack), MenuBack), (nameof(MenuConfirm), MenuConfirm),
        (nameof(MenuSwitchItem), MenuSwitchItem),
    ];
}
