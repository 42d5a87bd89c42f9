/*
 * Runs the whole content build, from the picture folders to the difficulty table, dioramas,
 * catalogue and optional preview images. Run drives it: BuildModel turns a picture into a
 * BuiltLevel, RiddleBuilder adds the riddle, and the spacing checks follow. A broken picture rule
 * throws a FormatException, and these checks are over before the difficulty table is written. The
 * models dictionary is shared by the later steps and grows on the way: the diorama pieces join it,
 * and the second catalogue, the animations and the diorama previews depend on them.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Models;
using Polystroke.Presentation;

namespace Polystroke.ContentBuilder;

/// <summary>Everything built for one picture.</summary>
public sealed class BuiltLevel
{
    public required PackageSource Package;
    public required PictureSource Source;
    public required PlanarPicture Planar;
    public required byte[] MeshBytes;
    public required Vector3[] Vertices;
    public required Color[] Colours;
    public required Vector2 BoxMin;
    public required Vector2 BoxMax;
    /// <summary>
    /// Null from BuildModel until Run fills it in; the checks, the sorting and the catalogue read
    /// it as set.
    /// </summary>
    public BuiltRiddle? Riddle;
    /// <summary>
    /// The decoded mesh lists three vertices for each triangle, so 36 vertices are 12 triangles.
    /// </summary>
    public int TriangleCount => Vertices.Length / 3;
}

public sealed class Builder
{
    private readonly string m_Root;
    private readonly bool m_Previews;
    private string ToolFolder => Path.Combine(m_Root, "tools", "Polystroke.ContentBuilder");
    private string ContentFolder => Path.Combine(m_Root, "content");

    public Builder(string root, bool previews)
    {
        m_Root = root;
        m_Previews = previews;
    }

    /// <summary>
    /// Climbs from the start folder, itself included, through its parents to the first one holding
    /// Polystroke.sln. Returns null once it has passed the root of the drive, so the caller has to
    /// handle that.
    /// </summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Polystroke.sln")))
                return dir.FullName;
        }
        return null;
    }

    public void Run()
    {
        // The sorted position of a folder becomes the package's position, which decides how many
        // completed levels open it. The order is ordinal, so a folder starting with "10-" comes
        // before one starting with "2-".
        var packages = Directory.GetDirectories(Path.Combine(ToolFolder, "pictures"))
            .OrderBy(d => Path.GetFileName(d), StringComparer.Ordinal)
            .Select(PackageSource.Parse)
            .ToList();

        var models = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var built = new List<List<BuiltLevel>>();
        var crowded = new List<string>();
        foreach (var package in packages)
        {
            var levels = new List<BuiltLevel>();
            foreach (var picture in package.Pictures)
            {
                var level = BuildModel(package, picture);
                // Names are keys across all packages, not just within one: the same dictionary
                // feeds the catalogue, and the preview images are named after the pictures too.
                if (!models.TryAdd(picture.Name, level.MeshBytes))
                    throw new FormatException($"{picture.File}: another picture is also named {picture.Name}");
                // Has to come before the two checks below and the sort after the loop, which all
                // read the riddle.
                level.Riddle = RiddleBuilder.Build(level);
                CheckSpacing(level);
                crowded.AddRange(CrowdedMarkedEdges(level));
                levels.Add(level);
                var r = level.Riddle;
                Console.WriteLine($"{package.Folder}/{picture.Name}: {level.TriangleCount} triangles; riddle {r.VertexCount} vertices, " +
                                  $"{r.EdgeCount} edges ({r.MultiEdgeCopies} copies), {r.FaceCount} faces, {r.OneWay.Count} one-way, " +
                                  $"{r.Hidden.Length} hidden; difficulty {CatalogueBuilder.Difficulty(r)}");
            }
            // Levels open from the shortest stroke to the longest; file order breaks ties.
            built.Add(levels.Select((l, i) => (l, i)).OrderBy(x => x.l.Riddle!.EdgeCount).ThenBy(x => x.i).Select(x => x.l).ToList());
        }

        // Every crowded edge at once: making room on one edge often crowds another.
        if (crowded.Count > 0)
            throw new FormatException(string.Join(Environment.NewLine, crowded));

        DifficultyTable.Write(built, Path.Combine(ToolFolder, "difficulty.md"));
        // This pass is needed for its records, which give each diorama its package name and its
        // levels in opening order. Animations have to wait for the second pass, because
        // AnimationBuilder throws when a model it moves, such as meadow_windmill, is not in the
        // dictionary yet.
        var catalogue = CatalogueBuilder.Build(built, models, out var records);
        string dioramas = Path.Combine(ContentFolder, "dioramas");
        // Cleared before the dioramas are built, so the description of a renamed or removed
        // package does not stay behind.
        ResetFolder(dioramas);
        foreach (var (package, levels) in records)
            DioramaBuilder.Build(package.Name, levels[0].Package, levels, models, dioramas);
        // The diorama pieces joined the models after the catalogue was made: make it again with them.
        catalogue = CatalogueBuilder.Build(built, models, out _, AnimationBuilder.Build(models));
        Polystroke.Flow.ContentWriter.Write(catalogue, ContentFolder, removeStaleFiles: true);

        // Comes last because the diorama previews read back the JSON files written above and look
        // up their pieces in the completed models.
        if (m_Previews)
        {
            WritePreviews(built);
            foreach (var (package, _) in records)
                WriteDioramaPreview(package.Name, dioramas, models);
        }
    }

    /// <summary>The diorama as its description places it, seen from about where its camera stands.</summary>
    private void WriteDioramaPreview(string name, string dioramas, SortedDictionary<string, byte[]> models)
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dioramas, name + ".json")));
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        var root = document.RootElement;
        // The base is a single object in the description, unlike the two arrays, so it is appended
        // to be drawn by the same loop.
        var pieces = root.GetProperty("Objects").EnumerateArray().Concat(root.GetProperty("Decorations").EnumerateArray())
            .Append(root.GetProperty("Base"));
        foreach (var piece in pieces)
        {
            ColoredMeshContainer.BytesToMesh(models[piece.GetProperty("Model").GetString()!], 255, name, out var v, out _, out var c);
            var p = piece.GetProperty("Position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // Only the turn about y is taken, in degrees; a tilt about x or z in the description
            // does not show in the preview.
            float yaw = piece.GetProperty("EulerAngles")[1].GetSingle();
            float scale = piece.GetProperty("Scale").GetSingle();
            // Left-handed: a positive turn about y takes +z towards +x.
            var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(-yaw * MathF.PI / 180f) *
                            Matrix4x4.CreateTranslation(p[0], p[1], p[2]);
            vertices.AddRange(v.Select(x => Vector3.Transform(x, transform)));
            colours.AddRange(c);
        }
        // The same window of 14 by 9 units is passed for every package, whatever its pieces
        // measure, so the previews can be compared with each other.
        var canvas = Preview.Render(vertices.ToArray(), colours.ToArray(), 640, 400, 0, 22, new Vector2(-7f, -4.5f), new Vector2(7f, 4.5f));
        canvas.SavePng(Path.Combine(ToolFolder, "previews", "diorama-" + name + ".png"));
    }

    /// <summary>
    /// Deletes only the JSON files directly in the folder; other files and subfolders stay. A
    /// folder that does not exist yet is created.
    /// </summary>
    private static void ResetFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.GetFiles(folder, "*.json"))
                File.Delete(file);
        }
        Directory.CreateDirectory(folder);
    }

    /// <summary>Refuses a riddle whose vertices sit so close that their markers would touch in play.</summary>
    private static void CheckSpacing(BuiltLevel level)
    {
        // Riddle positions are fractions of the box, so equal steps in x and y are not equal
        // lengths. The width-to-height ratio corrects that: in a box 2 wide and 4 high the ratio
        // is 0.5, and a gap of 0.1 in x counts as 0.05 of the height.
        var size = level.BoxMax - level.BoxMin;
        var (a, b, distance) = PictureRules.ClosestPair(level.Riddle!.Positions, size.X / size.Y);
        if (distance < PictureRules.MinVertexSpacing)
        {
            var frame = (Vector2 p) => level.BoxMin + p * size;
            throw new FormatException($"{level.Source.File}: vertices {a} and {b} ({Frame(frame(level.Riddle.Positions[a]))}, {Frame(frame(level.Riddle.Positions[b]))}) are " +
                                      $"{distance:F3} of the picture's height apart (at least {PictureRules.MinVertexSpacing})");
        }
    }

    /// <summary>
    /// The edges too short for the arrows and dots they carry at the start of play (their markers would touch
    /// the vertex markers or each other at 1280x720), one message each.
    /// </summary>
    private static IEnumerable<string> CrowdedMarkedEdges(BuiltLevel level)
    {
        // This is an iterator, so nothing here runs until the caller enumerates it. Run does so at
        // once through AddRange, after the riddle is set.
        var riddle = level.Riddle!;
        var room = new MarkerRoom(level, riddle.Positions);
        var world = (Vector2 p) => level.BoxMin + p * (level.BoxMax - level.BoxMin);
        foreach (var ((a, b), lengths) in MarkerRoom.Markers(riddle.Walk, riddle.OneWay.Contains))
        {
            // Both figures are fractions of the picture's height, and an edge with exactly the
            // needed length passes.
            float length = room.Length(a, b), needed = room.Needed(lengths);
            if (length >= needed)
                continue;
            // An arrow is told from a dot only by its length being exactly ArrowLength, so the two
            // kinds must keep different lengths for the message to count them rightly.
            int arrows = lengths.Count(l => l == PictureRules.ArrowLength);
            yield return $"{level.Source.File}: the edge from vertex {a} {Frame(world(riddle.Positions[a]))} to vertex {b} " +
                         $"{Frame(world(riddle.Positions[b]))} carries {arrows} arrow(s) and {lengths.Count - arrows} dot(s) but is " +
                         $"{length:F3} of the picture's height long (at least {needed:F3})";
        }
    }

    /// <summary>
    /// Turns world coordinates into the units used in the error messages. The world origin is at
    /// (50, 65), and a point 10 times Scale to its right has x = 60.
    /// </summary>
    private static Vector2 Frame(Vector2 world) => new(world.X / ModelBuilder.Scale + 50f, world.Y / ModelBuilder.Scale + 65f);

    private static BuiltLevel BuildModel(PackageSource package, PictureSource picture)
    {
        var planar = PlanarPicture.Build(picture);
        var triangles = ModelBuilder.Build(planar, package);

        // The mesh palette holds only the colours this picture uses, in package order.
        var used = triangles.Select(t => t.Colour).Distinct().Order().ToList();
        // Runs in step with used: entry k of both is the same colour. With used = [2, 5], a
        // triangle in package colour 5 is stored with index 1. The message below and the triangle
        // list depend on this, so neither list may be reordered alone.
        var palette = used.Select(i => Color.FromBytes(package.Palette[i].R, package.Palette[i].G, package.Palette[i].B)).ToList();
        var mask = CatalogueBuilder.Colour(package, "mask");
        for (int k = 0; k < palette.Count; k++)
        {
            // A region in (nearly) the mask's colour is uncovered without the player seeing anything happen.
            if (!PictureRules.IsClearOfMask(palette[k], mask))
                throw new FormatException($"{picture.File}: the colour {package.Palette[used[k]].Name} is only " +
                                          $"{PictureRules.ColourDistance(palette[k], mask):F0} steps from the package's mask colour " +
                                          $"(at least {PictureRules.MinDistanceFromMask:F0})");
        }
        var colouredTriangles = triangles
            .Select(t => new ColoredTriangle(t.A, t.B, t.C, (byte)used.IndexOf(t.Colour)))
            .ToList();
        // The extremes start the wrong way round so that the first triangle replaces both. The box
        // must cover all triangles, as it is handed to the encoder with them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in triangles)
        {
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
        }
        byte[] bytes = ColoredMeshContainer.MeshToBytes(min, max, colouredTriangles, palette, 255);
        // The vertices and colours kept from here on are the decoded ones, not those of the
        // triangles above. The riddle, the checks and the previews thus work on what the encoded
        // model really holds, and the colour profile can match its colours exactly.
        if (!ColoredMeshContainer.BytesToMesh(bytes, 255, picture.Name, out var vertices, out _, out var colours))
            throw new FormatException($"{picture.File}: the model does not decode");

        // The same box the game measures on the placed model (identity placement).
        ShapeData.GetWorldCoordsFromModel(vertices, out float minX, out float minY, out float maxX, out float maxY);
        return new BuiltLevel
        {
            Package = package, Source = picture, Planar = planar, MeshBytes = bytes, Vertices = vertices,
            Colours = colours, BoxMin = new Vector2(minX, minY), BoxMax = new Vector2(maxX, maxY),
        };
    }

    private void WritePreviews(List<List<BuiltLevel>> built)
    {
        string folder = Path.Combine(ToolFolder, "previews");
        Directory.CreateDirectory(folder);
        const int cellWidth = 150, cellHeight = 195;
        foreach (var levels in built)
        {
            // Each level takes three cells side by side, with four levels to a row, so the sheet
            // is 1800 pixels wide. The row count rounds up: five levels need two rows, 390 pixels
            // high.
            var sheet = new Canvas(cellWidth * 3 * 4, cellHeight * ((levels.Count + 3) / 4), (255, 255, 255));
            for (int k = 0; k < levels.Count; k++)
            {
                var level = levels[k];
                var front = Preview.Render(level.Vertices, level.Colours, cellWidth, cellHeight, 0, 0, level.BoxMin, level.BoxMax);
                var turned = Preview.Render(level.Vertices, level.Colours, cellWidth, cellHeight, 35, 20, level.BoxMin, level.BoxMax);
                // Rendered again rather than taken from the front view, so that the riddle is
                // drawn over its own canvas and the plain view stays as it is.
                var riddle = Preview.Render(level.Vertices, level.Colours, cellWidth, cellHeight, 0, 0, level.BoxMin, level.BoxMax);
                level.Riddle?.DrawOver(riddle);
                // Level 5 goes to column 1 of row 1: left 450, top 195.
                int left = (k % 4) * cellWidth * 3, top = (k / 4) * cellHeight;
                sheet.Blit(front, left, top);
                sheet.Blit(turned, left + cellWidth, top);
                sheet.Blit(riddle, left + 2 * cellWidth, top);
                // Twice the cell size in both directions, so the picture keeps its proportions.
                var big = Preview.Render(level.Vertices, level.Colours, 300, 390, 0, 0, level.BoxMin, level.BoxMax);
                big.SavePng(Path.Combine(folder, level.Source.Name + ".png"));
            }
            sheet.SavePng(Path.Combine(folder, "sheet-" + levels[0].Package.Folder + ".png"));
        }
    }
}
