namespace Polystroke.Engine.Tests;

/// <summary>
/// The reliability suites run a few seconds each in an ordinary test run; POLYSTROKE_LONG=1 gives them their long
/// setting (a thousand kills, a hundred thousand inputs) for a run before a release.
/// </summary>
internal static class LongRun
{
    public static bool IsOn => Environment.GetEnvironmentVariable("POLYSTROKE_LONG") == "1";

    public static int Pick(int normal, int longRun) => IsOn ? longRun : normal;
}
