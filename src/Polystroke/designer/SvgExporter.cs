using System.Globalization;
using System.Numerics;
using System.Text;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Flow;

namespace Polystroke.Designer;

/// <summary>
/// The shape of a design as an SVG drawing: every closed region a light-grey polygon, every loose edge a grey
/// line, in a 1000 × 1300 box over the work area (y down in the drawing, up in the work area).
/// </summary>
public class SvgExporter
{
    public const float BoxWidth = 1000f;
    public const float BoxHeight = 1300f;

    /// <summary>
    /// A vertex's work-area position from its viewport position. The designer's own chain by default (viewport
    /// → world → work area through the designer's work area); a riddle read outside the designer gives its
    /// positions as they stand, since riddle positions are work-area positions.
    /// </summary>
    public Func<Vector3, Vector2> ViewportToWorkArea { get; set; } =
        viewport => DesignerVertexController.GetCoordsInWorkAreaFromWorld(DesignerVertexController.GetWorldPositionFromView(viewport));

    public string PrepareSvgTextForShape(List<ShapeEdge> edges, List<ShapeVertex> vertices)
    {
        string nl = Environment.NewLine;
        var sb = new StringBuilder(1024);
        sb.Append("<?xml version = \"1.0\" standalone = \"no\" ?>").Append(nl);
        sb.Append("<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\">").Append(nl);
        sb.Append("<svg width=\"500\" height=\"650\" viewBox=\"0 0 1000 1300\" xmlns=\"http://www.w3.org/2000/svg\" version=\"1.1\">").Append(nl);
        IndexedEdge.ExtractShapesAndEdges(edges, vertices, out var looseEdges, out var faces, out _);
        foreach (var face in faces)
        {
            sb.Append("<polygon points=\"");
            foreach (var edge in face)
                AppendEdgeCoords(vertices, sb, edge);
            sb.Append("\" fill=\"lightgrey\" stroke=\"gray\" stroke-width=\"5\" />").Append(nl);
        }
        foreach (var edge in looseEdges)
        {
            sb.Append("<polyline points=\"");
            AppendEdgeCoords(vertices, sb, edge);
            sb.Append("\" stroke=\"gray\" stroke-width=\"5\" />").Append(nl);
        }
        sb.Append("</svg>").Append(nl);
        return sb.ToString();
    }

    public void AppendEdgeCoords(List<ShapeVertex> vertices, StringBuilder sb, IndexedEdge edge)
    {
        foreach (int index in (ReadOnlySpan<int>)[edge.FromVertex, edge.ToVertex])
        {
            var box = GetViewBoxCoords(ViewportToWorkArea(vertices[index].PositionInViewport));
            sb.Append(box.X.ToString(CultureInfo.InvariantCulture)).Append(", ")
              .Append(box.Y.ToString(CultureInfo.InvariantCulture)).Append(' ');
        }
    }

    public static Vector2 GetViewBoxCoords(Vector2 positionInWorkArea) =>
        new(positionInWorkArea.X * BoxWidth, BoxHeight - positionInWorkArea.Y * BoxHeight);

    /// <summary>
    /// The SVG of a level's riddle without the designer (the command line's export): its positions are taken as
    /// work-area positions. False with the reason when the riddle is missing or damaged.
    /// </summary>
    public static bool TryPrepareSvgTextForLevel(LevelSettings level, out string svg, out string? error)
    {
        svg = "";
        if (!LevelStrokeCheck.TryBuildGraph(level, out var vertices, out var edges))
        {
            error = $"The {level} has no riddle or a damaged one.";
            return false;
        }
        svg = new SvgExporter { ViewportToWorkArea = p => new Vector2(p.X, p.Y) }.PrepareSvgTextForShape(edges, vertices);
        error = null;
        return true;
    }
}
