using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text in the rectangle, in one TTF font (DejaVu Sans from content/fonts unless another is set).
/// <see cref="FontSize"/> is the line height in canvas units. Lines break at newlines and, with
/// <see cref="WordWrap"/>, at spaces where a line would overflow the rectangle's width.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<string> m_Lines = [];

    public string Value { get; set; } = "";
    public Font Font { get; set; } = DefaultFont;
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;
    public bool WordWrap { get; set; } = true;

    public Text() => RaycastTarget = false;

    /// <summary>The running host's default font (<see cref="UIRegistry.DefaultFont"/>).</summary>
    public static Font DefaultFont => EngineHost.Require().UI.DefaultFont;

    /// <summary>Lines as laid out for the last draw.</summary>
    public IReadOnlyList<string> Lines => m_Lines;

    protected internal override void Draw(IDraw2D draw, float alpha)
    {
        if (string.IsNullOrEmpty(Value))
            return;
        var color = FinalColor(alpha);
        if (color.a <= 0f)
            return;
        float ppu = PixelsPerUnit;
        float size = FontSize * ppu;
        if (size < 0.5f)
            return;
        Span<Vector2> c = stackalloc Vector2[4];
        ScreenCorners(c);
        var box = Rect.MinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
        Layout(draw, size, box.width);

        float advance = size * LineSpacing;
        float total = advance * (m_Lines.Count - 1) + size;
        int row = (int)Alignment / 3;
        int column = (int)Alignment % 3;
        // Screen y runs up: the first line's top is at the box top for upper alignment.
        float top = row switch
        {
            0 => box.yMax,
            1 => box.yMin + (box.height + total) * 0.5f,
            _ => box.yMin + total,
        };
        for (int i = 0; i < m_Lines.Count; i++)
        {
            var line = m_Lines[i];
            if (line.Length == 0)
                continue;
            float width = draw.MeasureText(Font, line, size).X;
            float x = column switch
            {
                0 => box.xMin,
                1 => box.xMin + (box.width - width) * 0.5f,
                _ => box.xMax - width,
            };
            draw.Text(Font, line, new Vector2(x, top - advance * i), size, color);
        }
    }

    // What the lines were laid out for: a text drawn again unchanged keeps its lines, since splitting and
    // measuring every text every frame made new strings each frame.
    private string? m_LaidOutValue;
    private Font? m_LaidOutFont;
    private float m_LaidOutSize, m_LaidOutWidth;
    private bool m_LaidOutWrap;

    private void Layout(IDraw2D draw, float size, float maxWidth)
    {
        if (ReferenceEquals(m_LaidOutValue, Value) && ReferenceEquals(m_LaidOutFont, Font) && m_LaidOutSize == size
            && m_LaidOutWrap == WordWrap && (!WordWrap || m_LaidOutWidth == maxWidth))
            return;
        m_LaidOutValue = Value;
        m_LaidOutFont = Font;
        m_LaidOutSize = size;
        m_LaidOutWidth = maxWidth;
        m_LaidOutWrap = WordWrap;
        m_Lines.Clear();
        foreach (var paragraph in Value.Replace("\r\n", "\n").Split('\n'))
        {
            if (!WordWrap || draw.MeasureText(Font, paragraph, size).X <= maxWidth + 0.5f)
            {
                m_Lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && draw.MeasureText(Font, candidate, size).X > maxWidth + 0.5f)
                {
                    m_Lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            m_Lines.Add(current);
        }
    }
}
