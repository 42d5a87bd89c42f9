/*
 * Measures one engine step over a scene that setup fills once. Each of 100 objects carries one
 * Looper and nine Spinners, which makes the 1,000 components, and 100 value tweens plus 100 moves
 * make the 200 tweens. Setup steps the host three times before any timing, and the benchmark then
 * steps the same engine again and again, so state carries over between calls.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Polystroke.Engine;

namespace Polystroke.Benchmarks;

/// <summary>One headless frame of a busy scene: 1,000 components, 100 running routines, 200 tweens. Goal: at most 50 µs.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Time.DeltaTime;
        protected override void OnLateUpdate() => Angle *= 0.999f;
    }

    private sealed class Looper : Component
    {
        public int Ticks;
        protected override void OnStart() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                // Hands control back after one tick; without it the endless loop would never
                // return.
                yield return null;
            }
        }
    }

    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(1920, 1080, 1.0 / 60.0, new EngineOptions { DataFolder = LargestLevel.Data, WriteLogFile = false });
        for (int i = 0; i < 100; i++)
        {
            var obj = new GameObject($"obj{i}");
            obj.AddComponent<Looper>();
            for (int k = 0; k < 9; k++)
                obj.AddComponent<Spinner>();
        }
        var values = new float[100];
        for (int i = 0; i < 100; i++)
        {
            // A copy per iteration: the lambdas would otherwise share i, which ends at 100, one
            // past the last element of values.
            int index = i;
            Tween.To(() => values[index], v => values[index] = v, 1f, 1f + i * 0.01f).SetLoops(-1).SetEase(Ease.InOutSine);
            var t = new GameObject($"tweened{i}").Transform;
            t.LocalMoveTo(new Vector3(i, 1, 0), 2f).SetLoops(-1);
        }
        m_Host.Step(3);
    }

    [Benchmark]
    public void Frame() => m_Host.Engine.Step();

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();
}
