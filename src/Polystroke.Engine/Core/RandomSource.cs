/*
 * Draws numbers from four words of state that Reseed fills by running the seed through SplitMix.
 * NextUInt is the only step that advances the state and the other draws are built on it, so the
 * sequence depends on the order of calls. The circle and sphere methods retry until a point fits,
 * so they use a varying number of draws.
 */
using System.Numerics;

namespace Polystroke.Engine;

/// <summary>A seedable random source (xoshiro128**), the same sequence on every platform for a seed.</summary>
public sealed class RandomSource
{
    private uint m_S0, m_S1, m_S2, m_S3;

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>The running host's source, seeded from its options.</summary>
    public static RandomSource Shared => EngineHost.Require().Random;

    public void Reseed(int seed)
    {
        // Going through uint avoids sign extension: seed -1 starts from 4294967295.
        ulong x = (uint)seed;
        m_S0 = (uint)SplitMix(ref x);
        m_S1 = (uint)SplitMix(ref x);
        m_S2 = (uint)SplitMix(ref x);
        m_S3 = (uint)SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(m_S1 * 5, 7) * 9;
        uint t = m_S1 << 9;
        m_S2 ^= m_S0;
        m_S3 ^= m_S1;
        m_S1 ^= m_S2;
        m_S0 ^= m_S3;
        m_S2 ^= t;
        m_S3 = BitOperations.RotateLeft(m_S3, 11);
        return result;
    }

    /// <summary>In [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>In [min, max] for floats.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>In [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        // The width is taken as uint because it can exceed int.MaxValue: from -2000000000 to
        // 2000000000 it is 4000000000, and the wrapped sum still lands in range.
        return min + (int)(NextUInt() % (uint)(maxExclusive - min));
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float l = v.LengthSquared();
            // The lower bound rejects points too near the centre to give a dependable direction.
            if (l is > 1e-6f and <= 1f)
                return v / MathF.Sqrt(l);
        }
    }
}
