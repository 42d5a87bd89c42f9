/*
 * Drives the level designer end to end, checking that a stored puzzle comes back unchanged. The
 * first test takes catalogue levels one at a time: it selects a level in the scene, saves it, then
 * sends it through the design text and the level code, and finally reloads the content folder from
 * disk. The second clears the work area, reloads the design from text and saves it. Both work
 * through a DesignerFixture, whose content folder the saves write to.
 */
using Polystroke.Designer;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Tests.Designer;

/// <summary>Every catalogue level through the designer and back, by each of the designer's ways of storing it.</summary>
public class RoundTripTests
{
    [Fact]
    public void Every_catalogue_level_saves_to_the_same_riddle_bytes_and_survives_the_design_text_and_the_level_code()
    {
        using var d = new DesignerFixture();
        var failures = new List<string>();
        foreach (var package in d.Catalogue.PackageList.Packages)
        {
            foreach (var level in package.Levels)
            {
                // Taken before the save, as the reference and not a copy: the comparisons below
                // mean something only while a save assigns a new array instead of writing into
                // this one.
                var original = level.SerializedRiddle!;
                int start = level.StartingVertex;
                Assert.True(d.Scene.Selection.Select(level));
                d.Host.Step(2);
                Assert.Same(level, d.Manager.LevelToEdit);
                string id = level.Identifier!;

                // Riddle → designer → save: the same bytes, the same starting vertex.
                d.ClickButton(DesignerScene.SaveToLevelLabel);
                // Mismatches are collected, so one bad level does not hide the others; only a
                // failed selection above ends the run at once.
                if (d.Scene.Status.IsError)
                    failures.Add($"{id}: save refused: {d.Status}");
                else if (!original.AsSpan().SequenceEqual(level.SerializedRiddle))
                    failures.Add($"{id}: saved {Convert.ToBase64String(level.SerializedRiddle!)}, was {Convert.ToBase64String(original)}");
                if (level.StartingVertex != start)
                    failures.Add($"{id}: starting vertex {level.StartingVertex}, was {start}");

                // → design text → load: the same design.
                var positions = d.Area.VertexControllers.Select(c => c.WorkAreaPosition).ToArray();
                // Vertices become their list indices, so edges compare by value with those read
                // from text.
                var edges = d.Area.Edges.Select(e => (d.Area.Vertices.IndexOf(e.Vertices[0]), d.Area.Vertices.IndexOf(e.Vertices[1]), e.IsOneDirectional)).ToArray();
                DesignerWorkArea.Parse(DesignerWorkArea.SplitLines(d.Area.SerializeState()), out var readPositions, out var readEdges, out var readOneWay);
                // The length test must come first, since Zip stops at the shorter sequence and
                // would pass over missing vertices.
                if (readPositions.Length != positions.Length || positions.Zip(readPositions).Any(p => (p.First - p.Second).Length() > 1e-5f))
                    failures.Add($"{id}: design text positions differ");
                // One-way edges are read as a set of edge indices: if it holds 2, the third tuple
                // gets true.
                var readAll = readEdges.Select((e, k) => (e[0], e[1], readOneWay.Contains(k))).ToArray();
                if (!edges.SequenceEqual(readAll))
                    failures.Add($"{id}: design text edges differ");

                // → level code → the same level.
                if (!LevelCode.TryDecode(LevelCode.Encode(level), d.Catalogue, out var decoded, out string? error))
                    failures.Add($"{id}: level code refused: {error}");
                else if (decoded!.ModelName != level.ModelName || !original.AsSpan().SequenceEqual(decoded.SerializedRiddle) || decoded.StartingVertex != start)
                    failures.Add($"{id}: level code gives another level");
            }
        }
        Assert.Empty(failures);

        // The saved files read back as the shipped ones.
        var reread = ContentLoader.Load(d.Content);
        var shipped = ContentLoader.Load(ShippedGame.ContentRoot);
        foreach (var (name, level) in shipped.Levels)
            Assert.Equal(level.SerializedRiddle, reread.Levels[name].SerializedRiddle);
    }

    [Fact]
    public void A_design_loaded_from_its_text_saves_the_same_riddle_once_its_start_and_hidden_regions_are_chosen_again()
    {
        using var d = new DesignerFixture("M003");
        var level = d.Manager.LevelToEdit!;
        var original = level.SerializedRiddle!;
        string text = d.Area.SerializeState();
        d.ClickButton(DesignerScene.ClearLabel);
        d.LoadText(text);
        // Loading text leaves no vertex active, and a save without one is refused.
        d.Area.SetActiveVertex(d.VertexAt(level.StartingVertex).Vertex);
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.False(d.Scene.Status.IsError, d.Status);
        Assert.Equal(original, level.SerializedRiddle);
    }
}
