/*
 * Tests what leaves the designer: level records on disk, SVG and PNG exports, and level codes,
 * along with the model fitting and the lists that choose what is edited. A typical test builds a
 * DesignerFixture, puts a design into the work area, activates a starting vertex, clicks a button,
 * and then checks the status line, the level in memory and the file. Successful saves are also
 * checked through a fresh ContentLoader.Load, so that stale memory cannot stand in for the disk.
 * Refused saves are compared with state captured beforehand.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Designer;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Tests.Designer;

/// <summary>Saving into the level record and its file, the model fitting, exports and level codes.</summary>
public class SavingTests
{
    /// <summary>
    /// Follows whichever level is being edited at the moment of the call, so the path changes once
    /// another level is opened.
    /// </summary>
    private static string RecordPath(DesignerFixture d) => RecordFiles.LevelPath(d.Content, d.Manager.LevelToEdit!);

    [Fact]
    public void A_closed_loop_saves_from_any_starting_vertex_with_its_edges_in_drawing_order_from_there()
    {
        using var d = new DesignerFixture();
        d.ClickButton(DesignerScene.ClearLabel);
        // The design text is a vertex count, that many x;y lines, an edge count, then pairs of
        // vertex indices. Here it is a square whose four vertices each have two edges, so any of
        // them may start the stroke.
        d.LoadText("4\n0.2;0.2\n0.8;0.2\n0.8;0.7\n0.2;0.7\n4\n0;1\n1;2\n2;3\n3;0\n");
        d.ClickScreen(d.ScreenOf(d.VertexAt(2)));
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.False(d.Scene.Status.IsError, d.Status);

        var level = d.Manager.LevelToEdit!;
        Assert.Equal(2, level.StartingVertex);
        Assert.True(level.LoadRiddleFromSerializedBytes(out _, out var edges, out _, out _));
        // The loop walked from vertex 2: every step starts where the last ended, the first at the start.
        Assert.Equal(2, edges![0][0]);
        // Only the linking is checked, not the direction: 2-3-0-1-2 and 2-1-0-3-2 would both pass.
        for (int k = 1; k < 4; k++)
            Assert.Equal(edges[k - 1][1], edges[k][0]);
        Assert.Equal(2, edges[3][1]);

        // The record file holds the same, and the catalogue read afresh sees it.
        var reread = ContentLoader.Load(d.Content).Levels[level.Name];
        Assert.Equal(level.SerializedRiddle, reread.SerializedRiddle);
        Assert.Equal(2, reread.StartingVertex);
        // The record file existed before this save, so replacing it must leave its former content
        // beside it as a backup.
        Assert.True(File.Exists(RecordPath(d) + RecordFiles.BackupExtension));
    }

    [Fact]
    public void Two_odd_vertices_and_an_even_start_refuse_the_save_and_change_nothing_in_the_record_or_its_file()
    {
        using var d = new DesignerFixture();
        var level = d.Manager.LevelToEdit!;
        // The array reference and the file's bytes are both taken before anything is touched,
        // because the checks at the end compare against them.
        var riddle = level.SerializedRiddle;
        int start = level.StartingVertex;
        byte[] file = File.ReadAllBytes(RecordPath(d));
        d.ClickButton(DesignerScene.ClearLabel);
        // A path of three edges: its ends odd, its middle vertices even.
        d.Chain((0.2f, 0.2f), (0.8f, 0.2f), (0.8f, 0.7f), (0.2f, 0.7f));
        // Vertex 1 touches two edges and is even, while 0 and 3 touch one each. A stroke over a
        // path has to begin at one of its ends, so this start must be refused.
        d.ClickScreen(d.ScreenOf(d.VertexAt(1)));
        d.ClickButton(DesignerScene.SaveToLevelLabel);

        Assert.True(d.Scene.Status.IsError);
        Assert.Equal("The starting vertex must be one of the two odd (yellow) vertices.", d.Status);
        // Same rather than Equal: a refused save may not even swap the array for another with
        // equal content.
        Assert.Same(riddle, level.SerializedRiddle);
        Assert.Equal(start, level.StartingVertex);
        Assert.Equal(file, File.ReadAllBytes(RecordPath(d)));
    }

    [Fact]
    public void Four_odd_vertices_refuse_the_save_from_an_odd_start_as_an_invalid_starting_vertex()
    {
        using var d = new DesignerFixture();
        var level = d.Manager.LevelToEdit!;
        var riddle = level.SerializedRiddle;
        d.ClickButton(DesignerScene.ClearLabel);
        // Two separate edges give four vertices of one edge each. A single stroke allows at most
        // two odd vertices, so no start can work; choosing the odd vertex 0 keeps the even-start
        // message of the previous test out of the way.
        d.LoadText("4\n0.2;0.2\n0.8;0.2\n0.2;0.7\n0.8;0.7\n2\n0;1\n2;3\n");
        d.ClickScreen(d.ScreenOf(d.VertexAt(0)));
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.True(d.Scene.Status.IsError);
        Assert.StartsWith("The starting vertex is invalid! Please select a correct one to save.", d.Status);
        Assert.Same(riddle, level.SerializedRiddle);
    }

    [Fact]
    public void No_starting_vertex_and_a_design_the_riddle_cannot_hold_are_refused_with_a_message_and_nothing_written()
    {
        using var d = new DesignerFixture();
        var level = d.Manager.LevelToEdit!;
        byte[] file = File.ReadAllBytes(RecordPath(d));
        // A closed triangle could be drawn from any corner, so the missing start is the only
        // reason left for a refusal.
        d.LoadText("3\n0.2;0.2\n0.8;0.2\n0.5;0.7\n3\n0;1\n1;2\n2;0\n");
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.Equal("No starting vertex selected. Please select starting vertex before saving.", d.Status);

        // 256 vertices in a chain: more than one byte can count.
        var text = new System.Text.StringBuilder("256\n");
        // Lays the vertices out on a 16 by 16 grid within 0 to 1: i = 17 gives 1/15;1/15 and i =
        // 255 gives 1;1. Invariant formatting keeps the decimal point whatever the culture of the
        // machine.
        for (int i = 0; i < 256; i++)
            text.Append(System.FormattableString.Invariant($"{(i % 16) / 15f};{(i / 16) / 15f}\n"));
        text.Append("255\n");
        for (int i = 0; i < 255; i++)
            text.Append(System.FormattableString.Invariant($"{i};{i + 1}\n"));
        d.LoadText(text.ToString(), "huge");
        // Vertex 0 is an end of the chain and thus a proper start, which leaves the vertex count
        // as the cause of the refusal.
        d.Area.SetActiveVertex(d.VertexAt(0).Vertex);
        // Called directly instead of through the button, so that the returned false is checked
        // along with the status message.
        Assert.False(d.Manager.SaveToLevel());
        Assert.True(d.Scene.Status.IsError);
        Assert.Contains("at most 255 vertices", d.Status);
        Assert.Equal(file, File.ReadAllBytes(RecordPath(d)));
        // A backup appears when a save replaces the file, so its absence shows that neither
        // refused save got that far.
        Assert.False(File.Exists(RecordPath(d) + RecordFiles.BackupExtension));
        Assert.NotNull(level.SerializedRiddle);
    }

    [Fact]
    public void A_save_interrupted_between_the_temporary_file_and_the_move_leaves_the_old_record_readable()
    {
        using var d = new DesignerFixture();
        var level = d.Manager.LevelToEdit!;
        var riddle = level.SerializedRiddle;
        byte[] file = File.ReadAllBytes(RecordPath(d));
        d.ClickButton(DesignerScene.ClearLabel);
        d.Chain((0.2f, 0.2f), (0.8f, 0.2f), (0.5f, 0.7f));
        // The second save below succeeds without any further selection, so this click has to leave
        // a usable starting vertex active.
        d.ClickScreen(d.ScreenOf(d.VertexAt(0)), shift: true);
        string? temporary = null;
        // The hook runs once the new content is in its temporary file and before that file takes
        // the record's place. Throwing here imitates a failure at that moment; the path is kept
        // for the checks that follow.
        RecordFiles.BeforeMove = path =>
        {
            temporary = path;
            Assert.True(File.Exists(path));
            throw new IOException("the machine stopped");
        };
        d.ClickButton(DesignerScene.SaveToLevelLabel);

        Assert.True(d.Scene.Status.IsError);
        Assert.Contains("could not be written", d.Status);
        // The temporary file has to sit in the record's own folder, because a move within one
        // folder is a rename and does not copy content across volumes.
        Assert.Equal(Path.GetDirectoryName(RecordPath(d)), Path.GetDirectoryName(temporary));
        Assert.False(File.Exists(temporary));
        Assert.Equal(file, File.ReadAllBytes(RecordPath(d)));
        // The reloaded record is a different array, so its content is compared; the level in
        // memory must still hold the very same one.
        Assert.Equal(riddle, ContentLoader.Load(d.Content).Levels[level.Name].SerializedRiddle);
        Assert.Same(riddle, level.SerializedRiddle);

        // The hook is static and would make the next save fail too, so it is cleared before trying
        // again.
        RecordFiles.BeforeMove = null;
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.False(d.Scene.Status.IsError, d.Status);
        // The backup equals the file as it was before the first attempt, which shows that the
        // interrupted save left nothing behind in it.
        Assert.Equal(file, File.ReadAllBytes(RecordPath(d) + RecordFiles.BackupExtension));
    }

    /// <summary>A model of one flat rectangle, its centre off the model's origin.</summary>
    private static Template Rectangle(float width, float height, Vector2 centre, bool withMesh = true) => new("rectangle", () =>
    {
        var obj = new GameObject("rectangle");
        var part = new GameObject("part");
        part.Transform.SetParent(obj.Transform, false);
        // Without the mesh the part still gets its renderer below, which is the combination the
        // fitting has to reject.
        if (withMesh)
        {
            // Corners run from lower left round to upper right and upper left, so vertices 0 and 2
            // are opposite corners; the fitting test measures the model by those two.
            float x0 = centre.X - width / 2, x1 = centre.X + width / 2, y0 = centre.Y - height / 2, y1 = centre.Y + height / 2;
            part.AddComponent<MeshFilter>().SharedMesh = new Mesh("rectangle")
            {
                Vertices = [new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
        }
        part.AddComponent<MeshRenderer>();
        return obj;
    });

    [Fact]
    public void A_model_twice_as_wide_as_the_work_area_and_as_high_is_fitted_at_half_scale_centred_on_it()
    {
        using var d = new DesignerFixture();
        var camera = d.Scene.ModelCamera;
        DesignerVertexController.GetWorkAreaScreenCorners(out var l, out var u);
        // World units per screen pixel: the orthographic size is half the visible height. A size
        // of 5 on a screen 1000 pixels high would give 0.01.
        float perPixel = 2f * camera.OrthographicSize / d.Host.Backend.ScreenHeight;
        // Twice the work area's width but exactly its height: the width asks for a scale of 0.5
        // and the height for 1, and the smaller must win. The centre off the origin makes the
        // fitting centre the mesh itself and not the model's origin.
        var level = new LevelSettings
        {
            Name = "fit",
            ShapePrefab = Rectangle(2f * (u.X - l.X) * perPixel, (u.Y - l.Y) * perPixel, new Vector2(0.3f, -0.2f)),
            ShapeRotation = Quaternion.Identity,
        };
        d.Manager.LevelToEdit = level;
        d.Manager.Reload3DModel();

        var model = d.Manager.Model!;
        Assert.Equal(0.5f, model.Transform.LocalScale.X, 4);
        var mesh = model.GetComponentInChildren<MeshFilter>()!;
        // Mesh vertices are local to the part, so they go through its world matrix, which carries
        // the fitted scale and offset, before being projected to pixels.
        var matrix = mesh.Transform.LocalToWorldMatrix;
        var low = camera.WorldToScreenPoint(Vector3.Transform(mesh.SharedMesh!.Vertices[0], matrix));
        var high = camera.WorldToScreenPoint(Vector3.Transform(mesh.SharedMesh.Vertices[2], matrix));
        // Pixel positions are compared to one decimal place, which leaves room for float rounding
        // in the projection.
        Assert.Equal((l.X + u.X) / 2, (low.X + high.X) / 2, 1);
        Assert.Equal((l.Y + u.Y) / 2, (low.Y + high.Y) / 2, 1);
        Assert.Equal(u.X - l.X, high.X - low.X, 1);
        Assert.Same(d.Manager.TransparentMaterial, mesh.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_model_part_with_a_renderer_but_no_mesh_stops_the_fitting_and_the_level_is_not_loaded()
    {
        using var d = new DesignerFixture();
        int edges = d.Area.EdgeCount;
        var level = new LevelSettings
        {
            Name = "broken",
            ShapePrefab = Rectangle(1f, 1f, Vector2.Zero, withMesh: false),
            SerializedRiddle = d.Level("M001").SerializedRiddle,
        };
        // Capturing has to begin before the reload, as the failure is reported through the log and
        // does not reach the test as an exception.
        using var log = new LogCapture();
        d.Manager.LevelToEdit = level;
        d.Manager.Reload3DModel();
        // The level carries the riddle of M001, so an edge count that has not moved shows that the
        // previous design is still in the work area.
        Assert.Equal(edges, d.Area.EdgeCount);
        Assert.Contains(log.Errors, e => e.Contains("no mesh"));
    }

    [Fact]
    public void The_svg_of_a_triangle_is_one_polygon_of_six_pairs_with_corner_vertices_at_the_box_corners()
    {
        using var d = new DesignerFixture();
        d.ClickButton(DesignerScene.ClearLabel);
        d.LoadText("3\n0;0\n1;1\n0;1\n3\n0;1\n1;2\n2;0\n");
        string svg = new SvgExporter().PrepareSvgTextForShape(d.Area.Edges, d.Area.Vertices);
        var lines = svg.Split(Environment.NewLine);
        Assert.Equal("<?xml version = \"1.0\" standalone = \"no\" ?>", lines[0]);
        Assert.Equal("<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\">", lines[1]);
        Assert.Equal("<svg width=\"500\" height=\"650\" viewBox=\"0 0 1000 1300\" xmlns=\"http://www.w3.org/2000/svg\" version=\"1.1\">", lines[2]);
        Assert.StartsWith("<polygon points=\"", lines[3]);
        Assert.EndsWith("\" fill=\"lightgrey\" stroke=\"gray\" stroke-width=\"5\" />", lines[3]);
        string points = lines[3]["<polygon points=\"".Length..lines[3].IndexOf("\" fill", StringComparison.Ordinal)];
        // Each pair is written as "x, y ", so the separator occurs once per pair. Six pairs for
        // three corners means two outline points for each corner.
        Assert.Equal(6, points.Split(", ").Length - 1);
        // The box is 1000 by 1300 with y turned over, since SVG counts y downwards: the vertex 0;0
        // lands on 0, 1300 and the vertex 1;1 on 1000, 0.
        Assert.Contains("0, 1300 ", points);
        Assert.Contains("1000, 0 ", points);
        // The text ends in a line break, so splitting it leaves an empty last item.
        Assert.Equal(["</svg>", ""], lines[4..]);
        Assert.DoesNotContain("polyline", svg);
    }

    [Fact]
    public void A_hanging_edge_gives_a_polyline_per_loose_edge_and_no_edges_give_only_the_header_and_the_end()
    {
        using var d = new DesignerFixture();
        d.ClickButton(DesignerScene.ClearLabel);
        // A triangle with an edge hanging into it, and a square beside it.
        d.LoadText("8\n0.1;0.1\n0.5;0.1\n0.3;0.5\n0.3;0.2\n0.6;0.1\n0.9;0.1\n0.9;0.4\n0.6;0.4\n8\n0;1\n1;2\n2;0\n2;3\n4;5\n5;6\n6;7\n7;4\n");
        string svg = new SvgExporter().PrepareSvgTextForShape(d.Area.Edges, d.Area.Vertices);
        // Both figures have four edges, the triangle's being its three sides and the hanging 2;3.
        // One polygon and four polylines fit the square closed as a shape and the other figure
        // drawn edge by edge.
        Assert.Equal(1, CountOf(svg, "<polygon"));
        Assert.Equal(4, CountOf(svg, "<polyline"));

        d.ClickButton(DesignerScene.ClearLabel);
        string empty = new SvgExporter().PrepareSvgTextForShape(d.Area.Edges, d.Area.Vertices);
        // The four lines are the XML declaration, the doctype, the opening svg tag and the closing
        // one.
        Assert.Equal(4, empty.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.EndsWith("</svg>" + Environment.NewLine, empty);
    }

    /// <summary>
    /// Splitting gives one piece more than there are occurrences, so two matches yield three pieces
    /// and a result of 2.
    /// </summary>
    private static int CountOf(string text, string part) => text.Split(part).Length - 1;

    [Fact]
    public void Export_svg_and_png_write_into_the_data_folders_designs_under_the_design_name()
    {
        using var d = new DesignerFixture();
        // Both exports take their file name from this property, so it is set before either button
        // is clicked.
        d.Manager.LastShapeName = "mushroom-cap";
        d.ClickButton(DesignerScene.ExportSvgLabel);
        d.ClickButton(DesignerScene.ExportPngLabel);
        string svg = Path.Combine(d.Host.DataFolder, "designs", "mushroom-cap.svg");
        string png = Path.Combine(d.Host.DataFolder, "designs", "mushroom-cap.png");
        Assert.Contains("<polygon", File.ReadAllText(svg));
        var picture = Image.DecodePng(File.ReadAllBytes(png));
        Assert.Equal((DesignBitmapExporter.CropWidth, DesignBitmapExporter.CropHeight), (picture.Width, picture.Height));
        Assert.False(d.Scene.Status.IsError, d.Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a code!")]
    [InlineData("AQ")]
    public void Damaged_or_foreign_level_codes_are_refused_with_a_message(string code)
    {
        var catalogue = ContentLoader.Load(ShippedGame.ContentRoot);
        // Bad input must come back as false with a null level and a message; an exception would
        // fail the test.
        Assert.False(LevelCode.TryDecode(code, catalogue, out var level, out string? error));
        Assert.Null(level);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_code_with_a_bad_checksum_an_unknown_version_an_unknown_model_or_a_refused_riddle_is_refused()
    {
        var catalogue = ContentLoader.Load(ShippedGame.ContentRoot);
        var level = catalogue.Levels["heart"];
        string good = LevelCode.Encode(level);
        // Proves the unaltered code is accepted, so the refusals below come from the changes made
        // to it.
        Assert.True(LevelCode.TryDecode(good, catalogue, out _, out _));

        // Turns the URL-friendly alphabet back into standard Base64 and restores the padding: a
        // length of 22 needs two equals signs, a length of 24 none.
        byte[] Bytes(string code) => Convert.FromBase64String(code.Replace('-', '+').Replace('_', '/') + new string('=', (4 - code.Length % 4) % 4));
        string Code(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var flipped = Bytes(good);
        // Flips one bit and leaves the stored checksum alone, so the two no longer agree.
        flipped[5] ^= 0x10;
        Assert.False(LevelCode.TryDecode(Code(flipped), catalogue, out _, out string? checksum));
        Assert.Contains("checksum", checksum);

        string WithHeader(byte version, string model, byte[] riddle)
        {
            // Starts from a properly encoded code and overwrites only its first byte, the version,
            // so the rest stays well formed.
            string code = LevelCode.Encode(model, riddle);
            var b = Bytes(code);
            b[0] = version;
            // Checksum again over the changed bytes, by encoding the same content through a valid route.
            return Code(Recheck(b));
        }
        // With the checksum made to match again, the version is what the decoder has to object to.
        Assert.False(LevelCode.TryDecode(WithHeader(9, "heart", level.SerializedRiddle!), catalogue, out _, out string? version));
        Assert.Contains("version 9", version);
        // Encode accepts a model name that the catalogue lacks, so the check falls to TryDecode,
        // which has the catalogue at hand.
        Assert.False(LevelCode.TryDecode(LevelCode.Encode("no-such-model", level.SerializedRiddle!), catalogue, out _, out string? model));
        Assert.Contains("no-such-model", model);
        Assert.False(LevelCode.TryDecode(LevelCode.Encode("heart", [3, 0, 0, 255, 0]), catalogue, out _, out string? riddle));
        Assert.Contains("damaged", riddle);
    }

    private static byte[] Recheck(byte[] bytes)
    {
        // Computes the standard CRC-32 bit by bit: the register starts as all ones, takes in each
        // byte at its low end and is inverted at the end. It has to agree with the checksum
        // LevelCode verifies, or the version test would be refused for the wrong reason.
        uint crc = 0xFFFFFFFFu;
        // The last four bytes hold the checksum itself and are left out of the sum.
        for (int i = 0; i < bytes.Length - 4; i++)
        {
            crc ^= bytes[i];
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        crc ^= 0xFFFFFFFFu;
        // Overwrites the old checksum in the caller's array, low byte first; the returned array is
        // that same one.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), crc);
        return bytes;
    }

    [Fact]
    public void Copy_level_code_puts_the_design_on_the_clipboard_and_the_code_reads_back_as_the_same_level()
    {
        using var d = new DesignerFixture();
        d.ClickButton(DesignerScene.CopyLevelCodeLabel);
        string? code = d.Host.Backend.ClipboardText;
        Assert.False(string.IsNullOrEmpty(code), d.Status);
        Assert.True(LevelCode.TryDecode(code, d.Catalogue, out var level, out _));
        Assert.Equal("mushroom", level!.ModelName);
        // The design was not edited, so the code made from the work area must match the record it
        // was loaded from, starting vertex included.
        Assert.Equal(d.Manager.LevelToEdit!.SerializedRiddle, level.SerializedRiddle);
        Assert.Equal(d.Manager.LevelToEdit.StartingVertex, level.StartingVertex);
    }

    [Fact]
    public void The_level_and_package_lists_open_the_level_chosen_with_its_own_model_and_riddle()
    {
        using var d = new DesignerFixture();
        // Entries read as a position counted from 1, a colon and the identifier, while Value is an
        // index from 0. The fixture opens on M003 when no level is named.
        Assert.Equal("3:M003", d.Scene.LevelDropdown.Options[d.Scene.LevelDropdown.Value]);
        d.Scene.LevelDropdown.Value = 0;
        // The choice is picked up while frames run, so the host must be stepped before the results
        // are looked at.
        d.Host.Step(2);
        Assert.Equal("M001", d.Manager.LevelToEdit!.Identifier);
        Assert.Equal("heart", d.Manager.Model!.Name);
        Assert.Equal(9, d.Area.EdgeCount);
        Assert.Equal("heart", d.Scene.ModelDropdown.Options[d.Scene.ModelDropdown.Value]);

        d.Scene.PackageDropdown.Value = 1;
        d.Host.Step(3);
        // Changing the package opens its first level, and the level list must be refilled with
        // that package's entries.
        var first = d.Catalogue.PackageList.Packages[1].Levels[0];
        Assert.Same(first, d.Manager.LevelToEdit);
        Assert.Equal("1:" + first.Identifier, d.Scene.LevelDropdown.Options[d.Scene.LevelDropdown.Value]);
        Assert.Equal(d.Catalogue.PackageList.Packages[1].Levels.Count, d.Scene.LevelDropdown.Options.Count);
    }

    [Fact]
    public void A_model_chosen_in_the_model_list_is_drawn_under_the_same_design_and_becomes_the_levels_only_when_saved()
    {
        using var d = new DesignerFixture();
        var level = d.Manager.LevelToEdit!;
        int edges = d.Area.EdgeCount;
        var models = d.Scene.ModelDropdown;
        int leaf = models.Options.IndexOf("leaf");
        models.Value = leaf;
        d.Host.Step(2);
        Assert.Equal("leaf", d.Manager.Model!.Name);
        // Only the model underneath changes; the drawn edges and the level's own model name stay
        // until a save.
        Assert.Equal(edges, d.Area.EdgeCount);
        Assert.Equal("mushroom", level.ModelName);

        // A refused save keeps the level's own model; a good one writes the new one into the record file.
        var active = d.Area.ActiveVertex;
        // Taking away the active vertex is a simple way to have the save refused; the vertex is
        // put back afterwards so that the same design can be saved.
        d.Area.SetActiveVertex(null);
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.True(d.Scene.Status.IsError);
        Assert.Equal("mushroom", level.ModelName);
        d.Area.SetActiveVertex(active);
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.False(d.Scene.Status.IsError, d.Status);
        Assert.Equal("leaf", level.ModelName);
        Assert.Equal("leaf", ContentLoader.Load(d.Content).Levels[level.Name].ModelName);
        Assert.Equal(leaf, models.Value);
    }

    [Fact]
    public void New_level_appends_a_record_with_the_next_identifier_to_the_package_and_saving_it_makes_it_playable()
    {
        using var d = new DesignerFixture();
        var package = d.Catalogue.Packages["meadow"];
        int count = package.Levels.Count;
        // Asked for before the click, because once the new level is in the package the next
        // identifier would be a different one.
        string expected = DesignerManager.NextIdentifier(d.Catalogue, package);
        d.ClickButton(DesignerScene.NewLevelLabel);
        Assert.False(d.Scene.Status.IsError, d.Status);
        Assert.Equal(count + 1, package.Levels.Count);
        var level = package.Levels[^1];
        Assert.Equal(expected, level.Identifier);
        // The new level takes over the model of the level that was open, and its work area starts
        // empty.
        Assert.Equal("mushroom", level.ModelName);
        Assert.Same(level, d.Manager.LevelToEdit);
        Assert.Equal(0, d.Area.VertexCount);

        d.Chain((0.2f, 0.2f), (0.8f, 0.2f), (0.5f, 0.7f));
        d.ClickScreen(d.ScreenOf(d.VertexAt(0)), shift: true);
        d.ClickButton(DesignerScene.SaveToLevelLabel);
        Assert.False(d.Scene.Status.IsError, d.Status);
        var reread = ContentLoader.Load(d.Content);
        Assert.Equal(level.Name, reread.Packages["meadow"].Levels[^1].Name);
        Assert.Equal(level.SerializedRiddle, reread.Levels[level.Name].SerializedRiddle);
        // Runs the stroke check over the whole reloaded catalogue, so the new level has to pass it
        // from its saved file along with the levels already there.
        Assert.Empty(LevelStrokeCheck.Check(reread));
    }
}
