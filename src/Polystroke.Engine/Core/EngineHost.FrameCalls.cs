using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Polystroke.Engine;

/// <summary>The per-frame calls a component class overrides (<see cref="Component.OnUpdate"/> and the like).</summary>
internal enum FrameCall
{
    Update = 0,
    LateUpdate = 1,
    FixedUpdate = 2,
}

/// <summary>A component's place in each of the host's per-frame call lists; -1 where it is in none.</summary>
[InlineArray(3)]
internal struct FrameCallIndices
{
    private int m_Element;
}

// The per-frame call lists: for each call, the live components whose class overrides it, in creation order. A frame
// visits only those, so the many components that only hold data (transforms of markers, images, masks) cost
// nothing in the update passes; the order, and what is called, are those of the creation-ordered live list.
public sealed partial class EngineHost
{
    private sealed class CallList
    {
        public readonly List<Component?> Items = new();
        public int Holes;
    }

    private readonly CallList[] m_CallLists = [new(), new(), new()];

    private static readonly ConcurrentDictionary<Type, int> s_CallsOfType = new();

    /// <summary>Bit k set when the class overrides per-frame call k.</summary>
    private static int CallsOf(Type type) => s_CallsOfType.GetOrAdd(type, static t =>
    {
        int calls = 0;
        if (Overrides(t, nameof(Component.OnUpdate))) calls |= 1 << (int)FrameCall.Update;
        if (Overrides(t, nameof(Component.OnLateUpdate))) calls |= 1 << (int)FrameCall.LateUpdate;
        if (Overrides(t, nameof(Component.OnFixedUpdate))) calls |= 1 << (int)FrameCall.FixedUpdate;
        return calls;
    });

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private void AddToCallLists(Component c)
    {
        int calls = CallsOf(c.GetType());
        for (int k = 0; k < m_CallLists.Length; k++)
        {
            if ((calls & (1 << k)) == 0)
            {
                c.m_CallIndex[k] = -1;
                continue;
            }
            var list = m_CallLists[k];
            c.m_CallIndex[k] = list.Items.Count;
            list.Items.Add(c);
        }
    }

    private void RemoveFromCallLists(Component c)
    {
        for (int k = 0; k < m_CallLists.Length; k++)
        {
            var list = m_CallLists[k];
            int i = c.m_CallIndex[k];
            if (i >= 0 && i < list.Items.Count && list.Items[i] == c)
            {
                list.Items[i] = null;
                list.Holes++;
            }
            c.m_CallIndex[k] = -1;
        }
    }

    private void CompactCallLists()
    {
        for (int k = 0; k < m_CallLists.Length; k++)
        {
            var list = m_CallLists[k];
            if (list.Holes == 0)
                continue;
            int w = 0;
            for (int r = 0; r < list.Items.Count; r++)
            {
                var c = list.Items[r];
                if (c is null)
                    continue;
                c.m_CallIndex[k] = w;
                list.Items[w++] = c;
            }
            list.Items.RemoveRange(w, list.Items.Count - w);
            list.Holes = 0;
        }
    }

    private void ClearCallLists()
    {
        foreach (var list in m_CallLists)
        {
            list.Items.Clear();
            list.Holes = 0;
        }
    }

    /// <summary>The components whose class overrides the call, in creation order; destroyed ones are null until the frame's end.</summary>
    private List<Component?> ComponentsCalled(FrameCall call) => m_CallLists[(int)call].Items;
}
