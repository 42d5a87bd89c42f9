namespace Polystroke.Construction;

/// <summary>
/// The daily level's own random numbers (SplitMix64): the same sequence on every machine and runtime, which
/// the platform's generators do not promise. Seeded from the date alone.
/// </summary>
internal sealed class DailyRandom
{
    private ulong m_State;

    public DailyRandom(ulong seed) => m_State = seed;

    /// <summary>The generator for candidate <paramref name="attempt"/> of a day: days and attempts never share a sequence.</summary>
    public static DailyRandom For(DateOnly date, int attempt) =>
        new(Mix(0xDA17_1E5E_0000_0000UL ^ ((ulong)(uint)date.DayNumber << 8) ^ (ulong)(uint)attempt));

    public ulong NextULong()
    {
        m_State += 0x9E3779B97F4A7C15UL;
        return Mix(m_State);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 to <paramref name="bound"/> − 1.</summary>
    public int Next(int bound) => bound <= 1 ? 0 : (int)((NextULong() >> 32) % (uint)bound);

    /// <summary>From 0 (inclusive) to 1 (exclusive), in steps of 2^-24: exact in single precision everywhere.</summary>
    public float NextFloat() => (NextULong() >> 40) / 16777216f;

    public float Range(float from, float to) => from + (to - from) * NextFloat();

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
