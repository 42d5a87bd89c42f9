/*
 * Loads a package folder of text files into plain objects for the later build steps.
 * PackageSource.Parse reads package.txt and then passes each other .txt file in the folder to
 * PictureSource.Parse. Both readers cut a line at the first '#', trim it, skip it if nothing is
 * left and choose what to do by its first word. The checks made here are about syntax and missing
 * parts; PlanarPicture.Build later checks the geometry, the labels and the layers. Colour names
 * stay text until PaletteIndex looks them up.
 */
using System.Globalization;
using System.Numerics;

namespace Polystroke.ContentBuilder;

/// <summary>One region of a picture: a flat polygon in frame units (x 0..100, y 0..130, y up).</summary>
public sealed class FaceSource
{
    /// <summary>
    /// A single word, since the face line is split at spaces. PlanarPicture.Build refuses a label
    /// used twice, comparing case-sensitively.
    /// </summary>
    public required string Label;
    public required string Colour;
    /// <summary>How far the region stands out of the back plane, 1 (low) to 5 (high).</summary>
    public required int Layer;
    /// <summary>
    /// The corners may run either way round: PlanarPicture.Build reverses clockwise ones. The side
    /// from the last corner back to the first is implied, so the first is not repeated.
    /// </summary>
    public required List<Vector2> Points;
}

/// <summary>A small polygon lying on top of a region (an eye, a window); in the model only, never in the riddle.</summary>
public sealed class DetailSource
{
    public required string Colour;
    /// <summary>
    /// Every corner must lie strictly inside one and the same face, or PlanarPicture.Build throws.
    /// </summary>
    public required List<Vector2> Points;
}

/// <summary>A picture as authored in a pictures/&lt;package&gt;/NN-name.txt file.</summary>
public sealed class PictureSource
{
    public required string Name;
    /// <summary>
    /// The path as given to Parse; it starts the messages of errors found in later steps.
    /// </summary>
    public required string File;
    public string Title = "";
    public int Difficulty = 1;
    public int OneWay;
    public int Hidden;
    /// <summary>Start the walk at an end of the stroke (two odd vertices) rather than on a closed loop.</summary>
    public bool Open = true;
    public float Turn = 20f;
    public readonly List<FaceSource> Faces = new();
    public readonly List<DetailSource> Details = new();
    /// <summary>Groups of face labels that are one region of the riddle.</summary>
    public readonly List<List<string>> Joins = new();

    /// <summary>
    /// Lines may come in any order. A repeated single value such as title replaces the earlier one,
    /// while face, detail and join lines add up in file order, and that order becomes the region
    /// and detail numbering of PlanarPicture.
    /// </summary>
    public static PictureSource Parse(string path)
    {
        var picture = new PictureSource { Name = "", File = path };
        int lineNumber = 0;
        foreach (string raw in System.IO.File.ReadAllLines(path))
        {
            // Counted before blank and comment lines are skipped, so the number in an error
            // matches the one a text editor shows.
            lineNumber++;
            string line = raw;
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            // ParseLine knows neither path nor line number, so its FormatException is wrapped here
            // with both and the first one kept as the inner exception.
            try
            {
                ParseLine(picture, line);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{path}:{lineNumber}: {e.Message}", e);
            }
        }
        // A name and at least one face are required; the other settings keep their field defaults
        // when their line is missing.
        if (picture.Name.Length == 0)
            throw new FormatException($"{path}: no name line");
        if (picture.Faces.Count == 0)
            throw new FormatException($"{path}: no faces");
        return picture;
    }

    private static void ParseLine(PictureSource picture, string line)
    {
        string head = FirstWord(line, out string rest);
        switch (head)
        {
            case "name": picture.Name = rest.Trim(); break;
            case "title": picture.Title = rest.Trim(); break;
            case "difficulty": picture.Difficulty = Int(rest); break;
            case "oneway": picture.OneWay = Int(rest); break;
            case "hidden": picture.Hidden = Int(rest); break;
            case "closed": picture.Open = false; break;
            case "turn": picture.Turn = Float(rest); break;
            case "join":
                picture.Joins.Add(rest.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList());
                break;
            case "face":
            {
                // For example, "face roof red 2 : 10 20, 30 20, 20 40" gives label roof, colour
                // red, layer 2 and three points.
                SplitColon(rest, out string left, out string right);
                var words = left.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length != 3)
                    throw new FormatException("face needs: label colour layer : points");
                picture.Faces.Add(new FaceSource
                {
                    Label = words[0], Colour = words[1], Layer = Int(words[2]), Points = Points(right),
                });
                break;
            }
            case "detail":
            {
                SplitColon(rest, out string left, out string right);
                picture.Details.Add(new DetailSource { Colour = left.Trim(), Points = Points(right) });
                break;
            }
            default:
                throw new FormatException($"unknown line '{head}'");
        }
    }

    /// <summary>
    /// Splits at the first space and leaves any further spaces at the start of rest, so callers
    /// trim it or split it without empty entries. A line of one word, such as "closed", gives an
    /// empty rest.
    /// </summary>
    internal static string FirstWord(string line, out string rest)
    {
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0)
        {
            rest = "";
            return line;
        }
        rest = line[(space + 1)..];
        return line[..space];
    }

    private static void SplitColon(string text, out string left, out string right)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
            throw new FormatException("missing ':' before the points");
        left = text[..colon];
        right = text[(colon + 1)..];
    }

    /// <summary>
    /// Commas part the points and spaces part x from y. Empty entries are dropped, so a comma at
    /// the end of the line adds no point.
    /// </summary>
    private static List<Vector2> Points(string text)
    {
        var points = new List<Vector2>();
        foreach (string pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = pair.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (xy.Length != 2)
                throw new FormatException($"point '{pair.Trim()}' is not 'x y'");
            points.Add(new Vector2(Float(xy[0]), Float(xy[1])));
        }
        if (points.Count < 3)
            throw new FormatException("a polygon needs at least three points");
        return points;
    }

    /// <summary>
    /// The invariant culture keeps '.' as the decimal sign on every machine; a local decimal comma
    /// would clash with the comma between points.
    /// </summary>
    internal static int Int(string s) => int.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    internal static float Float(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>A package as authored in pictures/&lt;package&gt;/package.txt: its name, palette and level colours.</summary>
public sealed class PackageSource
{
    public required string Folder;
    public string Name = "";
    public string Prefix = "";
    /// <summary>Palette entries in file order: name → 8-bit RGB.</summary>
    public readonly List<(string Name, byte R, byte G, byte B)> Palette = new();
    /// <summary>Level and package colours by key (edge, drawn, mask, vertex, confetti, list, badge).</summary>
    public readonly Dictionary<string, (byte R, byte G, byte B)> Colours = new(StringComparer.Ordinal);
    public string Preview = "";
    /// <summary>The package plays at night: its levels ask for the darker background.</summary>
    public bool Dark;
    public readonly List<PictureSource> Pictures = new();

    /// <summary>
    /// Matches the exact name and returns its place in file order, the number ModelTriangle stores
    /// as its colour. Reordering palette lines therefore renumbers the colours of built models. If
    /// a name occurs twice, the first entry is found; where only serves the error message.
    /// </summary>
    public int PaletteIndex(string colour, string where)
    {
        for (int i = 0; i < Palette.Count; i++)
        {
            if (Palette[i].Name == colour)
                return i;
        }
        throw new FormatException($"{where}: colour '{colour}' is not in the palette of {Folder}");
    }

    public static PackageSource Parse(string folder)
    {
        var package = new PackageSource { Folder = Path.GetFileName(folder) };
        string path = Path.Combine(folder, "package.txt");
        foreach (string raw in File.ReadAllLines(path))
        {
            string line = raw;
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            string head = PictureSource.FirstWord(line, out string rest);
            var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (head)
            {
                case "name": package.Name = rest.Trim(); break;
                case "prefix": package.Prefix = rest.Trim(); break;
                case "preview": package.Preview = rest.Trim(); break;
                case "dark": package.Dark = true; break;
                // "palette red ff8000" adds (red, 255, 128, 0). The digits are written without a
                // leading '#', which would start a comment and cut them off.
                case "palette": package.Palette.Add((words[0], Hex(words[1], 0), Hex(words[1], 2), Hex(words[1], 4))); break;
                // Unlike the palette, a repeated key here replaces the earlier colour.
                case "colour": package.Colours[words[0]] = (Hex(words[1], 0), Hex(words[1], 2), Hex(words[1], 4)); break;
                default: throw new FormatException($"{path}: unknown line '{head}'");
            }
        }
        // GetFiles promises no order, so the files are sorted by name, byte for byte alike on
        // every machine. The number at the start of a name needs its leading zero: "10-" sorts
        // before "2-" but after "02-".
        var files = Directory.GetFiles(folder, "*.txt")
            .Where(f => Path.GetFileName(f) != "package.txt")
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        foreach (string file in files)
            package.Pictures.Add(PictureSource.Parse(file));
        return package;
    }

    /// <summary>
    /// Reads the two digits starting at the given offset: 0 for red, 2 for green, 4 for blue.
    /// </summary>
    private static byte Hex(string hex, int at) =>
        byte.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
