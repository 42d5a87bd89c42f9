/*
 * Turns a font file or its bytes into a verdict: null to accept it, or a short reason to refuse
 * it. The path overload tests the name, kind and size, reads the file and hands the bytes to the
 * span overload, which runs one Reader over a copy. Inside the Reader a failed test either returns
 * its reason from Check or throws Damage, which the span overload turns back into a string. Check
 * must run CheckMetrics first, because it sets the glyph count that the location, outline and
 * character map steps use as their limit. The glyph locations then give CheckGlyphs the bounds of
 * each outline.
 */
using System.Buffers.Binary;

namespace Polystroke.Engine;

/// <summary>
/// Checks a TrueType font file in managed code before a native rasteriser sees it. The native loader trusts
/// every offset and count in the file, so a truncated or damaged font crashes the process inside it; this check
/// follows each offset the loader follows for the glyphs the game draws: the table directory, the required
/// tables ("cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf") within the file, the character map's
/// subtables and the glyph ids they give, the metrics, the glyph locations and every glyph's outline, and
/// composite glyphs' references (which must not loop). Outlines in CFF ("OTTO") and font collections are refused.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Font files larger than this are refused before reading.</summary>
    public const long MaxFileBytes = 64 << 20;

    /// <summary>Null when the file at <paramref name="path"/> is a font the native loader can read safely, else why not.</summary>
    public static string? WhyUnusable(string path)
    {
        if (string.IsNullOrEmpty(path))
            return "no file is named";
        byte[] bytes;
        try
        {
            var probe = FileProbe.Of(path);
            if (probe.Kind == EntryKind.Missing)
                return "the file is missing";
            if (probe.Kind != EntryKind.File)
                return "it is not a file";
            // The size is tested before ReadAllBytes so that a huge file is never loaded into
            // memory. The limit is 64 × 1,048,576 = 67,108,864 bytes, and a file of exactly that
            // size still passes.
            if (probe.Size > MaxFileBytes)
                return $"{probe.Size} bytes, more than a font file holds";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "it cannot be read: " + ex.Message;
        }
        return WhyUnusable(bytes);
    }

    /// <summary>Null when the bytes are a font the native loader can read safely, else why not.</summary>
    public static string? WhyUnusable(ReadOnlySpan<byte> font)
    {
        try
        {
            // The copy is needed because Reader is a class, and a class cannot hold a span in a
            // field.
            return new Reader(font.ToArray()).Check();
        }
        catch (Damage damage)
        {
            return damage.Message;
        }
    }

    /// <summary>
    /// Carries a reason out of nested checks in one jump; the span overload of WhyUnusable catches
    /// it and returns its message.
    /// </summary>
    private sealed class Damage(string message) : Exception(message);

    /// <summary>
    /// A byte range of the font, with Offset counted from the start of the file. It describes the
    /// whole file, a table, a single glyph or a character map subtable, so the same bounded reads
    /// serve them all.
    /// </summary>
    private readonly struct Table(int offset, int length)
    {
        public readonly int Offset = offset;
        public readonly int Length = length;
        /// <summary>
        /// Exclusive: the first byte after the range.
        /// </summary>
        public int End => Offset + Length;
    }

    private sealed class Reader(byte[] data)
    {
        /// <summary>
        /// Set by CheckMetrics from "maxp" and at least 1 from then on. Valid glyph ids run from 0
        /// to one less than this.
        /// </summary>
        private int m_NumGlyphs;

        private static Damage Fail(string why) => new(why);

        /// <summary>
        /// Reads a big-endian field that must lie wholly inside the given range. Ranges are built
        /// to lie within the file, so passing this test also keeps the array access in bounds. The
        /// position is absolute in the file, not relative to the range.
        /// </summary>
        private ushort U16(int at, Table within)
        {
            if (at < within.Offset || at + 2 > within.End)
                throw Fail("a field lies outside its table");
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        }

        private short S16(int at, Table within) => unchecked((short)U16(at, within));

        private uint U32(int at, Table within)
        {
            if (at < within.Offset || at + 4 > within.End)
                throw Fail("a field lies outside its table");
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        }

        public string? Check()
        {
            var file = new Table(0, data.Length);
            if (data.Length < 12)
                return "shorter than a font's header";
            uint version = U32(0, file);
            if (version == 0x4F54544F) // "OTTO"
                return "its outlines are CFF, which are not read";
            if (version == 0x74746366) // "ttcf"
                return "it is a font collection, which is not read";
            if (version != 0x00010000 && version != 0x74727565) // 1.0, "true"
                return "not a TrueType font";
            int numTables = U16(4, file);
            // The header takes 12 bytes and each directory record 16, so 10 tables need 172 bytes.
            // Passing this test keeps the record reads in the loop below inside the data.
            if (12 + 16L * numTables > data.Length)
                return "the table directory runs past the end of the file";
            var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
            for (int i = 0; i < numTables; i++)
            {
                int record = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
                // Both fields are unsigned 32-bit values, so they are added as long: as int the
                // sum could wrap and slip past the test. Once the sum fits the file, the casts to
                // int below lose nothing.
                long offset = U32(record + 8, file), length = U32(record + 12, file);
                if (offset + length > data.Length)
                    return $"the table \"{tag}\" runs past the end of the file";
                // When a tag occurs twice the first record wins, and the later one is ignored
                // after its range has been tested.
                tables.TryAdd(tag, new Table((int)offset, (int)length));
            }
            foreach (var tag in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            {
                if (!tables.ContainsKey(tag))
                    return $"the table \"{tag}\" is missing";
            }
            CheckMetrics(tables["head"], tables["hhea"], tables["hmtx"], tables["maxp"], out int locFormat, out int lineHeight);
            var offsets = CheckLocations(tables["loca"], tables["glyf"], locFormat);
            CheckGlyphs(tables["glyf"], offsets, lineHeight);
            CheckCharacterMap(tables["cmap"]);
            return null;
        }

        private void CheckMetrics(Table head, Table hhea, Table hmtx, Table maxp, out int locFormat, out int lineHeight)
        {
            int unitsPerEm = U16(head.Offset + 18, head);
            if (unitsPerEm is < 16 or > 16384)
                throw Fail($"the units per em ({unitsPerEm}) are outside 16 to 16384");
            locFormat = S16(head.Offset + 50, head);
            if (locFormat is not (0 or 1))
                throw Fail($"the glyph location format {locFormat} is neither 0 nor 1");
            m_NumGlyphs = U16(maxp.Offset + 4, maxp);
            if (m_NumGlyphs == 0)
                throw Fail("the font has no glyphs");
            // The rasteriser scales by the line height (ascent - descent); a flat line makes every glyph infinite.
            lineHeight = S16(hhea.Offset + 4, hhea) - S16(hhea.Offset + 6, hhea);
            // Descent is normally negative, so the subtraction adds the two: an ascent of 1900 and
            // a descent of -500 give 2400. CheckGlyphs also uses this height to limit glyph boxes,
            // here to 16 × 2400 = 38400 units a side.
            if (lineHeight < 16)
                throw Fail($"the line height of {lineHeight} units is too small");
            int longMetrics = U16(hhea.Offset + 34, hhea);
            if (longMetrics < 1 || longMetrics > m_NumGlyphs)
                throw Fail($"{longMetrics} horizontal metrics for {m_NumGlyphs} glyphs");
            // The first glyphs have 4 bytes each (advance and side bearing), the rest only a
            // 2-byte bearing. With 100 glyphs and 98 long metrics that is 392 + 4 = 396 bytes.
            long needed = 4L * longMetrics + 2L * (m_NumGlyphs - longMetrics);
            if (hmtx.Length < needed)
                throw Fail("the horizontal metrics are shorter than the glyph count needs");
        }

        private int[] CheckLocations(Table loca, Table glyf, int locFormat)
        {
            // One entry more than there are glyphs: glyph i occupies the bytes from entry i to
            // entry i + 1, so the last entry only marks where the last glyph ends.
            var offsets = new int[m_NumGlyphs + 1];
            for (int i = 0; i <= m_NumGlyphs; i++)
            {
                // Format 0 stores half the offset in 2 bytes, so a stored 150 means byte 300;
                // format 1 stores the offset itself in 4 bytes. An offset equal to the table's
                // length is allowed, as an end or an empty glyph needs it.
                long at = locFormat == 0 ? 2L * U16(loca.Offset + 2 * i, loca) : U32(loca.Offset + 4 * i, loca);
                if (at > glyf.Length)
                    throw Fail($"glyph {i} lies past the end of the glyph table");
                // Offsets that never fall keep the glyph lengths computed in CheckGlyphs from
                // being negative.
                if (i > 0 && at < offsets[i - 1])
                    throw Fail($"glyph {i} starts before glyph {i - 1}");
                offsets[i] = (int)at;
            }
            return offsets;
        }

        private void CheckGlyphs(Table glyf, int[] offsets, int lineHeight)
        {
            // An entry stays null for a glyph that is empty or has a plain outline; Visit takes
            // null to mean there is nothing to descend into.
            var components = new List<int>[m_NumGlyphs];
            for (int g = 0; g < m_NumGlyphs; g++)
            {
                // Equal offsets mean a glyph without an outline, such as a space, so there is no
                // header to read.
                if (offsets[g] == offsets[g + 1])
                    continue;
                // The range stops where the next glyph starts, so an outline that runs on into its
                // neighbour fails even though those bytes exist.
                var glyph = new Table(glyf.Offset + offsets[g], offsets[g + 1] - offsets[g]);
                int contours = S16(glyph.Offset, glyph);
                int xMin = S16(glyph.Offset + 2, glyph), yMin = S16(glyph.Offset + 4, glyph);
                int xMax = S16(glyph.Offset + 6, glyph), yMax = S16(glyph.Offset + 8, glyph);
                // The bitmap of a glyph is its box at the line's scale: keep it within a few lines.
                if (xMin > xMax || yMin > yMax || xMax - xMin > 16 * lineHeight || yMax - yMin > 16 * lineHeight)
                    throw Fail($"glyph {g} has an unusable box");
                // A negative contour count marks a composite glyph, built from other glyphs.
                if (contours >= 0)
                    CheckSimpleGlyph(g, glyph, contours);
                else
                    components[g] = CheckCompositeGlyph(g, glyph);
            }
            // Composite glyphs are drawn by recursion: a glyph that contains itself never ends.
            var state = new byte[m_NumGlyphs]; // 0 unseen, 1 on the path, 2 done
            // This needs its own pass after the loop above, since a glyph may refer to a
            // higher-numbered one whose parts were not yet listed.
            for (int g = 0; g < m_NumGlyphs; g++)
                Visit(g, components, state, 0);
        }

        /// <summary>
        /// Depth-first walk over glyph references. Meeting a glyph still on the current path means
        /// a loop; a finished glyph is skipped, so shared parts are walked once. A walk that goes
        /// more than 16 levels down is refused with the same message.
        /// </summary>
        private void Visit(int g, List<int>[] components, byte[] state, int depth)
        {
            if (state[g] == 2 || components[g] is null)
                return;
            if (state[g] == 1 || depth > 16)
                throw Fail($"glyph {g} contains itself");
            state[g] = 1;
            foreach (int c in components[g])
                Visit(c, components, state, depth + 1);
            state[g] = 2;
        }

        private void CheckSimpleGlyph(int g, Table glyph, int contours)
        {
            // The glyph header is 10 bytes: the contour count and the four box values.
            int at = glyph.Offset + 10;
            int points = 0, last = -1;
            for (int c = 0; c < contours; c++)
            {
                // Each contour stores the index of its last point, so the final one plus 1 is the
                // point count: ends of 3 and 7 give 8 points.
                int end = U16(at + 2 * c, glyph);
                if (end < last)
                    throw Fail($"glyph {g} has its contours out of order");
                last = end;
                points = end + 1;
            }
            at += 2 * contours;
            int instructions = U16(at, glyph);
            // Skipping the instructions may move past the glyph's end. The flag loop catches that,
            // or the coordinate test below when there are no points.
            at += 2 + instructions;
            // Flags, then the x and y coordinates whose sizes the flags give.
            int xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= glyph.End)
                    throw Fail($"glyph {g} is cut short in its flags");
                byte flag = data[at++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= glyph.End)
                        throw Fail($"glyph {g} is cut short in its flags");
                    // Bit 8 says that the next byte counts extra uses of the same flag, so a byte
                    // of 3 makes it cover 4 points.
                    repeat += data[at++];
                }
                // A repeat that overshoots is cut to the points left, so the coordinate sizes are
                // not counted too high.
                repeat = Math.Min(repeat, points - p);
                // A coordinate takes 1 byte when its short bit is set, none when it repeats the
                // previous value, else 2. Flag 8 repeated for 4 points adds 8 bytes for x and 8
                // for y.
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if ((long)at + xBytes + yBytes > glyph.End)
                throw Fail($"glyph {g} is cut short in its coordinates");
        }

        private List<int> CheckCompositeGlyph(int g, Table glyph)
        {
            var parts = new List<int>();
            int at = glyph.Offset + 10;
            int flags;
            do
            {
                flags = U16(at, glyph);
                int component = U16(at + 2, glyph);
                // The loader reads the part's number as signed.
                if (component >= m_NumGlyphs || component >= 0x8000)
                    throw Fail($"glyph {g} is made of glyph {component}, which does not exist");
                // Placing parts by matched points is not supported by the rasteriser.
                if ((flags & 2) == 0)
                    throw Fail($"glyph {g} places a part by matched points");
                // A part has 4 bytes of flags and glyph number, its offsets as two words or two
                // bytes, then an optional scale of 2, 4 or 8 bytes. Flags 0x2B give 4 + 4 + 2 = 10
                // bytes, and bit 0x20 says another part follows.
                at += 4 + ((flags & 1) != 0 ? 4 : 2);
                at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (at > glyph.End)
                    throw Fail($"glyph {g} is cut short in its parts");
                parts.Add(component);
            }
            while ((flags & 0x20) != 0);
            return parts;
        }

        /// <summary>The subtables the loader may choose (Unicode, or Windows Unicode), each with every glyph id it gives below the glyph count.</summary>
        private void CheckCharacterMap(Table cmap)
        {
            int count = U16(cmap.Offset + 2, cmap);
            bool any = false;
            for (int i = 0; i < count; i++)
            {
                int record = cmap.Offset + 4 + 8 * i;
                int platform = U16(record, cmap), encoding = U16(record + 2, cmap);
                if (!(platform == 0 || platform == 3 && encoding is 1 or 10))
                    continue;
                long offset = U32(record + 4, cmap);
                if (offset >= cmap.Length)
                    throw Fail("a character map lies outside its table");
                // The range runs to the end of the whole character map table, not to the length
                // the subtable declares.
                CheckSubtable(new Table(cmap.Offset + (int)offset, cmap.Length - (int)offset));
                any = true;
            }
            if (!any)
                throw Fail("there is no Unicode character map");
        }

        /// <summary>
        /// Takes a long because a format 12 sum can exceed 32 bits.
        /// </summary>
        private void Glyph(long id)
        {
            if (id >= m_NumGlyphs)
                throw Fail($"the character map names glyph {id} of {m_NumGlyphs}");
        }

        private void CheckSubtable(Table t)
        {
            int format = U16(t.Offset, t);
            switch (format)
            {
                case 0:
                    for (int c = 0; c < 256; c++)
                    {
                        if (t.Offset + 6 + c >= t.End)
                            throw Fail("a character map is cut short");
                        Glyph(data[t.Offset + 6 + c]);
                    }
                    break;
                case 6:
                {
                    int entries = U16(t.Offset + 8, t);
                    for (int c = 0; c < entries; c++)
                        Glyph(U16(t.Offset + 10 + 2 * c, t));
                    break;
                }
                case 4:
                    CheckSegments(t);
                    break;
                case 12 or 13:
                {
                    long groups = U32(t.Offset + 12, t);
                    if (16 + 12 * groups > t.Length)
                        throw Fail("a character map is cut short");
                    for (int i = 0; i < groups; i++)
                    {
                        int group = t.Offset + 16 + 12 * i;
                        long first = U32(group, t), last = U32(group + 4, t), glyph = U32(group + 8, t);
                        if (last < first)
                            throw Fail("a character map group ends before it starts");
                        // In format 12 ids rise with the characters, so testing the last covers
                        // the group: characters 65 to 90 from glyph 36 end at 36 + 25 = 61. Format
                        // 13 gives the whole group one glyph.
                        Glyph(format == 12 ? glyph + (last - first) : glyph);
                    }
                    break;
                }
                default:
                    // Other formats give no glyphs to the loader.
                    break;
            }
        }

        private void CheckSegments(Table t)
        {
            int segments = U16(t.Offset + 6, t) / 2;
            if (segments == 0)
                throw Fail("a character map has no segments");
            // The loader's binary search trusts these three fields: only their one right value keeps it in the arrays.
            int range = 2;
            int selector = 0;
            // Finds the largest power of two not above the segment count, doubled, and its
            // exponent. For 5 segments range goes 2, 4, 8 and selector ends at 2, so the fields
            // must hold 8, 2 and 10 - 8 = 2.
            while (range * 2 <= 2 * segments)
            {
                range *= 2;
                selector++;
            }
            if (U16(t.Offset + 8, t) != range || U16(t.Offset + 10, t) != selector || U16(t.Offset + 12, t) != 2 * segments - range)
                throw Fail("a character map's search fields do not fit its segments");
            // Four parallel arrays of 2-byte values follow the 14-byte header; the extra 2 skips a
            // padding word after the end codes.
            int ends = t.Offset + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
            // Read only for its bounds test: the last range offset is the furthest field of the
            // four arrays, so a truncated subtable fails here.
            U16(rangeOffsets + 2 * segments - 2, t);
            for (int s = 0; s < segments; s++)
            {
                int end = U16(ends + 2 * s, t), start = U16(starts + 2 * s, t);
                int delta = U16(deltas + 2 * s, t), rangeOffset = U16(rangeOffsets + 2 * s, t);
                // The counter is an int because end may be 0xFFFF, where a ushort would wrap to 0
                // and never finish.
                for (int c = start; c <= end; c++)
                {
                    // Without a range offset the id is the character plus delta, modulo 65536: 65
                    // + 65500 = 65565 gives 29. Otherwise the offset counts from its own field's
                    // position, and the id found there is tested without adding delta.
                    if (rangeOffset == 0)
                        Glyph((c + delta) & 0xFFFF);
                    else
                        Glyph(U16(rangeOffsets + 2 * s + rangeOffset + 2 * (c - start), t));
                }
            }
        }
    }
}
