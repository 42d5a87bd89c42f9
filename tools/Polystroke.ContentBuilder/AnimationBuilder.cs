using System.Numerics;
using Polystroke.Models;

namespace Polystroke.ContentBuilder;

/// <summary>
/// The models that move: each motion is sampled frame by frame on the model's decoded rest positions, turned into
/// one set of curves per distinct position and compressed with the game's writer. Every motion starts and ends at
/// rest (a whole number of periods), since the rebuilt curves return to the rest position at the end.
/// </summary>
public static class AnimationBuilder
{
    /// <summary>Frames of one loop: three seconds at 30 frames per second, plus the frame that closes the loop.</summary>
    public const int Frames = 91;

    /// <summary>A motion: the offset of a rest position at phase t (0 to 1 over the loop) within the model's box.</summary>
    public delegate Vector3 Motion(Vector3 rest, float t, Vector3 min, Vector3 max);

    /// <summary>
    /// The windmill's loop point: the frame of the last sample at every spacing (88 = 22 · 4), played back over
    /// 92 frames so that it falls at the same time 88 / 91 as that sample. The sail has turned a quarter round there,
    /// which looks like the start again.
    /// </summary>
    public const int SailLoopFrame = 88;

    /// <summary>Which model moves how. Level models move gently; the diorama pieces a little more.</summary>
    public static readonly (string Model, Motion Motion)[] Motions =
    [
        // Level models, in the model view once solved.
        // Only motions that keep straight lines straight: the pictures have corners lying on other faces' sides,
        // and a bending motion would open those seams.
        ("tree", Lean(0.06f)),
        ("sailboat", Rock(3f, 0.03f)),
        ("lantern", Swing(5f)),
        ("tulip", Lean(0.05f)),
        // Diorama pieces: something moves in every package's diorama from the start.
        ("meadow_pine", Sway(0.12f)),
        ("seaside_pine", Sway(0.14f)),
        ("nighttown_pine", Sway(0.1f)),
        ("meadow_windmill", WindmillSail),
        ("seaside_boat", Rock(6f, 0.06f)),
        ("nighttown_lantern", Blink),
        ("snowfield_pine", Sway(0.1f)),
        ("jungle_pine", Sway(0.14f)),
        ("farmyard_pine", Sway(0.12f)),
        ("snowfield_lantern", Blink),
        ("jungle_lantern", Blink),
        ("farmyard_windmill", WindmillSail),
    ];

    public static SortedDictionary<string, AnimationSettings> Build(IReadOnlyDictionary<string, byte[]> models)
    {
        var result = new SortedDictionary<string, AnimationSettings>(StringComparer.Ordinal);
        foreach (var (model, motion) in Motions)
        {
            if (!models.TryGetValue(model, out var bytes))
                throw new FormatException($"the animated model {model} is not built");
            if (!ColoredMeshContainer.BytesToMesh(bytes, 255, model, out var vertices, out _, out _))
                throw new FormatException($"the animated model {model} does not decode");
            var curves = Curves(vertices, motion);
            byte[] compressed = CompressedAnimation.CompressAnimData(curves, Frames);
            // Read back as the game reads it: the content must never hold an animation the game refuses.
            var check = CompressedAnimation.Decode(compressed, vertices);
            if (check.Curves == null)
                throw new FormatException($"the animation of {model} does not read back: {check.Failure}");
            var settings = new AnimationSettings { Name = model, AnimFrames = Frames, CompressedAnim = compressed };
            if (model.EndsWith("_windmill", StringComparison.Ordinal))
            {
                settings.AnimFrames = Frames + 1;
                settings.LoopFramesTo = SailLoopFrame;
            }
            result[model] = settings;
        }
        return result;
    }

    /// <summary>One set of curves per distinct position, keyed by its first vertex, from the motion's frames.</summary>
    public static Dictionary<int, Vector3AsCurves> Curves(Vector3[] vertices, Motion motion)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        CompressedAnimation.CombineVerticesIntoBase(vertices, out var first);
        var curves = new Dictionary<int, Vector3AsCurves>(first.Count);
        var x = new float[Frames];
        var y = new float[Frames];
        var z = new float[Frames];
        foreach (int vertex in first)
        {
            var rest = vertices[vertex];
            for (int f = 0; f < Frames; f++)
            {
                // The last frame is the first again: the loop closes at rest.
                var p = f == Frames - 1 ? rest : rest + motion(rest, (float)f / (Frames - 1), min, max);
                x[f] = p.X;
                y[f] = p.Y;
                z[f] = p.Z;
            }
            curves[vertex] = Vector3AsCurves.CreateFromData(x, y, z);
        }
        return curves;
    }

    private static float Height01(Vector3 p, Vector3 min, Vector3 max) => max.Y > min.Y ? (p.Y - min.Y) / (max.Y - min.Y) : 0f;

    /// <summary>Bends to and fro from a still base: the offset grows with the square of the height.</summary>
    private static Motion Sway(float amplitude) => (p, t, min, max) =>
    {
        float h = Height01(p, min, max);
        float s = MathF.Sin(MathF.Tau * t);
        return new Vector3(amplitude * h * h * s, -0.25f * amplitude * h * h * s * s, 0.3f * amplitude * h * h * MathF.Sin(MathF.Tau * t + 1f) * MathF.Sin(MathF.Tau * t));
    };

    /// <summary>Leans to and fro from a still base: a shear, the offset growing with the height.</summary>
    private static Motion Lean(float amplitude) => (p, t, min, max) =>
    {
        float h = Height01(p, min, max);
        return new Vector3(amplitude * h * MathF.Sin(MathF.Tau * t), 0f, 0.3f * amplitude * h * MathF.Sin(MathF.Tau * 2f * t));
    };

    /// <summary>Rocks about the bottom centre by up to <paramref name="degrees"/> and bobs up and down.</summary>
    private static Motion Rock(float degrees, float bob) => (p, t, min, max) =>
    {
        var pivot = new Vector3((min.X + max.X) * 0.5f, min.Y, (min.Z + max.Z) * 0.5f);
        float angle = degrees * MathF.PI / 180f * MathF.Sin(MathF.Tau * t);
        var turned = Vector3.Transform(p - pivot, Matrix4x4.CreateRotationZ(angle)) + pivot;
        return turned - p + new Vector3(0f, bob * MathF.Sin(MathF.Tau * 2f * t) * 0.5f, 0f);
    };

    /// <summary>Swings about the top centre, as a lantern on its hook.</summary>
    private static Motion Swing(float degrees) => (p, t, min, max) =>
    {
        var pivot = new Vector3((min.X + max.X) * 0.5f, max.Y, (min.Z + max.Z) * 0.5f);
        float angle = degrees * MathF.PI / 180f * MathF.Sin(MathF.Tau * t);
        return Vector3.Transform(p - pivot, Matrix4x4.CreateRotationZ(angle)) + pivot - p;
    };

    /// <summary>The sail (everything in front of the tower, above its hub) turns a whole round each loop about the hub.</summary>
    private static Vector3 WindmillSail(Vector3 p, float t, Vector3 min, Vector3 max)
    {
        if (p.Z > DioramaPieces.WindmillSailZ + 0.001f)
            return Vector3.Zero;
        var hub = new Vector3(0f, DioramaPieces.WindmillHubY, p.Z);
        // A quarter turn up to the loop point, held after it: the four blades look the same as at the start.
        float angle = MathF.PI * 0.5f * MathF.Min(t * Frames / SailLoopFrame, 1f);
        return Vector3.Transform(p - hub, Matrix4x4.CreateRotationZ(-angle)) + hub - p;
    }

    /// <summary>The lamp's light (above the post) swells and shrinks twice a loop about its centre.</summary>
    private static Vector3 Blink(Vector3 p, float t, Vector3 min, Vector3 max)
    {
        if (p.Y < DioramaPieces.LanternLightBottom - 0.001f)
            return Vector3.Zero;
        var centre = new Vector3(0f, DioramaPieces.LanternLightCentre, 0f);
        float s = MathF.Sin(MathF.PI * 2f * t);
        return (p - centre) * (0.35f * s * s);
    }
}
