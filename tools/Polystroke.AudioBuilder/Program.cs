using Polystroke.AudioBuilder;

// Writes every sound clip of the game into content/audio/ (or the folder given as the first argument):
//   dotnet run --project tools/Polystroke.AudioBuilder
// Deterministic: fixed seeds, no clock. Prints length, peak, RMS, DC and the loop seam of each clip.
string output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "content", "audio");
Directory.CreateDirectory(output);

const int Rate = 44100;
const int MusicRate = 22050;

var clips = new (string File, int Rate, Func<double[]> Build)[]
{
    ("vertex_connected.wav", Rate, Clips.VertexConnected),
    ("incorrect_vertex.wav", Rate, Clips.IncorrectVertex),
    ("undo.wav", Rate, Clips.Undo),
    ("triangle_filled.wav", Rate, Clips.TriangleFilled),
    ("game_won.wav", Rate, Clips.GameWon),
    ("game_lost.wav", Rate, Clips.GameLost),
    ("no_way_out.wav", Rate, Clips.NoWayOut),
    ("draw_in_progress.wav", Rate, Clips.DrawInProgress),
    ("draw_started.wav", Rate, Clips.DrawStarted),
    ("draw_cancelled.wav", Rate, Clips.DrawCancelled),
    ("menu_confirm.wav", Rate, Clips.MenuConfirm),
    ("menu_back.wav", Rate, Clips.MenuBack),
    ("menu_switch_item.wav", Rate, Clips.MenuSwitchItem),
    ("background_music.wav", MusicRate, Clips.BackgroundMusic),
};

foreach ((string file, int rate, Func<double[]> build) in clips)
{
    double[] samples = build();
    File.WriteAllBytes(Path.Combine(output, file), Wave.Encode(samples, rate));
    Console.WriteLine($"{file,-22} {Wave.Describe(samples, rate)}");
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Polystroke.sln"))) return dir.FullName;
    throw new InvalidOperationException("Run inside the repository, or give the output folder as the first argument.");
}
