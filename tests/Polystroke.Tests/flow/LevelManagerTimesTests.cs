/*
 * Checks that LevelTimesText turns an ordered map of level identifiers and whole seconds into one
 * line of comma-separated id=value entries, and back. Parsing has to be tolerant: a bad entry
 * costs only itself and is reported in a warning that names where the text came from.
 */
using Polystroke.Flow;
using Polystroke.Tests.Core;

namespace Polystroke.Tests.Flow;

public class LevelManagerTimesTests
{
    [Fact]
    public void Written_text_reads_back_to_the_same_entries_in_order()
    {
        var times = new OrderedDictionary<string, int> { ["D001"] = 37, ["D002"] = 0, ["X9"] = 1234 };

        var text = LevelTimesText.Format(times);

        Assert.Equal("D001=37,D002=0,X9=1234", text);
        Assert.Equal([("D001", 37), ("D002", 0), ("X9", 1234)], LevelTimesText.Parse(text, "test").ToArray());
    }

    /// <summary>
    /// Each row damages just the middle entry, so D001 and D003 show that parsing goes on after a
    /// failure. 99999999999 is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("D001=37,D002,D003=12", "D002")]
    [InlineData("D001=37,D002=abc,D003=12", "D002=abc")]
    [InlineData("D001=37,D002=1.5,D003=12", "D002=1.5")]
    [InlineData("D001=37,D002=,D003=12", "D002=")]
    [InlineData("D001=37,D002=99999999999,D003=12", "D002=99999999999")]
    [InlineData("D001=37,D002=-4,D003=12", "D002=-4")]
    [InlineData("D001=37,,D003=12", "\"\"")]
    public void A_damaged_entry_is_skipped_with_a_warning_and_the_rest_still_load(string text, string damaged)
    {
        using var log = new LogCapture();

        // ToArray runs the parse to its end before the log is examined.
        var entries = LevelTimesText.Parse(text, "the preference store").ToArray();

        Assert.Equal([("D001", 37), ("D003", 12)], entries);
        var warning = Assert.Single(log.Messages, m => m.Level == Polystroke.Engine.LogLevel.Warning);
        Assert.Contains(damaged.Trim('"'), warning.Message);
        Assert.Contains("the preference store", warning.Message);
    }

    [Fact]
    public void Spaces_around_the_seconds_are_allowed_and_empty_text_has_no_entries()
    {
        Assert.Equal([("D001", 37)], LevelTimesText.Parse("D001= 37 ", "test").ToArray());
        Assert.Empty(LevelTimesText.Parse("", "test"));
        Assert.Empty(LevelTimesText.Parse(null, "test"));
    }
}
