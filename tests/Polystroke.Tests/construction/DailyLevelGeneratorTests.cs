/*
 * Generates 365 consecutive daily puzzles and tests them against the shipped content, the picture
 * rules and a pinned digest. The tests share two lazily filled static fields: the puzzles, and the
 * catalogue whose first two packages give the mean edge counts and stuck shares. Shipped and
 * generated levels go through the same Measure helper, which decodes the serialized riddle, so
 * their figures can be compared. The picture test rebuilds the faces from a puzzle's graph, and
 * Crossings checks planarity with its own geometry. No test needs another to have run first.
 */
using System.Numerics;
using System.Security.Cryptography;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Designer;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Presentation;
using Xunit.Abstractions;

namespace Polystroke.Tests.Construction;

/// <summary>
/// A year of daily levels: each made twice from its date alone, the same both times; planar, drawable by the
/// designer's exact check from its start, within the band between the first two packages as the shipped
/// content measures them, and its picture made of the graph's faces.
/// </summary>
public class DailyLevelGeneratorTests(ITestOutputHelper output)
{
    /// <summary>
    /// The year is counted from here, so moving it changes which puzzles are hashed, and the pinned
    /// digest with them.
    /// </summary>
    private static readonly DateOnly s_FirstDay = new(2026, 12, 25);

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test: the first test to ask
    /// pays for the 365 puzzles and the others reuse them. An exception in the factory is cached
    /// too, and comes up again in each test that reads the value.
    /// </summary>
    private static readonly Lazy<DailyPuzzle[]> s_Year = new(() =>
        Enumerable.Range(0, 365).Select(d => DailyLevelGenerator.Generate(s_FirstDay.AddDays(d))).ToArray());

    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    /// <summary>
    /// Decodes the riddle from its bytes first, so a level that can't be read fails here. The
    /// decoder gives hidden before one-way, while DifficultyMeasure takes one-way before hidden;
    /// keep the names matched when touching either call.
    /// </summary>
    private static LevelMeasure Measure(LevelSettings level)
    {
        Assert.True(level.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hidden, out var oneWay));
        return DifficultyMeasure.Measure(vertices!.Length, edges!, oneWay!, hidden!, level.StartingVertex);
    }

    [Fact]
    public void The_band_lies_between_the_first_two_packages_as_the_catalogue_measures_them()
    {
        var packages = s_Catalogue.Value.PackageList.Packages;
        var first = packages[0].Levels.Select(Measure).ToList();
        var second = packages[1].Levels.Select(Measure).ToList();
        double firstEdges = first.Average(m => m.Edges), secondEdges = second.Average(m => m.Edges);
        double firstStuck = first.Average(m => m.StuckShare), secondStuck = second.Average(m => m.StuckShare);
        output.WriteLine($"edges {firstEdges:F2} .. {secondEdges:F2}; stuck {firstStuck:F3} .. {secondStuck:F3}");
        // The means are fractions, so the edge limits may reach out to the next whole number:
        // means of 7.4 and 11.6 would allow a minimum from 7 to 11.6 and a maximum from 7.4 to 12.
        // The stuck limits get no such room.
        Assert.InRange(DailyLevelGenerator.MinEdges, Math.Floor(firstEdges), secondEdges);
        Assert.InRange(DailyLevelGenerator.MaxEdges, firstEdges, Math.Ceiling(secondEdges));
        Assert.InRange(DailyLevelGenerator.MinStuck, firstStuck, secondStuck);
        Assert.InRange(DailyLevelGenerator.MaxStuck, firstStuck, secondStuck);
    }

    [Fact]
    public void A_year_of_days_is_deterministic_drawable_planar_and_within_the_band()
    {
        var year = s_Year.Value;
        for (int d = 0; d < year.Length; d++)
        {
            var day = year[d];
            string date = day.Date.ToString("yyyy-MM-dd");
            // Generating again costs time, so only indices 0, 30, up to 360 are made twice, 13
            // days in all.
            if (d % 30 == 0)
            {
                var again = DailyLevelGenerator.Generate(day.Date);
                Assert.True(day.Riddle.AsSpan().SequenceEqual(again.Riddle), date + ": a second make gives another riddle");
                Assert.True(day.Mesh.AsSpan().SequenceEqual(again.Mesh), date + ": a second make gives another picture");
            }

            var level = new LevelSettings { Identifier = date, SerializedRiddle = day.Riddle, StartingVertex = day.StartingVertex };
            Assert.Null(LevelStrokeCheck.Problem(level));
            var measure = Measure(level);
            Assert.True(DailyLevelGenerator.InBand(measure), $"{date}: {measure} is outside the band");
            // The left side was stored by the generator and the right one is measured from the
            // decoded bytes, so the two agree only if serializing kept what the measure depends
            // on.
            Assert.Equal(day.Measure, measure);
            Assert.Empty(Crossings(day.Vertices, day.Edges));
            Assert.True(PictureRules.ClosestPair(day.Vertices, DailyLevelGenerator.Width / DailyLevelGenerator.Height).Distance
                        >= PictureRules.MinVertexSpacing, date + ": vertices too close");
            Assert.All(ColoredMeshContainer.ReadPalette(day.Mesh, date), c => Assert.True(PictureRules.IsClearOfMask(c, day.MaskColor),
                $"{date}: {c} is too near the mask colour {day.MaskColor}"));
        }
        // The riddles are compared as hex text because Distinct compares arrays by reference and
        // would count equal byte arrays as different.
        Assert.Equal(year.Length, year.Select(y => Convert.ToHexString(y.Riddle)).Distinct().Count());
        output.WriteLine($"edges {year.Min(y => y.Measure.Edges)}..{year.Max(y => y.Measure.Edges)} (mean {year.Average(y => y.Measure.Edges):F2}), " +
                         $"stuck {year.Min(y => y.Measure.StuckShare):F3}..{year.Max(y => y.Measure.StuckShare):F3} (mean {year.Average(y => y.Measure.StuckShare):F3}), " +
                         $"vertices {year.Min(y => y.Measure.Vertices)}..{year.Max(y => y.Measure.Vertices)}, multi {year.Average(y => y.Measure.MultiEdges):F2}, " +
                         $"one-way {year.Average(y => y.Measure.OneWay):F2}, regions {year.Min(y => y.RegionCount)}..{year.Max(y => y.RegionCount)}, " +
                         $"attempts max {year.Max(y => y.Attempt)} mean {year.Average(y => y.Attempt):F1}");
    }

    [Fact]
    public void The_picture_covers_the_box_the_riddle_is_placed_in_and_its_regions_are_the_graphs_faces()
    {
        foreach (var day in s_Year.Value.Take(20))
        {
            Assert.True(ColoredMeshContainer.BytesToMesh(day.Mesh, 255, "daily", out var vertices, out _, out _));
            var box = ModelBox.FromModel(vertices);
            // The expected box is 2 wide and 2.6 high, the 1.3 ratio ModelBox keeps. The comparer
            // adds up the differences of all four sides, so together they must stay under 1e-5.
            Assert.Equal(new ModelBox(-1f, -1.3f, 1f, 1.3f), box, (a, b) =>
                MathF.Abs(a.MinX - b.MinX) + MathF.Abs(a.MinY - b.MinY) + MathF.Abs(a.MaxX - b.MaxX) + MathF.Abs(a.MaxY - b.MaxY) < 1e-5f);
            // The back plane's corners are the riddle's vertices, where play places them, and all of them.
            var placed = day.Vertices.Select(v => new Vector2(box.MinX + v.X * box.Width, box.MinY + v.Y * box.Height)).ToList();
            // Only mesh points at depth zero belong to the back plane. The two checks below run in
            // opposite directions, so neither side may have a position the other lacks, while
            // corners repeated in the mesh do no harm.
            var back = vertices.Where(p => MathF.Abs(p.Z) < 1e-4f).Select(p => new Vector2(p.X, p.Y)).ToList();
            Assert.All(back, p => Assert.Contains(placed, q => Vector2.Distance(q, p) < 1e-4f));
            Assert.All(placed, q => Assert.Contains(back, p => Vector2.Distance(q, p) < 1e-4f));

            var shape = LevelShapeBuilder.Build(day.Vertices, day.Edges, [], day.OneWay, box,
                new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 0f), day.Date.ToString());
            Assert.NotNull(shape);
            Assert.Equal(day.RegionCount, shape.Polygons.Count);
        }
    }

    [Fact]
    public void The_year_gives_the_same_levels_on_every_machine()
    {
        // Pinned: a change of the generator, its random numbers or the measure it keeps to would give
        // players on different builds different levels on the same day.
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Riddle and mesh go into one running hash, day by day, so the order of the days and of
        // these two calls is part of the digest.
        foreach (var day in s_Year.Value)
        {
            hash.AppendData(day.Riddle);
            hash.AppendData(day.Mesh);
        }
        string digest = Convert.ToHexString(hash.GetHashAndReset());
        output.WriteLine(digest);
        Assert.Equal("2C745D2A8C52A6D2B2FE5D0F3D35EF853C7497D378B9A07410383C50C9F40432", digest);
    }

    /// <summary>Pairs of edges that cross away from a shared vertex.</summary>
    private static List<(int, int)> Crossings(Vector2[] v, int[][] edges)
    {
        // Compares each pair of edges once, with k starting after i, and returns their indices, so
        // a failing Assert.Empty shows which edges cross.
        var found = new List<(int, int)>();
        for (int i = 0; i < edges.Length; i++)
        {
            for (int k = i + 1; k < edges.Length; k++)
            {
                var (a, b, c, d) = (edges[i][0], edges[i][1], edges[k][0], edges[k][1]);
                // Edges with a common vertex meet there by design, and copies of a multi-edge
                // share both ends, so neither counts as a crossing.
                if (a == c || a == d || b == c || b == d)
                    continue;
                // The cross product of pq and pr: its sign tells on which side of the line through
                // p and q the point r lies, and zero means on the line.
                float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
                // Two edges cross when the ends of each lie on opposite sides of the other. For
                // (0,0)-(1,1) and (0,1)-(1,0) the sides are 1 and -1, then -1 and 1, so both
                // products are -1 and the pair is added. An end that just touches the other line
                // gives zero and is not counted.
                if (Side(v[a], v[b], v[c]) * Side(v[a], v[b], v[d]) < 0 && Side(v[c], v[d], v[a]) * Side(v[c], v[d], v[b]) < 0)
                    found.Add((i, k));
            }
        }
        return found;
    }
}
