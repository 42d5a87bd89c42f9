/*
 * Checks the saved-game line directly on SavedGame, with plain identifiers and no scene.
 * SerializeStateToSave writes identifier, edge count, active and hidden flag per edge, vertex
 * count, active flag per vertex and current vertex index; DeserializeStateFromSave reads that into
 * a shape of the same size. Reading is all or nothing: a line that does not fit returns false and
 * leaves shape and start index untouched. The tests cover the round trip, the number forms the
 * reader tolerates and the lines it refuses.
 */
using System.Numerics;
using Polystroke.Core;

namespace Polystroke.Tests.Core;

public class SavedGameTests
{
    /// <summary>
    /// The triangle after A→B: edge 0 drawn, the other two open, vertex 1 current. The tests for a
    /// null shape or level use it because nothing else about it could be refused.
    /// </summary>
    private const string AfterFirstMove = "L01;3;0;0;1;0;1;0;3;1;1;1;1";

    [Fact]
    public void Triangle_is_written_before_and_after_the_first_move()
    {
        var shape = TestShapes.UnitTriangle();
        shape.ShapeVertices[0].IsCurrent = true;
        Assert.Equal("L01;3;1;0;1;0;1;0;3;1;1;1;0", SavedGame.SerializeStateToSave(shape, "L01"));

        // Play is imitated by hand here: the writer only reports the flags, so the old current
        // vertex has to be cleared along with setting the new one.
        shape.ShapeEdges[0].IsActive = false;
        shape.ShapeVertices[0].IsCurrent = false;
        shape.ShapeVertices[1].IsCurrent = true;
        Assert.Equal(AfterFirstMove, SavedGame.SerializeStateToSave(shape, "L01"));
    }

    [Fact]
    public void Written_state_reads_back_into_a_fresh_shape()
    {
        // A square with a diagonal, part played: drawn, hidden and untouched edges, one inactive vertex.
        ShapeData Square() => TestShapes.Build([new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            (0, 1), (1, 2), (2, 3), (3, 0), (0, 2));
        var played = Square();
        played.ShapeEdges[0].IsActive = false;
        played.ShapeEdges[0].IsHidden = true;
        played.ShapeEdges[3].IsActive = false;
        // The diagonal still leaves A open, so its edges alone would make this vertex active. The
        // flag must therefore come from the line and not be worked out from the edges.
        played.ShapeVertices[0].IsActive = false;
        played.ShapeVertices[3].IsCurrent = true;
        string saved = SavedGame.SerializeStateToSave(played, "Pier-3");

        var fresh = Square();
        // A current vertex set beforehand shows that reading clears the old one as well as setting
        // vertex 3.
        fresh.ShapeVertices[0].IsCurrent = true;
        int start = 0;
        Assert.True(SavedGame.DeserializeStateFromSave(fresh, "Pier-3", saved, ref start));

        Assert.Equal(3, start);
        Assert.Equal(played.ShapeEdges.Select(e => (e.IsActive, e.IsHidden)), fresh.ShapeEdges.Select(e => (e.IsActive, e.IsHidden)));
        Assert.Equal(played.ShapeVertices.Select(v => (v.IsActive, v.IsCurrent)), fresh.ShapeVertices.Select(v => (v.IsActive, v.IsCurrent)));
        Assert.Equal(saved, SavedGame.SerializeStateToSave(fresh, "Pier-3"));
    }

    [Fact]
    public void Line_without_current_vertex_leaves_the_start_open()
    {
        var shape = TestShapes.UnitTriangle();
        // The triangle is built without a current vertex, which is written as -1.
        Assert.EndsWith(";-1", SavedGame.SerializeStateToSave(shape, "L01"));

        shape.ShapeVertices[2].IsCurrent = true;
        int start = 2;
        // Reading -1 succeeds, overwrites start and clears the current flag set on vertex 2.
        Assert.True(SavedGame.DeserializeStateFromSave(shape, "L01", "L01;3;1;0;1;0;1;0;3;1;1;1;-1", ref start));

        Assert.Equal(-1, start);
        Assert.DoesNotContain(shape.ShapeVertices, v => v.IsCurrent);
    }

    /// <summary>
    /// A flag counts as set when its number is 1: 2 parses but reads as not set, and +1 equals 1.
    /// Empty fields between or after semicolons are skipped before the counts are checked.
    /// </summary>
    [Theory]
    [InlineData("L01;3;2;0;1;0;1;0;3;1;1;1;1", false)]
    [InlineData("L01;;3;1;0;1;0;1;0;3;1;1;1;1;", true)]
    [InlineData("L01;3;+1;0;1;0;1;0;3;1;1;1;1", true)]
    public void Other_numbers_count_as_not_set_and_empty_fields_are_dropped(string line, bool firstEdgeActive)
    {
        var shape = TestShapes.UnitTriangle();
        int start = 0;

        Assert.True(SavedGame.DeserializeStateFromSave(shape, "L01", line, ref start));
        Assert.Equal(firstEdgeActive, shape.ShapeEdges[0].IsActive);
        Assert.Equal(1, start);
    }

    /// <summary>
    /// The identifier is compared with case, and both counts must match the shape. Numbers must be
    /// whole, without spaces and within int, so "1.0", " 1" and 99999999999 fail. The current
    /// vertex may run from -1 to 2 for this triangle, and the field count must be exact: one too
    /// few or too many is refused.
    /// </summary>
    [Theory]
    [InlineData("L02;3;0;0;1;0;1;0;3;1;1;1;1")]
    [InlineData("l01;3;0;0;1;0;1;0;3;1;1;1;1")]
    [InlineData("L01;4;0;0;1;0;1;0;0;0;3;1;1;1;1")]
    [InlineData("L01;3;0;0;1;0;1;0;4;1;1;1;1;1")]
    [InlineData("L01;3;0;0;1;0;1;0;2;1;1;1")]
    [InlineData("L01;3;0;x;1;0;1;0;3;1;1;1;1")]
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1.0;1;1")]
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1; 1")]
    [InlineData("L01;three;0;0;1;0;1;0;3;1;1;1;1")]
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1;3")]
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1;-2")]
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1;99999999999")]
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1")]
    [InlineData("L01;3;0;0;1;0;1;0;3;1;1;1;1;0")]
    [InlineData("L01;3;0;0;1;0;1;0")]
    [InlineData("L01;3")]
    [InlineData("L01")]
    [InlineData(";;;")]
    [InlineData("")]
    [InlineData(null)]
    // An edge hidden while still to draw: play hides only drawn edges.
    [InlineData("L01;3;1;1;1;0;1;0;3;1;1;1;0")]
    [InlineData("L01;3;0;0;1;0;1;1;3;1;1;1;1")]
    public void Refused_line_changes_nothing(string? line)
    {
        var shape = TestShapes.UnitTriangle();
        // This state differs from what the lines hold, so applying even the first fields before a
        // later one fails would change the comparison string.
        shape.ShapeEdges[2].IsActive = false;
        shape.ShapeVertices[0].IsActive = false;
        shape.ShapeVertices[2].IsCurrent = true;
        string before = SavedGame.SerializeStateToSave(shape, "L01");
        int start = 2;

        Assert.False(SavedGame.DeserializeStateFromSave(shape, "L01", line, ref start));

        Assert.Equal(2, start);
        Assert.Equal(before, SavedGame.SerializeStateToSave(shape, "L01"));
    }

    [Fact]
    public void Missing_shape_or_level_is_refused()
    {
        int start = 0;
        // A null shape or level gives false and no exception.
        Assert.False(SavedGame.DeserializeStateFromSave(null, "L01", AfterFirstMove, ref start));
        Assert.False(SavedGame.DeserializeStateFromSave(TestShapes.UnitTriangle(), null, AfterFirstMove, ref start));
    }

    [Fact]
    public void Unreadable_identifier_is_warned_about()
    {
        using var log = new LogCapture();
        var shape = TestShapes.Build([Vector2.Zero]);

        string saved = SavedGame.SerializeStateToSave(shape, "A;B");
        int start = 0;

        // Split at semicolons, the line starts with the fields A and B, so its first field can
        // never equal the identifier "A;B". The log is captured around both calls, so the test
        // does not fix which of them warns.
        Assert.False(SavedGame.DeserializeStateFromSave(shape, "A;B", saved, ref start));
        Assert.Contains(log.Messages, m => m.Level == Polystroke.Engine.LogLevel.Warning && m.Message.Contains("A;B"));
    }
}
