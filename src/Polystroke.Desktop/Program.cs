/*
 * Turns the command line into a running game or designer and ends with an exit code: 0 after a
 * normal end, 1 for a missing display, an unknown designer level or an unexpected error, 2 for bad
 * options, 3 for unreadable content. Options that need no window are served first. Otherwise the
 * content loads while the window opens, and the two meet before the host is built on the window's
 * frames, input and audio. From then on the callback given to window.Run drives each frame: step
 * the host, settle the heap, then save the pictures that are due.
 */
using Polystroke.Engine;
using Polystroke.Engine.Raylib.Audio;
using Polystroke.Engine.Raylib.Window;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Scenes;

// The game in a window: window options (--size, --frames, --screenshot, ...) and the game's own
// --play <level identifier> and --autoplay.
const string GameUsage = "game options: --play LEVEL_IDENTIFIER (start that level; \"daily\" for the level of the day), --autoplay (play it by itself), "
                         + "--autoplay-shots PREFIX (with --autoplay: PREFIX-start.png before the first move, PREFIX-last.png as the last move completes the level, PREFIX-done.png once the picture is uncovered, PREFIX-model.png once the model view has settled, then quit), "
                         + "--model-shots PREFIX (with --autoplay: PREFIX-before.png before the first move, PREFIX-after.png once the solved model stands "
                         + "in the model view, PREFIX-later.png a second later, then quit), "
                         + "--still-models (models keep their rest pose), --content FOLDER, "
                         + "--date YYYY-MM-DD (the day the daily level is made for; today by default)";

// Has to come before the option loop, which has no case for --export-svg or --check-levels and
// would refuse them as unknown.
if (DesignerOptions.TryRunWithoutWindow(args, out int designerExit))
    return designerExit;

WindowOptions options;
var start = new GameStartOptions();
var designer = new DesignerOptions();
string? contentFolder = null;
string? shots = null;
string? modelShots = null;
try
{
    options = WindowOptions.Parse(args);
    var rest = options.Rest;
    for (int i = 0; i < rest.Count; i++)
    {
        string a = rest[i];
        // Moves i onto the value, and the loop's own i++ then steps past it: for "--play M001
        // --autoplay", i goes from 0 to 1 here and to 2 for the next option.
        string Next() => i + 1 < rest.Count ? rest[++i] : throw new ArgumentException($"{a} needs a value. {GameUsage}");
        switch (a)
        {
            case "--play":
                start.PlayLevel = Next();
                break;
            case "--autoplay":
                start.AutoPlay = true;
                break;
            case "--autoplay-shots":
                // The prefix is made absolute here; an empty one makes GetFullPath throw an
                // ArgumentException, which ends in exit code 2 like other bad options.
                shots = Path.GetFullPath(Next());
                break;
            case "--model-shots":
                modelShots = Path.GetFullPath(Next());
                break;
            case "--still-models":
                start.StillModels = true;
                break;
            case "--content":
                contentFolder = Path.GetFullPath(Next());
                break;
            case "--date":
                string day = Next();
                // The exact format wants two-digit months and days and a real date, so 2024-2-3
                // and 2024-02-30 are both refused.
                if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
                        System.Globalization.DateTimeStyles.None, out var date))
                    throw new ArgumentException($"--date needs a date as YYYY-MM-DD, not \"{day}\". {GameUsage}");
                start.Calendar = new FixedDateCalendar(date);
                break;
            default:
                // i goes by reference because --designer may also take the level that follows it.
                if (designer.TryTake(rest, ref i))
                    break;
                throw new ArgumentException($"Unknown option \"{a}\". {WindowOptions.Usage}; {GameUsage}; {DesignerOptions.Usage}");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (StartupChecks.PicturePathsProblem(options.ScreenshotPath, shots) is { } badPath)
{
    Console.Error.WriteLine(badPath);
    return 2;
}

// The content is found and read, and the first fonts rasterised, while the window opens (see StartupLoading); a
// missing folder or a missing or damaged file stops the game with its name before any frame.
var loading = Polystroke.Desktop.StartupLoading.Begin(contentFolder, start.PlayLevel);

if (RaylibWindow.MissingDisplayMessage() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 1;
}

string root;
ContentCatalogue catalogue;
DecodedModels models;
using var window = RaylibWindow.Open(options);
// GetResult rethrows the loading task's own exception instead of an AggregateException, which is
// what lets the typed catches below match.
try
{
    (root, catalogue, models) = loading.GetAwaiter().GetResult();
}
catch (Polystroke.Desktop.ContentRootMissingException e)
{
    Console.Error.WriteLine($"Polystroke cannot start: {e.Message}");
    return 3;
}
catch (ContentLoadException e)
{
    // Relies on Message starting with FilePath and a two-character separator, which the slice cuts
    // off: a path of 6 characters leaves the text from index 8 on.
    Console.Error.WriteLine($"Polystroke cannot start: {e.FilePath}: {e.Message[(e.FilePath.Length + 2)..]}");
    return 3;
}
var frames = new RaylibFrameBackend(window);
// The autoplayer's clicks join the window's input at the same point, so they take the player's way.
var windowInput = frames.InputPoller;
// The earlier poller is held in its own variable because the lambda replaces the property; calling
// the property from inside would recurse. The window's input fills the state first, then the
// autoplayer adds to it.
frames.InputPoller = state =>
{
    windowInput?.Invoke(state);
    AutoPlayer.ApplyInput(state);
};
// The sound card opens once the first interactive frame is out; what plays before that is heard from then on.
var audio = new DeferredAudioDevice(RaylibAudioDevice.Open, () => GameScenes.StartIsOver);
try
{
    // These are disposed in reverse order, so the heap settling and the progress saver finish
    // while the host still exists. Both are made before the first scene starts, so HeapSettling is
    // already subscribed when a scene load is announced.
    using var host = new EngineHost(frames, window.Damage, audio, new EngineOptions { ContentFolder = root });
    using var saveAtExit = new SaveProgressAtExit(host);
    using var heapSettling = new Polystroke.Desktop.HeapSettling(host);
    if (!designer.OpenDesigner)
        GameScenes.Start(catalogue, start, models);
    else if (!designer.Start(catalogue, start, models))
        return 1;
    window.QuitRequested = () => host.Application.QuitRequested;
    // Set by the autoplayer's events and consumed at the end of the frame callback. It holds one
    // path, so a later event before the save replaces an earlier one.
    string? shotAfterFrame = null;
    bool quitAfterShot = false;
    if (shots != null)
    {
        AutoPlayer.FirstMoveComing += () => shotAfterFrame = shots + "-start.png";
        AutoPlayer.LevelCompleted += () => shotAfterFrame = shots + "-last.png";
        AutoPlayer.PictureUncovered += () => shotAfterFrame = shots + "-done.png";
        AutoPlayer.ModelViewSettled += () =>
        {
            shotAfterFrame = shots + "-model.png";
            // Only marks the wish to quit, since quitting has to wait until this last picture is
            // saved.
            quitAfterShot = true;
        };
    }
    var modelPictures = modelShots != null ? new ModelShots(modelShots) : null;
    window.Run(() =>
    {
        host.Step();
        // Follows the step because it compares the host's frame count: a scene loaded at frame 10
        // is collected for after frame 40.
        heapSettling.AfterFrame();
        // Null both without --model-shots and on frames where no picture is due.
        if (modelPictures?.Step() is { } modelShot)
        {
            window.SaveScreenshot(modelShot);
            if (modelPictures.Finished)
                host.Application.Quit();
        }
        if (shotAfterFrame == null)
            return;
        window.SaveScreenshot(shotAfterFrame);
        // Cleared so that the next frame doesn't save the same picture again.
        shotAfterFrame = null;
        if (quitAfterShot)
            host.Application.Quit();
    });
    // Closing the window or running out of frames ends the loop here; what the player changed is kept by saveAtExit.
    Log.Info($"{window.FramesRun} frames run, {window.PresentedFrames} presented");
}
catch (Exception e)
{
    // The using declarations inside the try have been disposed by the time this runs, so
    // saveAtExit has already done its work.
    Log.Error("The game stopped on an unexpected error (its progress is saved): " + e);
    return 1;
}
finally
{
    // Runs on each way out of the try, including the designer's early return, and after the host
    // is disposed but before the window is.
    audio.Shutdown();
}
return 0;
