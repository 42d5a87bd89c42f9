/*
 * Checks the shipped content as a whole: the order and locks of the packages, each level's riddle
 * and model, the colour profiles, the model sizes and the dioramas. The tests read one catalogue,
 * loaded on first use and kept in a static field, so they must leave it unchanged. The level test
 * does the most: it decodes the riddle, builds the shape against the model's box in world space,
 * compares the two, and at the end hands the shape to PlayStoredWalk, which uses up its edges.
 */
using System.Numerics;
using System.Text.Json;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Tests.Flow;

/// <summary>
/// The shipped content/ folder, loaded the way the game loads it, with every level built by the construction
/// code and played through the move rules of the shape graph.
/// </summary>
public class CatalogueTests
{
    /// <summary>
    /// Lazy runs the loader once and also keeps an exception it throws, so broken content gives the
    /// same load error in each test that reads the catalogue. The field is static because xUnit
    /// makes a new test object for each case.
    /// </summary>
    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    private static ContentCatalogue Catalogue => s_Catalogue.Value;

    /// <summary>
    /// Supplies one theory case per level name, so the catalogue has to load before the level cases
    /// can be listed at all.
    /// </summary>
    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in Catalogue.Levels.Keys)
            data.Add(name);
        return data;
    }

    [Fact]
    public void Packages_of_at_least_twelve_open_in_order()
    {
        var packages = Catalogue.PackageList.Packages;
        Assert.True(packages.Count >= 3);
        Assert.All(packages, p => Assert.True(p.Levels.Count >= 12, p.Name));
        Assert.Equal(0, packages[0].RequiredLevels);
        // Strictly greater: two packages that unlock at the same number of levels fail.
        for (int p = 1; p < packages.Count; p++)
            Assert.True(packages[p].RequiredLevels > packages[p - 1].RequiredLevels, packages[p].Name);

        // Identifiers are gathered over all packages, so a clash between levels of different
        // packages counts as well.
        var identifiers = packages.SelectMany(p => p.Levels).Select(l => l.Identifier).ToList();
        Assert.All(identifiers, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.Equal(identifiers.Count, identifiers.Distinct().Count());

        // Strokes grow within each package, and the packages grow on the whole.
        var averages = new List<double>();
        foreach (var package in packages)
        {
            // Byte 0 holds a count n, 2n bytes follow it, and the next byte is the stroke length.
            // With n = 4 the length sits at index 1 + 2 * 4 = 9. A level without a riddle fails
            // here with an exception.
            var lengths = package.Levels.Select(l => l.SerializedRiddle![1 + 2 * l.SerializedRiddle[0]]).ToList();
            // Equal neighbours are allowed within a package, while the averages of successive
            // packages below must strictly rise.
            for (int k = 1; k < lengths.Count; k++)
                Assert.True(lengths[k] >= lengths[k - 1], $"{package.Levels[k]} has a shorter stroke than the level before it");
            averages.Add(lengths.Average(x => (double)x));
        }
        for (int p = 1; p < averages.Count; p++)
            Assert.True(averages[p] > averages[p - 1], packages[p].Name);

        foreach (var package in packages)
        {
            // The first level is open; every other waits only for earlier levels of its own package.
            Assert.True(package.Levels[0].DependsOn == null || package.Levels[0].DependsOn!.Length == 0);
            for (int k = 1; k < package.Levels.Count; k++)
            {
                var dependsOn = package.Levels[k].DependsOn;
                Assert.NotNull(dependsOn);
                Assert.NotEmpty(dependsOn!);
                // IndexOf gives -1 for a level outside the package, and k or more for the level
                // itself or a later one. For k = 2 only 0 and 1 pass, which also rules out
                // circular dependencies.
                Assert.All(dependsOn!, d => Assert.InRange(package.Levels.IndexOf(d), 0, k - 1));
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Level_builds_and_can_be_drawn_in_one_stroke(string name)
    {
        var level = Catalogue.Levels[name];
        Assert.InRange(level.Difficulty, 1, 3);
        Assert.NotNull(level.ModelName);

        // Opened before the riddle is decoded and the shape built, so that what those steps log
        // can be checked afterwards. A build that returns a shape but logs a warning still fails.
        using var log = new LogCapture();
        Assert.True(level.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hidden, out var oneWay));
        Assert.InRange(vertices!.Length, 3, ShapeData.MaxRiddleCount);
        Assert.InRange(edges!.Length, 3, ShapeData.MaxRiddleCount);
        Assert.InRange(hidden!.Length, 0, ShapeData.MaxRiddleCount);
        // One-way entries refer to edges, so there can be no more of them than edges.
        Assert.InRange(oneWay!.Length, 0, edges.Length);
        Assert.InRange(level.StartingVertex, 0, vertices.Length - 1);

        var model = DecodedWorldVertices(level);
        var box = ModelBox.FromModel(model);
        var shape = LevelShapeBuilder.Build(vertices, edges, hidden, oneWay, box, name);
        Assert.NotNull(shape);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Messages, m => m.Level == LogLevel.Warning);

        // Faces cover the shape without slivers, and every hidden polygon is one of them.
        Assert.NotEmpty(shape!.Polygons);
        foreach (var polygon in shape.Polygons)
        {
            // A simple polygon with n corners splits into n - 2 triangles, 5 corners into 3; any
            // other count means the face is not covered exactly.
            Assert.Equal(polygon.Points.Length - 2, polygon.Triangles.Count);
            // Area is signed by winding, so its size is what counts.
            Assert.All(polygon.Triangles, t => Assert.True(MathF.Abs(Area(t.Points)) > 1e-6f, name + ": sliver triangle"));
        }
        Assert.All(hidden, h => Assert.InRange(h, 0, shape.Polygons.Count - 1));
        // A polygon listed twice is one hidden area: indices 2, 2, 5 must give two areas.
        Assert.Equal(hidden.Distinct().Count(), shape.HiddenAreas.Count);

        // Every riddle vertex lands on the model: inside the box, on a point some model triangle covers.
        foreach (var v in shape.Data.ShapeVertices)
        {
            Assert.InRange(v.PositionInWorld.X, box.MinX, box.MaxX);
            Assert.InRange(v.PositionInWorld.Y, box.MinY, box.MaxY);
        }
        // Each triangle is sampled at one point, the mean of its corners, and compared with the
        // model in x and y only.
        var centroid = shape.Data.ShapeTriangles.Select(t => (t.Vertices[0] + t.Vertices[1] + t.Vertices[2]) / 3f);
        Assert.All(centroid, c => Assert.True(Covers(model, c), $"{name}: a revealed triangle at {c} shows no picture"));

        // Must stay last, because the walk switches off the edges of shape.Data.
        PlayStoredWalk(shape.Data, edges, level.StartingVertex, name);
    }

    /// <summary>
    /// Keeps the profiles in step with the models: recolouring a model without updating its
    /// package's profile fails here.
    /// </summary>
    [Fact]
    public void Profile_base_colours_are_colours_of_the_package_models()
    {
        foreach (var package in Catalogue.PackageList.Packages)
        {
            Assert.NotNull(package.ColorSettings);
            var profile = package.ColorSettings!;
            Assert.NotEmpty(profile.BaseColors);
            // Base and target colours are paired by index, so the lengths must agree.
            Assert.Equal(profile.BaseColors.Length, profile.TargetColors.Length);
            // Pools the colours of all the package's levels; a base colour needs to occur in just
            // one of their models.
            var colours = new HashSet<Color>();
            foreach (var level in package.Levels)
            {
                Assert.True(ColoredMeshContainer.BytesToMesh(Catalogue.Models[level.ModelName!], 255, level.ModelName!,
                    out _, out _, out var meshColours));
                colours.UnionWith(meshColours);
            }
            // Exact equality: profiles map colours by value, so a base colour off by one bit maps nothing.
            Assert.All(profile.BaseColors, c => Assert.Contains(c, colours));
            Assert.NotNull(package.PreviewModelName);
            Assert.Contains(package.PreviewModelName!, package.Levels.Select(l => l.ModelName));
        }
    }

    [Fact]
    public void Every_model_decodes_within_the_triangle_budget()
    {
        var levelModels = Catalogue.Levels.Values.Select(l => l.ModelName).ToHashSet();
        foreach (var (name, bytes) in Catalogue.Models)
        {
            Assert.Null(ColoredMeshContainer.FindDamage(bytes));
            Assert.True(ColoredMeshContainer.BytesToMesh(bytes, 255, name, out var vertices, out _, out _));
            Assert.NotEmpty(vertices);
            // Vertices come three to a triangle, so the limits mean 180 to 2100 vertices. Models
            // that no level names need only decode and not be empty.
            if (levelModels.Contains(name))
                Assert.InRange(vertices.Length / 3, 60, 700);
        }
    }

    [Fact]
    public void Each_diorama_has_one_object_per_level_named_after_its_model()
    {
        foreach (var package in Catalogue.PackageList.Packages)
        {
            Assert.NotNull(package.DioramaName);
            string path = ContentCatalogue.DioramaPath(ShippedGame.ContentRoot, package.DioramaName!);
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var objects = document.RootElement.GetProperty("Objects").EnumerateArray()
                .Select(o => (Name: o.GetProperty("Name").GetString(), Model: o.GetProperty("Model").GetString()))
                .ToList();
            // Both sides are sorted, so the order in the file is free, but repeats count: a model
            // used by two levels needs two objects of that name.
            Assert.Equal(package.Levels.Select(l => l.ModelName).Order(), objects.Select(o => o.Name).Order());
            // Name ties the object to a level, while Model says which mesh is drawn; only Model
            // has to be a key of the catalogue's models.
            Assert.All(objects, o => Assert.True(Catalogue.Models.ContainsKey(o.Model!), o.Model));
            // The platform and decorations are models of their own, read only when the diorama is built.
            var pieces = document.RootElement.GetProperty("Decorations").EnumerateArray()
                .Select(d => d.GetProperty("Model").GetString()!)
                .Append(document.RootElement.GetProperty("Base").GetProperty("Model").GetString()!)
                .ToList();
            // The base is appended to the decorations, so more than one piece means at least one
            // decoration.
            Assert.True(pieces.Count > 1);
            Assert.All(pieces, piece =>
            {
                byte[] bytes = ContentLoader.ReadModelBytes(ShippedGame.ContentRoot, piece);
                Assert.True(ColoredMeshContainer.BytesToMesh(bytes, 255, piece, out var vertices, out _, out _));
                Assert.NotEmpty(vertices);
            });
        }
    }

    /// <summary>
    /// Draws the stored walk from the level's starting vertex with the graph's own rule for a legal move
    /// (one-way edges only forwards), and requires every edge drawn exactly once.
    /// </summary>
    private static void PlayStoredWalk(ShapeData data, int[][] walk, int startingVertex, string name)
    {
        var vertices = data.ShapeVertices;
        var current = vertices[startingVertex];
        // The walk's first edge must begin where the level puts the player.
        Assert.Same(vertices[walk[0][0]], current);
        foreach (var step in walk)
        {
            // Only the end of each step moves the walk on; its start is taken from the step
            // before, which keeps the stroke unbroken.
            var next = vertices[step[1]];
            Assert.True(current.HasActiveEdgeTo(next, false), $"{name}: no legal move from {step[0]} to {step[1]}");
            // Finds the edge that made the move legal: active, not hidden, and either one-way from
            // Vertices[0] to Vertices[1] or two-way with current at one end. Switching it off
            // makes a second pass over it illegal.
            var edge = current.Edges.First(e => e.IsActive && !e.IsHidden &&
                (e.IsOneDirectional ? e.Vertices[0] == current && e.Vertices[1] == next : e.GetOtherVertex(current) == next));
            edge.IsActive = false;
            current = next;
        }
        // Repeated edges have already failed as illegal moves, so what can remain here is an edge
        // the walk leaves out.
        Assert.All(data.ShapeEdges, e => Assert.False(e.IsActive, name + ": an edge is never drawn"));
    }

    private static Vector3[] DecodedWorldVertices(LevelSettings level)
    {
        Assert.True(ColoredMeshContainer.BytesToMesh(Catalogue.Models[level.ModelName!], 255, level.ModelName!,
            out var local, out _, out _));
        Assert.NotEmpty(local);
        var rotation = level.ShapeRotation;
        // System.Numerics multiplies row vectors, so the left matrix acts first: rotate, then
        // move. With a quarter turn about z and position (2, 0, 0), vertex (1, 0, 0) goes to (0,
        // 1, 0) and then (2, 1, 0); swapped factors would give (0, 3, 0).
        var toWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(level.ShapePosition);
        return local.Select(v => Vector3.Transform(v, toWorld)).ToArray();
    }

    /// <summary>Some model triangle, seen from the front, covers the point.</summary>
    private static bool Covers(Vector3[] model, Vector3 point)
    {
        var p = new Vector2(point.X, point.Y);
        for (int t = 0; t + 2 < model.Length; t += 3)
        {
            var a = new Vector2(model[t].X, model[t].Y);
            var b = new Vector2(model[t + 1].X, model[t + 1].Y);
            var c = new Vector2(model[t + 2].X, model[t + 2].Y);
            // Each value tells on which side of one edge the point lies. For (0,0), (4,0), (0,4)
            // the point (1,1) gives 4, 8, 4 and is inside; (5,0) gives 0, -4, 20, and the mixed
            // signs put it outside.
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool negative = d1 < -1e-6f || d2 < -1e-6f || d3 < -1e-6f;
            bool positive = d1 > 1e-6f || d2 > 1e-6f || d3 > 1e-6f;
            // Equal signs of either kind pass, so winding does not matter, and the tolerance lets
            // points on an edge count. Triangles that are flat in this view are skipped, since
            // points along their line would give three values near zero.
            if (!(negative && positive) && MathF.Abs(Cross(a, b, c)) > 1e-9f)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of triangle o, a, b: positive when they turn anticlockwise with y up,
    /// zero when they lie on one line.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Shoelace formula, with the modulo joining the last point to the first. The points (0,0),
    /// (4,0), (0,3) sum to 12 and give 6; the reverse order gives -6.
    /// </summary>
    private static float Area(Vector2[] points)
    {
        float sum = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }
}
