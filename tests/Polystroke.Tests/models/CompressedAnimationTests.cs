using System.Buffers.Binary;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Models;

namespace Polystroke.Tests.Models;

public class CompressedAnimationTests
{
    private const int Frames = 30;

    /// <summary>Two triangles sharing an edge: six vertices at four distinct positions.</summary>
    private static readonly Vector3[] s_Quad =
    [
        new(0, 0, 0), new(0, 1, 0), new(1, 0, 0),
        new(1, 0, 0), new(0, 1, 0), new(1, 1, 0),
    ];

    /// <summary>Curves keyed as the reader keys them: by the first vertex of each position, moving by <paramref name="motion"/>.</summary>
    private static Dictionary<int, Vector3AsCurves> Curves(Vector3[] vertices, Func<Vector3, float, Vector3> motion, int frames = Frames)
    {
        CompressedAnimation.CombineVerticesIntoBase(vertices, out var first);
        var curves = new Dictionary<int, Vector3AsCurves>();
        foreach (int v in first)
        {
            var p = Enumerable.Range(0, frames).Select(f => vertices[v] + motion(vertices[v], (float)f / (frames - 1))).ToArray();
            curves[v] = Vector3AsCurves.CreateFromData(Vector3AsCurves.GetFlattenedData(p, 0), Vector3AsCurves.GetFlattenedData(p, 1),
                Vector3AsCurves.GetFlattenedData(p, 2));
        }
        return curves;
    }

    /// <summary>The top rises and falls once; the bottom stays.</summary>
    private static Vector3 Bob(Vector3 rest, float t) => new(0f, rest.Y * 0.5f * MathF.Sin(MathF.PI * t), 0f);

    [Theory]
    [InlineData(new sbyte[] { 0, 0, 5, 7, 0 }, new byte[] { 2, 2, 2, 5, 7 })]
    [InlineData(new sbyte[] { 0, 3, 0, 0 }, new byte[] { 2, 1, 1, 3 })]
    [InlineData(new sbyte[] { 0, 3, 4 }, new byte[] { 0, 3, 4 })]
    [InlineData(new sbyte[] { 0, 0, 0 }, new byte[] { 1 })]
    [InlineData(new sbyte[] { 0, -1, -128, 127 }, new byte[] { 0, 255, 128, 127 })]
    public void SamplesAreCutAtBothEndsAndReadBackWhole(sbyte[] samples, byte[] coded)
    {
        Assert.Equal(coded, Vector3AsCurves.CrunchSamples(samples));
        byte[] stream = [.. coded, 99];
        int pos = 0;
        Assert.Equal(samples, Vector3AsCurves.UncrunchFromStream(stream, ref pos, samples.Length));
        Assert.Equal(coded.Length, pos);
    }

    [Fact]
    public void ASampleBeyondTheRangeIsHeldAtTheByteLimitInsteadOfWrapping()
    {
        // Values past the range (a curve overshooting between its keys) stay on their side.
        Assert.Equal(new sbyte[] { 127, -128, 64 }, Vector3AsCurves.SamplesToBytes([1.05f, -1.1f, 0.5f], 0f, 1f));
        var overshoot = Vector3AsCurves.DataToCurve([0f, 1f, 0f]);
        var samples = Vector3AsCurves.CurveToInternalData(overshoot, 1, 10, 0.9f);
        Assert.All(samples, q => Assert.True(q >= 0, "an offset above the rest wrapped below it"));
        Assert.Contains((sbyte)127, samples);
    }

    [Fact]
    public void ThirtyFramesAtSpacingFourRebuildKeysAtEveryFourthFrameAndOne()
    {
        var curve = Vector3AsCurves.InternalDataToCurve(new sbyte[7], 4, 30, 1f, 2f);
        Assert.Equal([0f, 4 / 30f, 8 / 30f, 12 / 30f, 16 / 30f, 20 / 30f, 24 / 30f, 1f], curve.Keys.Select(k => k.Time));
        Assert.All(curve.Keys, k => Assert.Equal(2f, k.Value));
        Assert.Equal(7, Vector3AsCurves.SampleCount(4, 30));
    }

    [Fact]
    public void AStillPositionIsThreeSingleBytesAfterItsRangeAndListedAmongTheOneFrameVertices()
    {
        var curves = Curves(s_Quad, (_, _) => Vector3.Zero);
        byte[] bytes = CompressedAnimation.CompressAnimData(curves, Frames);

        // Flags: only the 1-frame list; 30 frames; 4 positions; the list of all four; four records of 4 + 3 bytes.
        Assert.Equal(new byte[] { 2, Frames, 4, 4, 0, 1, 2, 3 }, bytes[..8]);
        Assert.Equal(8 + 4 * 7, bytes.Length);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(0f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8 + 7 * k)));
            Assert.Equal(new byte[] { 1, 1, 1 }, bytes[(12 + 7 * k)..(15 + 7 * k)]);
        }
    }

    [Fact]
    public void SharedPositionsShareOneSetOfCurves()
    {
        var ordinals = CompressedAnimation.CombineVerticesIntoBase(s_Quad, out var first);
        Assert.Equal([0, 1, 2], first.Take(3));
        Assert.Equal(5, first[3]);
        Assert.Equal(ordinals[1], ordinals[4]);
        Assert.Equal(ordinals[2], ordinals[3]);

        byte[] bytes = CompressedAnimation.CompressAnimData(Curves(s_Quad, Bob), Frames);
        Assert.Equal(4, bytes[2]);
        var decoded = CompressedAnimation.Decode(bytes, s_Quad).Curves!;
        Assert.Equal([0, 1, 2, 5], decoded.Keys.Order());

        // A mesh with one position fewer than the bytes say is refused.
        var result = CompressedAnimation.Decode(bytes, s_Quad[..3]);
        Assert.Null(result.Curves);
        Assert.True(result.VertexCountMismatch);
    }

    /// <summary>
    /// A slow rise and fall plus a quick shiver of strength <paramref name="shiver"/>: the shiver is what denser spacings
    /// catch, so its strength moves the ratio of the errors at spacings 2 and 4 across one half.
    /// </summary>
    private static Vector3AsCurves Shiver(float shiver)
    {
        var x = new float[Frames];
        for (int f = 0; f < Frames; f++)
        {
            float t = (float)f / (Frames - 1);
            x[f] = 4f * t * (1f - t) + shiver * MathF.Sin(MathF.Tau * 2f * t);
        }
        return Vector3AsCurves.CreateFromData(x, new float[Frames], new float[Frames]);
    }

    private static double Ratio(float shiver) => Shiver(shiver).EvaluateError(2, Frames) / Shiver(shiver).EvaluateError(4, Frames);

    [Fact]
    public void TheWriterTakesADenserSpacingOnlyWhenItAtLeastHalvesTheError()
    {
        // The ratio crosses one half between these strengths; find the crossing.
        float lo = 0.05f, hi = 0.1f;
        Assert.True(Ratio(lo) > 0.5 != Ratio(hi) > 0.5);
        bool loAbove = Ratio(lo) > 0.5;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Ratio(mid) > 0.5 == loAbove) lo = mid; else hi = mid;
        }
        var above = Ratio(lo) > 0.5 ? lo : hi;
        var below = Ratio(lo) > 0.5 ? hi : lo;
        Assert.True(Ratio(above) > 0.5);
        Assert.True(Ratio(below) <= 0.5);
        Assert.True(Math.Abs(above - below) < 1e-4f);

        // Just outside the bound: spacing 4, no list. Just inside: at least spacing 2.
        Assert.Equal(4, CompressedAnimation.ChooseSpacing(Shiver(above), Frames));
        Assert.True(CompressedAnimation.ChooseSpacing(Shiver(below), Frames) <= 2);

        byte[] sparse = CompressedAnimation.CompressAnimData(new Dictionary<int, Vector3AsCurves> { [0] = Shiver(above) }, Frames);
        Assert.Equal(0, sparse[0]);
        byte[] dense = CompressedAnimation.CompressAnimData(new Dictionary<int, Vector3AsCurves> { [0] = Shiver(below) }, Frames);
        Assert.Contains(dense[0], new byte[] { 1, 2 });
        // One list of one ordinal: position 0.
        Assert.Equal(new byte[] { 1, 0 }, dense[3..5]);
    }

    [Fact]
    public void DecodedCurvesFollowTheMotionWithinOneStepOfTheRangeAtTheirSamples()
    {
        var source = Curves(s_Quad, Bob);
        byte[] bytes = CompressedAnimation.CompressAnimData(source, Frames);
        var decoded = CompressedAnimation.Decode(bytes, s_Quad).Curves!;
        foreach (var (vertex, curves) in decoded)
        {
            float range = source[vertex].ValueRange;
            Assert.Equal(range, curves.ValueRange);
            // Sample times of the sparsest spacing are sample times of every spacing.
            for (int k = 0; k < Vector3AsCurves.SampleCount(4, Frames); k++)
            {
                float t = 4f * k / Frames;
                Assert.True(Vector3.Distance(source[vertex].Evaluate(t), curves.Evaluate(t)) <= range / 127f + 1e-5f, $"vertex {vertex} at {t}");
            }
            // The rebuilt motion ends at rest.
            Assert.Equal(s_Quad[vertex], curves.Evaluate(1f));
        }
    }

    [Fact]
    public void APositionsCurvesEvaluateAsEachAxisCurveDoesWhereverPlaybackGoesAndAfterAKeyChanges()
    {
        var source = Curves(s_Quad, (rest, t) => new Vector3(0.2f * MathF.Sin(MathF.Tau * t), rest.Y * 0.5f * MathF.Sin(MathF.PI * t), -0.1f * t));
        var decoded = CompressedAnimation.Decode(CompressedAnimation.CompressAnimData(source, Frames), s_Quad).Curves!;
        // Decoded curves share their key times; curves with keys of their own times take each axis apart.
        var apart = new Vector3AsCurves
        {
            X = AnimationCurve.FromValues([(0f, 0f), (0.3f, 1f), (1f, 0f)]),
            Y = AnimationCurve.FromValues([(0f, 2f), (0.5f, -1f), (1f, 2f)]),
            Z = AnimationCurve.FromValues([(0f, 1f), (1f, 3f)]),
        };
        // Forwards in small steps, on and between keys, beyond both ends, and back again.
        float[] times = [.. Enumerable.Range(-3, 70).Select(i => i / 60f), 4f / Frames, 1f, 0.5f, 0.1f, 0.9f, 0f, -1f, 2f];
        foreach (var curves in decoded.Values.Append(apart))
        {
            foreach (float t in times)
                Assert.Equal(new Vector3(curves.X.Evaluate(t), curves.Y.Evaluate(t), curves.Z.Evaluate(t)), curves.Evaluate(t));
            // A key added at one time to all three: decoded curves still share their times.
            curves.X.AddKey(0.45f, 5f);
            curves.Y.AddKey(0.45f, -5f);
            curves.Z.AddKey(0.45f, 1f);
            foreach (float t in times)
                Assert.Equal(new Vector3(curves.X.Evaluate(t), curves.Y.Evaluate(t), curves.Z.Evaluate(t)), curves.Evaluate(t));
        }
    }
}

/// <summary>The component on a model object of a headless host: playback, looping and the refusals.</summary>
public class CompressedAnimationPlaybackTests : IDisposable
{
    private const int Frames = 61;
    private readonly HeadlessHost m_Host = new(640, 480, 1.0 / 30.0, new EngineOptions { RethrowExceptions = true, WriteLogFile = false });

    public void Dispose() => m_Host.Dispose();

    private static readonly Vector3[] s_Vertices =
    [
        new(0, 0, 0), new(0, 1, 0), new(1, 0, 0),
        new(1, 0, 0), new(0, 1, 0), new(1, 1, 0),
    ];

    private static Dictionary<int, Vector3AsCurves> Sway()
    {
        CompressedAnimation.CombineVerticesIntoBase(s_Vertices, out var first);
        var curves = new Dictionary<int, Vector3AsCurves>();
        foreach (int v in first)
        {
            var rest = s_Vertices[v];
            var x = Enumerable.Range(0, Frames).Select(f => rest.X + rest.Y * 0.3f * MathF.Sin(MathF.Tau * f / (Frames - 1))).ToArray();
            curves[v] = Vector3AsCurves.CreateFromData(x, Enumerable.Repeat(rest.Y, Frames).ToArray(), Enumerable.Repeat(rest.Z, Frames).ToArray());
        }
        return curves;
    }

    private static (GameObject Object, CompressedAnimation Animation, Mesh Shared) Model(byte[] bytes, string name = "swaying",
        int loopFrom = 0, float crossFade = 0f)
    {
        var shared = new Mesh(name) { Vertices = s_Vertices, Triangles = [0, 1, 2, 3, 4, 5] };
        var obj = new GameObject(name);
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>().SharedMesh = shared;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit);
        var animation = obj.AddComponent<CompressedAnimation>();
        animation.AnimFrames = Frames;
        animation.LoopFramesFrom = loopFrom;
        animation.LoopCrossFade = crossFade;
        animation.CompressedAnim = bytes;
        obj.SetActive(true);
        return (obj, animation, shared);
    }

    [Fact]
    public void PlaybackPutsEveryVertexWhereItsPositionsCurvesSayAtTheTimeReached()
    {
        byte[] bytes = CompressedAnimation.CompressAnimData(Sway(), Frames);
        var curves = CompressedAnimation.Decode(bytes, s_Vertices).Curves!;
        var (obj, animation, shared) = Model(bytes);
        m_Host.Step();
        // 0.4 s more at 30 frames a second over 61 frames.
        float before = animation.AnimPosition;
        for (int i = 0; i < 12; i++)
            animation.Advance(1f / 30f);
        Assert.Equal(before + 12f / 61f, animation.AnimPosition, 4);

        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(shared, mesh);
        var moved = mesh.Vertices;
        for (int i = 0; i < moved.Length; i++)
        {
            int first = Array.IndexOf(s_Vertices, s_Vertices[i]);
            Assert.Equal(curves[first].Evaluate(animation.AnimPosition), moved[i]);
        }
        // Both copies of a shared position moved together; the still bottom corner stayed; the shared mesh is untouched.
        Assert.Equal(moved[1], moved[4]);
        Assert.Equal(moved[2], moved[3]);
        Assert.Equal(s_Vertices[0], moved[0]);
        Assert.NotEqual(s_Vertices[1], moved[1]);
        Assert.Equal(s_Vertices, shared.Vertices);
    }

    [Fact]
    public void PlaybackLoopsBackToItsStartFrameAndBlendsTheOldPoseOutPerFrame()
    {
        byte[] bytes = CompressedAnimation.CompressAnimData(Sway(), Frames);
        var (_, animation, _) = Model(bytes, loopFrom: 10, crossFade: 0.1f);
        m_Host.Step();
        Assert.True(animation.AnimPosition >= 10f / 60f);
        int steps = 0;
        while (animation.PlaybackCrossFade == 0f && steps++ < 200)
            animation.Advance(1f / 30f);
        // The frame that jumped kept 0.9 of the old pose, and leaves 0.8 for the next.
        Assert.Equal(10f / 60f, animation.AnimPosition, 5);
        Assert.Equal(0.8f, animation.PlaybackCrossFade, 5);
        animation.Advance(1f / 30f);
        Assert.Equal(0.7f, animation.PlaybackCrossFade, 5);
    }

    public static TheoryData<string, byte[]> DamagedBytes()
    {
        byte[] good = CompressedAnimation.CompressAnimData(Sway(), Frames);
        var data = new TheoryData<string, byte[]>
        {
            { "too many positions", [good[0], good[1], 9, .. good[3..]] },
            { "a spacing flag other than 1, 2 or 4 frames", [(byte)(good[0] | 4), .. good[1..]] },
            { "a listed position that does not exist", [1, Frames, 4, 1, 7, .. good[3..]] },
            { "an unreadable curve", [0, Frames, 4, 0, 0, 0, 0, 5] },
        };
        // Cuts all along the bytes (no bytes at all is no animation, not a damaged one).
        for (int length = 1; length < good.Length; length += Math.Max(1, good.Length / 9))
            data.Add("cut after " + length + " bytes", good[..length]);
        data.Add("cut before the last byte", good[..^1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void DamagedBytesAreRefusedWithAWarningNamingTheModelWhichStaysStillAndDrawn(string damage, byte[] bytes)
    {
        using var log = new LogCapture();
        var (obj, animation, _) = Model(bytes, "lantern_" + damage.Length);
        m_Host.Step(10);
        foreach (var _ in Enumerable.Range(0, 5))
            animation.Advance(0.1f);

        Assert.False(animation.HasCurves, damage);
        Assert.Contains(log.Messages, m => m.Level == LogLevel.Warning && m.Message == "Animation failed to load for " + obj.Name);
        Assert.Empty(log.Errors);
        Assert.Equal(s_Vertices, obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        Assert.True(obj.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        if (damage == "too many positions")
            Assert.Contains(log.Messages, m => m.Message == "Incorrect number of vertices found in " + obj.Name);
    }
}
