using System.Collections;
using System.Numerics;
using Polystroke.Engine;

// Until the window backend lands, run a small scripted scene on the headless host and say what happened.
using var host = new HeadlessHost(1920, 1080, 1.0 / 60.0, new EngineOptions { WriteLogFile = false });
SceneManager.Register(0, new SceneDefinition("demo", () =>
{
    var obj = new GameObject("cube");
    obj.AddComponent<DemoReporter>();
    obj.Transform.LocalMoveTo(new Vector3(3, 0, 0), 0.25f).SetEase(Ease.InOutQuad);
}));
SceneManager.LoadSceneImmediate(0);
host.Step(20);
Console.WriteLine($"Polystroke (headless): {Time.FrameCount} frames, {Time.TimeSinceStart:0.000} s of game time on a {Screen.Width}x{Screen.Height} screen.");

sealed class DemoReporter : Component
{
    protected override void OnStart()
    {
        Console.WriteLine($"frame {Time.FrameCount}: {Name} started");
        StartRoutine(Report());
    }

    IEnumerator Report()
    {
        yield return new WaitSeconds(0.1f);
        Console.WriteLine($"frame {Time.FrameCount}: {Name} is at x = {Transform.Position.X:0.00} after 0.1 s");
        yield return new WaitSeconds(0.2f);
        Console.WriteLine($"frame {Time.FrameCount}: {Name} arrived at x = {Transform.Position.X:0.00}");
    }
}
