using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests;

/// <summary>
/// The shipped content folder of the checkout the tests run from, a headless host over it, and the frame loop
/// that drives the real game scenes with the autoplayer's clicks joining the input, as the desktop program does.
/// </summary>
internal static class ShippedGame
{
    private static readonly Lazy<string> s_Root = new(() =>
        ContentLoader.FindContentRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/ folder above " + AppContext.BaseDirectory));

    /// <summary>The shipped content/ folder.</summary>
    public static string ContentRoot => s_Root.Value;

    /// <summary>A host over the shipped content that rethrows the game's exceptions and writes no log file.</summary>
    /// <param name="dataFolder">A folder that outlives the host; by default a temporary one that goes with it.</param>
    public static HeadlessHost Host(int width, int height, double frameSeconds, string? dataFolder = null, IRenderBackend? render = null) =>
        new(width, height, frameSeconds,
            new EngineOptions { RethrowExceptions = true, WriteLogFile = false, ContentFolder = ContentRoot, DataFolder = dataFolder }, render);

    /// <summary>
    /// Steps frames until the condition holds (checked before each frame) and returns how many were stepped; each
    /// frame's input gets the autoplayer's clicks after the player's unless <paramref name="autoplay"/> is off.
    /// </summary>
    public static int Play(this HeadlessHost host, Func<bool> until, int maxFrames, bool autoplay = true)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until())
                return i;
            if (autoplay)
                host.Backend.Enqueue(AutoPlayer.ApplyInput);
            host.Step();
        }
        throw new TimeoutException($"not reached in {maxFrames} frames (view {EventsDispatcher.ActiveInstance?.CurrentViewType})");
    }
}
