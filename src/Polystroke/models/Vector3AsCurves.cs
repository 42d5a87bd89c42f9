using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// The motion of one vertex position: three curves of time (0 to 1) to coordinate, and their coding as signed
/// 8-bit offsets from the rest position. A sample q stands for q / 127 · <see cref="ValueRange"/>.
/// </summary>
public sealed class Vector3AsCurves
{
    /// <summary>Source frames per second.</summary>
    public const int Framerate = 30;

    public AnimationCurve X = new();
    public AnimationCurve Y = new();
    public AnimationCurve Z = new();
    /// <summary>The largest absolute offset from the rest position over the three axes.</summary>
    public float ValueRange;

    /// <summary>The three curves from per-frame coordinates; the i-th of n values at time i / (n − 1).</summary>
    public static Vector3AsCurves CreateFromData(float[] x, float[] y, float[] z) => new()
    {
        X = DataToCurve(x),
        Y = DataToCurve(y),
        Z = DataToCurve(z),
        ValueRange = GetRangeFromSamples(x, y, z),
    };

    /// <summary>The three curves at <paramref name="key"/>, as each curve's own evaluation gives them.</summary>
    public Vector3 Evaluate(float key)
    {
        var k = m_Keys;
        if (k == null || !k.IsOf(X, Y, Z))
            m_Keys = k = Joined.Of(X, Y, Z);
        return k.Times.Length == 0 ? new Vector3(X.Evaluate(key), Y.Evaluate(key), Z.Evaluate(key)) : k.Evaluate(key);
    }

    private Joined? m_Keys;

    /// <summary>
    /// The three curves' keys side by side, for curves whose keys fall at the same times (as decoded ones do): one
    /// search for the segment instead of three, and playback, which moves on a little each frame, mostly finds it
    /// where it was. Each axis is computed with the same operations as <see cref="AnimationCurve.Evaluate"/>.
    /// </summary>
    private sealed class Joined
    {
        private AnimationCurve? m_X, m_Y, m_Z;
        private int m_VersionX, m_VersionY, m_VersionZ;
        /// <summary>Empty when the curves' keys do not fall at the same times.</summary>
        public float[] Times = [];
        private Vector3[] m_Values = [], m_In = [], m_Out = [];
        private int m_Segment = 1;

        public bool IsOf(AnimationCurve x, AnimationCurve y, AnimationCurve z) =>
            ReferenceEquals(x, m_X) && ReferenceEquals(y, m_Y) && ReferenceEquals(z, m_Z)
            && x.Version == m_VersionX && y.Version == m_VersionY && z.Version == m_VersionZ;

        public static Joined Of(AnimationCurve x, AnimationCurve y, AnimationCurve z)
        {
            var j = new Joined { m_X = x, m_Y = y, m_Z = z, m_VersionX = x.Version, m_VersionY = y.Version, m_VersionZ = z.Version };
            int n = x.Length;
            if (n == 0 || y.Length != n || z.Length != n)
                return j;
            var times = new float[n];
            var values = new Vector3[n];
            var tin = new Vector3[n];
            var tout = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var kx = x.Keys[i];
                var ky = y.Keys[i];
                var kz = z.Keys[i];
                if (ky.Time != kx.Time || kz.Time != kx.Time)
                    return j;
                times[i] = kx.Time;
                values[i] = new Vector3(kx.Value, ky.Value, kz.Value);
                var (xi, xo) = x.GetTangents(i);
                var (yi, yo) = y.GetTangents(i);
                var (zi, zo) = z.GetTangents(i);
                tin[i] = new Vector3(xi, yi, zi);
                tout[i] = new Vector3(xo, yo, zo);
            }
            j.Times = times;
            j.m_Values = values;
            j.m_In = tin;
            j.m_Out = tout;
            return j;
        }

        public Vector3 Evaluate(float time)
        {
            var times = Times;
            int n = times.Length;
            if (n == 1 || time <= times[0])
                return m_Values[0];
            if (time >= times[n - 1])
                return m_Values[n - 1];
            // The first key at or after the time.
            int i1 = m_Segment;
            if (i1 <= 0 || i1 >= n || !(times[i1 - 1] < time && time <= times[i1]))
            {
                int lo = 0, hi = n;
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    if (times[mid] < time)
                        lo = mid + 1;
                    else
                        hi = mid;
                }
                i1 = lo;
                m_Segment = i1;
            }
            if (times[i1] == time)
                return m_Values[i1];
            int i0 = i1 - 1;
            float t0 = times[i0];
            float dt = times[i1] - t0;
            float s = (time - t0) / dt;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2f * s3 - 3f * s2 + 1f;
            float h10 = s3 - 2f * s2 + s;
            float h01 = -2f * s3 + 3f * s2;
            float h11 = s3 - s2;
            return h00 * m_Values[i0] + h10 * dt * m_Out[i0] + h01 * m_Values[i1] + h11 * dt * m_In[i1];
        }
    }

    /// <summary>The coding error of the three curves at a spacing of <paramref name="framesPerSample"/> source frames.</summary>
    public double EvaluateError(int framesPerSample, int totalFrames) =>
        EvaluateErrorForCurve(X, framesPerSample, totalFrames, ValueRange)
        + EvaluateErrorForCurve(Y, framesPerSample, totalFrames, ValueRange)
        + EvaluateErrorForCurve(Z, framesPerSample, totalFrames, ValueRange);

    /// <summary>One vertex record: the range, then the X, Y and Z curves sampled and cut.</summary>
    public byte[] Serialize(int framesPerSample, int totalFrames)
    {
        var bytes = new List<byte>(4 + 3 * (1 + totalFrames));
        Span<byte> range = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(range, ValueRange);
        foreach (byte b in range)
            bytes.Add(b);
        foreach (var curve in (ReadOnlySpan<AnimationCurve>)[X, Y, Z])
            bytes.AddRange(CrunchSamples(CurveToInternalData(curve, framesPerSample, totalFrames, ValueRange)));
        return bytes.ToArray();
    }

    /// <summary>
    /// Reads one vertex record at <paramref name="curPos"/> and advances past it. Null when the record is cut
    /// short or a curve is unreadable; nothing is read beyond the end of <paramref name="compressedData"/>.
    /// </summary>
    public static Vector3AsCurves? Deserialize(ReadOnlySpan<byte> compressedData, ref int curPos, int framesPerSample, int totalFrames,
        Vector3 positionInFrameZero)
    {
        if (curPos < 0 || compressedData.Length - curPos < 4)
            return null;
        float range = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(compressedData.Slice(curPos, 4));
        if (!float.IsFinite(range))
            return null;
        curPos += 4;
        int n = SampleCount(framesPerSample, totalFrames);
        var x = UncrunchFromStream(compressedData, ref curPos, n);
        var y = x == null ? null : UncrunchFromStream(compressedData, ref curPos, n);
        var z = y == null ? null : UncrunchFromStream(compressedData, ref curPos, n);
        if (x == null || y == null || z == null)
            return null;
        return new Vector3AsCurves
        {
            ValueRange = range,
            X = InternalDataToCurve(x, framesPerSample, totalFrames, range, positionInFrameZero.X),
            Y = InternalDataToCurve(y, framesPerSample, totalFrames, range, positionInFrameZero.Y),
            Z = InternalDataToCurve(z, framesPerSample, totalFrames, range, positionInFrameZero.Z),
        };
    }

    /// <summary>n = floor((F − 1) / s): the samples of a curve at spacing s.</summary>
    public static int SampleCount(int framesPerSample, int totalFrames) =>
        framesPerSample <= 0 || totalFrames <= 0 ? 0 : (totalFrames - 1) / framesPerSample;

    /// <summary>Sample k: the offset at time k·s/F from the value at time 0, scaled to 127 per range (held at the byte's limits).</summary>
    public static sbyte[] CurveToInternalData(AnimationCurve curve, int framesPerSample, int totalFrames, float range)
    {
        int n = SampleCount(framesPerSample, totalFrames);
        var samples = new sbyte[n];
        if (range == 0f)
            return samples;
        float a = curve.Evaluate(0f);
        for (int k = 0; k < n; k++)
        {
            float t = (float)(k * framesPerSample) / totalFrames;
            float v = (curve.Evaluate(t) - a) * 127f / range + 0.5f;
            samples[k] = ToSample(v);
        }
        return samples;
    }

    /// <summary>
    /// trunc(v) as a signed byte, held at −128 and 127: between two keys a smooth curve can pass its keys' range, and
    /// the low 8 bits of such a value would turn a small overshoot into a jump to the other side.
    /// </summary>
    private static sbyte ToSample(float v) => (sbyte)Math.Clamp((int)Math.Clamp(v, -1000f, 1000f), sbyte.MinValue, sbyte.MaxValue);

    /// <summary>Cuts the runs equal to the first sample at both ends (see the coded curve's three forms).</summary>
    public static byte[] CrunchSamples(sbyte[] d)
    {
        int n = d.Length;
        if (n == 0)
            return [1];
        int lead = 0;
        while (1 + lead < n && d[1 + lead] == d[0])
            lead++;
        if (1 + lead == n)
            return [1];
        int trail = 0;
        while (trail < n - 1 && d[n - 1 - trail] == d[0])
            trail++;
        if (lead == 0 && trail == 0)
        {
            var whole = new byte[n];
            whole[0] = 0;
            for (int i = 1; i < n; i++)
                whole[i] = unchecked((byte)d[i]);
            return whole;
        }
        int m = n - 1 - lead - trail;
        var cut = new byte[m + 3];
        cut[0] = 2;
        cut[1] = (byte)(lead + 1);
        cut[2] = (byte)m;
        for (int i = 0; i < m; i++)
            cut[3 + i] = unchecked((byte)d[lead + 1 + i]);
        return cut;
    }

    /// <summary>
    /// Reads a coded curve of <paramref name="n"/> samples. Null for an unknown first byte, for bytes that end
    /// before the curve does, and for a run that would reach past the last sample.
    /// </summary>
    public static sbyte[]? UncrunchFromStream(ReadOnlySpan<byte> data, ref int pos, int n)
    {
        if (pos < 0 || pos >= data.Length)
            return null;
        var samples = new sbyte[Math.Max(0, n)];
        byte kind = data[pos++];
        switch (kind)
        {
            case 1:
                return samples;
            case 0:
            {
                int count = Math.Max(0, n - 1);
                if (data.Length - pos < count)
                    return null;
                for (int i = 0; i < count; i++)
                    samples[1 + i] = unchecked((sbyte)data[pos + i]);
                pos += count;
                return samples;
            }
            case 2:
            {
                if (data.Length - pos < 2)
                    return null;
                int start = data[pos], count = data[pos + 1];
                pos += 2;
                if (start + count > samples.Length || data.Length - pos < count)
                    return null;
                for (int i = 0; i < count; i++)
                    samples[start + i] = unchecked((sbyte)data[pos + i]);
                pos += count;
                return samples;
            }
            default:
                return null;
        }
    }

    /// <summary>Keys at k·s/F for the samples, then a last key at 1 at the rest value: the motion ends where it began.</summary>
    public static AnimationCurve InternalDataToCurve(sbyte[] samples, int framesPerSample, int totalFrames, float range, float start)
    {
        var curve = new AnimationCurve();
        for (int k = 0; k < totalFrames && k < samples.Length; k++)
            curve.AddKey((float)(k * framesPerSample) / totalFrames, samples[k] / 127f * range + start);
        curve.AddKey(1f, start);
        return curve;
    }

    /// <summary>The i-th of n values at time i / (n − 1).</summary>
    public static AnimationCurve DataToCurve(float[] values)
    {
        var curve = new AnimationCurve();
        int n = values.Length;
        for (int i = 0; i < n; i++)
            curve.AddKey(n == 1 ? 0f : (float)i / (n - 1), values[i]);
        return curve;
    }

    /// <summary>The largest of 0 and each axis's largest absolute difference from its first value.</summary>
    public static float GetRangeFromSamples(float[] x, float[] y, float[] z)
    {
        float range = 0f;
        foreach (var axis in (ReadOnlySpan<float[]>)[x, y, z])
        {
            if (axis.Length == 0)
                continue;
            float first = axis[0];
            foreach (float v in axis)
                range = MathF.Max(range, MathF.Abs(v - first));
        }
        return range;
    }

    /// <summary>
    /// The summed difference over the F source frames between the curve and its coding at spacing s, per range;
    /// 0 for a curve that does not move.
    /// </summary>
    public static double EvaluateErrorForCurve(AnimationCurve curve, int framesPerSample, int totalFrames, float range)
    {
        if (range < 0.000001f)
            return 0.0;
        var coded = CrunchSamples(CurveToInternalData(curve, framesPerSample, totalFrames, range));
        int pos = 0;
        var samples = UncrunchFromStream(coded, ref pos, SampleCount(framesPerSample, totalFrames)) ?? [];
        var rebuilt = InternalDataToCurve(samples, framesPerSample, totalFrames, range, curve.Evaluate(0f));
        double sum = 0.0;
        for (int i = 0; i < totalFrames; i++)
        {
            float t = (float)i / totalFrames;
            sum += Math.Abs((double)curve.Evaluate(t) - rebuilt.Evaluate(t));
        }
        return sum / range;
    }

    // ---- array helpers for authoring tools ----

    /// <summary>The x (0), y (1) or z (2) of each position.</summary>
    public static float[] GetFlattenedData(Vector3[] positions, int subscript)
    {
        var values = new float[positions.Length];
        for (int i = 0; i < positions.Length; i++)
            values[i] = subscript switch { 0 => positions[i].X, 1 => positions[i].Y, _ => positions[i].Z };
        return values;
    }

    /// <summary>Every (skip + 1)-th sample from the first; (skip + length) / (skip + 1) of them.</summary>
    public static float[] RemoveSamples(float[] originalSamples, int skipForEachSample)
    {
        int step = skipForEachSample + 1;
        var kept = new float[(skipForEachSample + originalSamples.Length) / step];
        for (int i = 0; i < kept.Length; i++)
            kept[i] = originalSamples[i * step];
        return kept;
    }

    /// <summary>Each sample to trunc((v − start)·127/range + 0.5), as a signed byte (held at its limits).</summary>
    public static sbyte[] SamplesToBytes(float[] originalSamples, float startingPoint, float range)
    {
        var bytes = new sbyte[originalSamples.Length];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = ToSample((originalSamples[i] - startingPoint) * 127f / range + 0.5f);
        return bytes;
    }

    /// <summary>Each byte b to b/127·range + start.</summary>
    public static float[] BytesToSamples(sbyte[] byteValues, float startingPoint, float range)
    {
        var values = new float[byteValues.Length];
        for (int i = 0; i < values.Length; i++)
            values[i] = byteValues[i] / 127f * range + startingPoint;
        return values;
    }
}
