namespace Polystroke.Engine;

/// <summary>A key of a curve; a NaN tangent is computed automatically from the neighbouring keys.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// Keys of time and value, evaluated with cubic Hermite segments. Automatic tangents are smooth: at an inner key the
/// slope between its two neighbours, at the first and last key the slope of their one segment. Outside the keys the
/// curve holds the end values.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_Keys = new();
    private float[] m_In = Array.Empty<float>();
    private float[] m_Out = Array.Empty<float>();
    private bool m_Dirty = true;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys)
            AddKey(k);
    }

    public static AnimationCurve FromValues(IEnumerable<(float Time, float Value)> points)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in points)
            c.AddKey(t, v);
        return c;
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float time0, float value0, float time1, float value1)
    {
        float slope = time1 == time0 ? 0f : (value1 - value0) / (time1 - time0);
        return new AnimationCurve(new Keyframe(time0, value0, slope, slope), new Keyframe(time1, value1, slope, slope));
    }

    /// <summary>Flat at both ends (smooth start and stop).</summary>
    public static AnimationCurve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0, 0f, 0f), new Keyframe(time1, value1, 0f, 0f));

    public IReadOnlyList<Keyframe> Keys => m_Keys;
    public int Length => m_Keys.Count;

    /// <summary>Counts the changes to the keys: a copy made of them (tangents included) is current while it is the same.</summary>
    public int Version { get; private set; }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Inserts in time order; a key at an existing time replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        int i = FindFirstAtOrAfter(key.Time);
        if (i < m_Keys.Count && m_Keys[i].Time == key.Time)
            m_Keys[i] = key;
        else
            m_Keys.Insert(i, key);
        m_Dirty = true;
        Version++;
        return i;
    }

    public void RemoveKey(int index)
    {
        m_Keys.RemoveAt(index);
        m_Dirty = true;
        Version++;
    }

    private int FindFirstAtOrAfter(float time)
    {
        int lo = 0, hi = m_Keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_Keys[mid].Time < time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private void Prepare()
    {
        int n = m_Keys.Count;
        if (m_In.Length != n)
        {
            m_In = new float[n];
            m_Out = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            float auto;
            if (n < 2)
                auto = 0f;
            else if (i == 0)
                auto = Slope(0, 1);
            else if (i == n - 1)
                auto = Slope(n - 2, n - 1);
            else
                auto = Slope(i - 1, i + 1);
            var k = m_Keys[i];
            m_In[i] = float.IsNaN(k.InTangent) ? auto : k.InTangent;
            m_Out[i] = float.IsNaN(k.OutTangent) ? auto : k.OutTangent;
        }
        m_Dirty = false;
    }

    private float Slope(int a, int b)
    {
        float dt = m_Keys[b].Time - m_Keys[a].Time;
        return dt == 0f ? 0f : (m_Keys[b].Value - m_Keys[a].Value) / dt;
    }

    /// <summary>The tangent the curve uses at a key (after automatic computation).</summary>
    public (float In, float Out) GetTangents(int index)
    {
        if (m_Dirty)
            Prepare();
        return (m_In[index], m_Out[index]);
    }

    public float Evaluate(float time)
    {
        int n = m_Keys.Count;
        if (n == 0)
            return 0f;
        if (m_Dirty)
            Prepare();
        if (n == 1 || time <= m_Keys[0].Time)
            return m_Keys[0].Value;
        if (time >= m_Keys[n - 1].Time)
            return m_Keys[n - 1].Value;
        int i1 = FindFirstAtOrAfter(time);
        if (m_Keys[i1].Time == time)
            return m_Keys[i1].Value;
        int i0 = i1 - 1;
        var k0 = m_Keys[i0];
        var k1 = m_Keys[i1];
        float dt = k1.Time - k0.Time;
        float s = (time - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * m_Out[i0] + h01 * k1.Value + h11 * dt * m_In[i1];
    }
}
