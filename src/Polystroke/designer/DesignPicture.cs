/*
 * Sets up a temporary camera and a flat mesh so that the PNG export can draw the design over its
 * model. Prepare takes the model camera and the work area from the manager, derives the framing
 * from the area's screen corners, then gathers edge strips and vertex dots into shared position,
 * colour and triangle lists that become one mesh. The caller hands Camera to the exporter and
 * disposes the picture afterwards. DesignerColors supplies the background, and the edge colours
 * when the work area has no renderer to take them from.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;

namespace Polystroke.Designer;

/// <summary>
/// What the PNG export renders: a camera that sees the model as the model camera does, framed so that the work
/// area falls on the exporter's fixed rectangle of its 2048 × 2048 picture, and the design's edges and vertices
/// as a flat mesh in front of the model on a layer only that camera draws. Disposing removes both.
/// </summary>
public sealed class DesignPicture : IDisposable
{
    public const int Layer = 21;
    /// <summary>Line width and vertex size in canvas units of the work area's 1000-unit height, as on screen.</summary>
    public const float LineWidth = 14f;
    public const float VertexSize = 30f;

    private readonly GameObject m_CameraObject;
    private readonly GameObject m_Lines;

    public Camera Camera { get; }

    private DesignPicture(GameObject cameraObject, Camera camera, GameObject lines)
    {
        m_CameraObject = cameraObject;
        Camera = camera;
        m_Lines = lines;
    }

    /// <summary>
    /// The checks run before the first object is created, so a refusal leaves nothing to dispose.
    /// ExportPng catches the InvalidOperationException and shows its message on the status line.
    /// </summary>
    public static DesignPicture Prepare(DesignerManager manager)
    {
        var model = manager.ModelCamera ?? throw new InvalidOperationException("The designer has no model camera.");
        var area = manager.WorkArea ?? throw new InvalidOperationException("The designer has no work area.");
        DesignerVertexController.GetWorkAreaScreenCorners(out var l, out var u);
        var worldLow = model.ScreenToWorldPoint(new Vector3(l, 0f));
        var worldHigh = model.ScreenToWorldPoint(new Vector3(u, 0f));
        float worldHeight = MathF.Abs(worldHigh.Y - worldLow.Y);
        if (worldHeight <= 0f)
            throw new InvalidOperationException("The work area has no size on screen.");

        var cameraObject = new GameObject("Design picture camera");
        cameraObject.Transform.Rotation = model.Transform.Rotation;
        // Depth 0 puts the new camera in the model camera's own plane, level with the work area's
        // centre. With the rotation also shared, the copied clip distances cut the model at the
        // same depths.
        cameraObject.Transform.Position = model.ScreenToWorldPoint(new Vector3((l + u) * 0.5f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the visible height, chosen so that CropHeight pixels of the picture
        // span the work area. If CropHeight were half of TargetSize, the full view would be 2 ×
        // worldHeight and the size exactly worldHeight.
        camera.OrthographicSize = worldHeight * DesignBitmapExporter.TargetSize / DesignBitmapExporter.CropHeight * 0.5f;
        camera.NearClipPlane = model.NearClipPlane;
        camera.FarClipPlane = model.FarClipPlane;
        // The model camera clears only depth once SetModelOverlayMode has run, so this camera has
        // to paint its own background.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DesignerColors.Background;
        // Only bits 0 and 21 are set: the camera sees layer 0 and the design's own layer, and
        // leaves out whatever is on the others.
        camera.CullingMask = (1 << 0) | (1 << Layer);
        camera.Enabled = false;

        // Converts canvas units to world units. With a worldHeight of 10 a unit is 0.01, so an
        // edge is 0.14 wide and a vertex dot has a radius of 0.15.
        float unit = worldHeight / 1000f;
        // Half a unit past the near plane keeps the mesh from being clipped while staying close to
        // the camera; PlaceModel puts the model's origin at depth 5.
        float z = model.NearClipPlane + 0.5f;
        Vector3 World(ShapeVertex v)
        {
            var p = model.ScreenToWorldPoint(new Vector3(v.PositionInViewport.X * Screen.Width, v.PositionInViewport.Y * Screen.Height, z));
            return p;
        }
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            int i = positions.Count;
            positions.AddRange([a, b, c, d]);
            colors.AddRange([color, color, color, color]);
            // Both windings are listed, so the quad shows whichever side faces the camera. The
            // corners must come in order around the outline, because the two halves share the
            // diagonal a–c.
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3, i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        void Segments(IReadOnlyList<ShapeEdge> edges, Color color)
        {
            foreach (var e in edges)
            {
                var a = World(e.Vertices[0]);
                var b = World(e.Vertices[1]);
                var along = new Vector2(b.X - a.X, b.Y - a.Y);
                // An edge whose ends coincide has no direction, and normalizing it would put NaN
                // into the mesh.
                if (along.LengthSquared() <= 0f)
                    continue;
                // The perpendicular is scaled to half the line width and applied to both sides. It
                // lies in world X and Y, so the strip has its full width for a camera looking
                // along Z.
                var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (LineWidth * unit * 0.5f);
                var s = new Vector3(side, 0f);
                Quad(a - s, b - s, b + s, a + s, color);
            }
        }
        Segments(area.ConnectedEdges, area.ConnectedEdgesRenderer?.Color ?? DesignerColors.Connected);
        Segments(area.DisconnectedEdges, area.DisconnectedEdgesRenderer?.Color ?? DesignerColors.Disconnected);
        float radius = VertexSize * unit * 0.5f;
        foreach (var c in area.VertexControllers)
        {
            var p = World(c.Vertex);
            // Lifts the dots off the plane of the edges, so that the two do not compete at the
            // same depth where an edge ends in a vertex.
            p.Z -= 0.01f;
            // A dot as a fan of 16 slices, each slice wound both ways.
            int centre = positions.Count;
            positions.Add(p);
            colors.Add(c.ShownColor);
            for (int k = 0; k < 16; k++)
            {
                float angle = k * MathF.Tau / 16f;
                positions.Add(p + new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f));
                colors.Add(c.ShownColor);
            }
            for (int k = 0; k < 16; k++)
            {
                // The rim starts right after the centre, and the remainder closes the circle: for
                // k = 15, a is centre + 16 and b returns to centre + 1.
                int a = centre + 1 + k, b = centre + 1 + (k + 1) % 16;
                triangles.AddRange([centre, a, b, centre, b, a]);
            }
        }

        var lines = new GameObject("Design picture lines") { Layer = Layer };
        var mesh = new Mesh("Design picture");
        if (positions.Count > 0)
        {
            mesh.Vertices = [.. positions];
            mesh.Colors = [.. colors];
            mesh.Triangles = [.. triangles];
        }
        lines.AddComponent<MeshFilter>().SharedMesh = mesh;
        lines.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit) { Name = "Design picture" };
        return new DesignPicture(cameraObject, camera, lines);
    }

    public void Dispose()
    {
        GameObject.DestroyImmediate(m_Lines);
        GameObject.DestroyImmediate(m_CameraObject);
    }
}

/// <summary>The designer's colours.</summary>
public static class DesignerColors
{
    public static readonly Color Background = new(0.93f, 0.93f, 0.9f, 1f);
    public static readonly Color Connected = new(0.16f, 0.42f, 0.75f, 1f);
    public static readonly Color Disconnected = new(0.86f, 0.25f, 0.22f, 1f);
    public static readonly Color Ink = new(0.18f, 0.22f, 0.2f, 1f);
    public static readonly Color Panel = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Button = new(0.97f, 0.96f, 0.93f, 1f);
}
