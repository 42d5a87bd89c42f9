namespace Polystroke.Core;

/// <summary>
/// A set of edge indices kept as flags: the move engine rewrites every index after each move, and a
/// hash set would make that the dearest part of a move.
/// </summary>
internal sealed class EdgeIndexSet
{
    private bool[] m_Flags = [];
    private int m_Count;

    public int Count => m_Count;

    public bool Contains(int index) => index >= 0 && index < m_Flags.Length && m_Flags[index];

    public void Reset(int capacity)
    {
        if (m_Flags.Length < capacity)
            m_Flags = new bool[capacity];
        else
            Array.Clear(m_Flags);
        m_Count = 0;
    }

    public void EnsureCapacity(int capacity)
    {
        if (m_Flags.Length < capacity)
            Array.Resize(ref m_Flags, capacity);
    }

    public void Set(int index, bool value)
    {
        EnsureCapacity(index + 1);
        if (m_Flags[index] == value)
            return;
        m_Flags[index] = value;
        m_Count += value ? 1 : -1;
    }
}
