using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>
/// The running host's user-interface registry: the enabled canvases, the event system in charge, the default
/// font and the screen the canvases are laid out for. Reached through <see cref="EngineHost.UI"/>.
/// </summary>
public sealed class UIRegistry
{
    private readonly List<Canvas> m_Canvases = [];
    private int m_NextOrder;
    private Font? m_DefaultFont;

    /// <summary>The enabled event system that processes pointer events, if any.</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>Reads the frame's input for the event system; null reads the engine's input state. Tests may replace it.</summary>
    public Func<UIInputFrame, UIInputFrame>? InputReader { get; set; }

    /// <summary>Set while canvases are drawn into a target of another size (a render texture).</summary>
    internal Vector2? ScreenOverride { get; set; }

    /// <summary>The game's sans-serif font, found in the content folder; the backend's own font when it is missing.</summary>
    public Font DefaultFont
    {
        get
        {
            if (m_DefaultFont is null)
            {
                var path = ContentFiles.Find(Path.Combine("fonts", "DejaVuSans.ttf"));
                if (path is null)
                    Log.Warning("ui: content/fonts/DejaVuSans.ttf not found; text uses the built-in font");
                m_DefaultFont = path is null ? Font.Default : new Font(path);
            }
            return m_DefaultFont;
        }
    }

    /// <summary>Enabled root canvases in draw order (bottom first).</summary>
    internal List<Canvas> SortedCanvases()
    {
        m_Canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.CreationOrder.CompareTo(b.CreationOrder));
        return m_Canvases;
    }

    internal int NextCreationOrder() => m_NextOrder++;

    internal void Add(Canvas canvas)
    {
        if (!m_Canvases.Contains(canvas))
            m_Canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => m_Canvases.Remove(canvas);

    internal void Forget(Canvas canvas)
    {
        m_Canvases.Remove(canvas);
        if (m_Canvases.Count == 0)
            m_NextOrder = 0;
    }

    internal void Clear()
    {
        m_Canvases.Clear();
        m_NextOrder = 0;
        EventSystem = null;
        InputReader = null;
        ScreenOverride = null;
    }
}
