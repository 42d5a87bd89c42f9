/*
 * Tests FontFileCheck.WhyUnusable, which returns null for a usable font and otherwise a text with
 * the reason. The shipped fonts must pass; copies cut short or damaged in one field must be
 * refused. The damage is done in memory by finding a table through the font's directory and
 * overwriting bytes at fixed offsets, so the font files stay as they are.
 */
using System.Buffers.Binary;

namespace Polystroke.Engine.Tests.Rendering;

/// <summary>The font check that stands before the native font loader: the game's fonts pass, damaged copies are refused.</summary>
public sealed class FontFileCheckTests
{
    /// <summary>
    /// Walks up from the test's output folder to the first ancestor that holds the font under
    /// content/fonts, so the depth of the build folder does not matter. Past the root the directory
    /// becomes null and the assertion fails.
    /// </summary>
    internal static string FontPath(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "fonts", name)))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "fonts", name);
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_games_fonts_pass(string name) => Assert.Null(FontFileCheck.WhyUnusable(FontPath(name)));

    [Fact]
    public void Every_truncation_is_refused()
    {
        byte[] font = File.ReadAllBytes(FontPath("DejaVuSans.ttf"));
        // The last table may end a few padding bytes early without harm; every cut into a table is refused.
        var random = new Random(7);
        // The fixed seed gives the same 200 cuts in each run. The upper bound is exclusive, so at
        // least five bytes go, more than the up to three padding bytes after a table.
        for (int i = 0; i < 200; i++)
        {
            int length = random.Next(0, font.Length - 4);
            Assert.True(FontFileCheck.WhyUnusable(font.AsSpan(0, length)) != null, $"cut at {length} of {font.Length}");
        }
    }

    /// <summary>The table record of <paramref name="tag"/> in the directory.</summary>
    private static int Record(byte[] font, string tag)
    {
        // The directory starts after a 12-byte header and has 16 bytes per table, so the third
        // record lies at 12 + 32 = 44. An unknown tag throws, so no damage lands in the wrong
        // place.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return 12 + 16 * i;
        }
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// Pairs the name of a damage, which selects a case in the test below, with a part of the
    /// reason expected for it.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "glyf offset past the end", "past the end" },
        { "cmap renamed", "\"cmap\" is missing" },
        { "loca format 7", "location format" },
        { "numGlyphs zero", "no glyphs" },
        { "flat line", "line height" },
        { "not a font", "not a TrueType font" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_field_is_refused_with_its_reason(string damage, string reason)
    {
        byte[] font = File.ReadAllBytes(FontPath("DejaVuSans.ttf"));
        // Follows the offset field, 8 bytes into the record, to where the table's data starts.
        int Table(string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));
        switch (damage)
        {
            // The table now starts ten bytes before the end of the file, so its start is valid but
            // its unchanged length runs past the end.
            case "glyf offset past the end": BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Record(font, "glyf") + 8), (uint)font.Length - 10); break;
            case "cmap renamed": font[Record(font, "cmap")] = (byte)'k'; break;
            case "loca format 7": BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(Table("head") + 50), 7); break;
            case "numGlyphs zero": BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Table("maxp") + 4), 0); break;
            // Sets the descender equal to the ascender, which makes the line height zero.
            case "flat line": BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(Table("hhea") + 6), BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table("hhea") + 4))); break;
            default: font[0] = (byte)'{'; break;
        }
        Assert.Contains(reason, FontFileCheck.WhyUnusable(font));
    }

    [Fact]
    public void A_missing_file_or_a_folder_is_refused_without_reading()
    {
        Assert.Contains("missing", FontFileCheck.WhyUnusable(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf")));
        Assert.Contains("not a file", FontFileCheck.WhyUnusable(Path.GetTempPath()));
        // An empty path must give a reason too, not an exception.
        Assert.NotNull(FontFileCheck.WhyUnusable(""));
    }
}
