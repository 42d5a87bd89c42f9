/*
 * Builds engine hosts and checks what they provide and what ends with them. One test steps a host
 * that was given no backends. The other fills a first host with scene objects, a service and a
 * host-local value, disposes it, then looks for leftovers through the same static entry points
 * under a second host.
 */
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;

namespace Polystroke.Engine.Tests.Core;

/// <summary>What a host owns goes with it: a second host, built the same way, starts with none of it.</summary>
public sealed class HostOwnershipTests
{
    private static readonly HostLocal<int> s_Counter = new(7);

    private sealed class Cache
    {
        public int Entries;
    }

    [Fact]
    public void A_host_left_without_backends_runs_on_the_headless_ones()
    {
        using var host = new EngineHost(options: new EngineOptions { WriteLogFile = false, DataFolder = Path.GetTempPath() });
        Assert.IsType<HeadlessBackend>(host.Backend);
        Assert.Null(host.Rendering.Backend);
        Assert.False(host.AudioDevice.IsReady);
        Assert.Same(host.Rendering, host.Renderer);
        host.Step();
        Assert.Equal(1, host.FrameCount);
    }

    [Fact]
    public void Cameras_canvases_the_event_system_services_and_host_locals_do_not_outlive_their_host()
    {
        // Both hosts share this backend, so state that clung to it would show up in the second
        // one.
        var recording = new RecordingBackend(640, 360);
        using (var first = new HeadlessHost(640, 360, renderBackend: recording))
        {
            new GameObject("camera").AddComponent<Camera>().IsMain = true;
            new GameObject("canvas").AddComponent<Canvas>();
            new GameObject("events").AddComponent<EventSystem>();
            first.Engine.Services.GetOrAdd(() => new Cache()).Entries = 3;
            s_Counter.Value = 8;
            first.Step();
            Assert.NotNull(Camera.Main);
            Assert.Single(Canvas.All);
            Assert.NotNull(EventSystem.Current);
            Assert.Equal(8, s_Counter.Value);
            Assert.NotNull(first.Rendering.UIRenderHook);
        }
        // With the first host disposed and no other built yet, the host-local falls back to its
        // initial 7, not the 8 written above.
        Assert.Equal(7, s_Counter.Value);

        using var second = new HeadlessHost(640, 360, renderBackend: recording);
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);
        Assert.Empty(Canvas.All);
        Assert.Null(EventSystem.Current);
        // Find only looks the service up, whereas GetOrAdd would create it and hide the answer.
        Assert.Null(second.Engine.Services.Find<Cache>());
        Assert.Null(second.Rendering.UIRenderHook);
        Assert.Equal(7, s_Counter.Value);
        Assert.Same(recording, second.Rendering.Backend);
    }
}
