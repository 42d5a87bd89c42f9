/*
 * Writes a small catalogue to a temporary folder, loads it back, and checks that nothing changes
 * on the way and that damaged content is refused. Most tests start from SmallCatalogue, write it
 * with WriteWithClips, and then load it as it is or after spoiling one file. Changes to the
 * catalogue object must come before the write, changes to files after it. Each test has a folder
 * of its own, which Dispose removes.
 */
using System.Numerics;
using System.Text;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Tests.Flow;

public sealed class ContentCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each case, so the fresh GUID gives each case its own folder
    /// and parallel runs cannot collide.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "polystroke-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once something was written, and deleting a missing one would
        // throw and hide the real result.
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Model stores all three colours as its palette. 1f / 3f has no short decimal form, so it
    /// comes back equal only if the text keeps full float precision.
    /// </summary>
    private static readonly Color[] s_Palette = [new(0.31f, 0.62f, 0.2f, 1f), new(0.9f, 0.8f, 0.35f, 1f), new(1f / 3f, 0.1f, 0.7f, 1f)];

    /// <summary>
    /// Builds a mesh of one triangle that fills the given bounds. The argument is its index into
    /// the three-colour palette, so 0 to 2 are valid.
    /// </summary>
    private static byte[] Model(int colour) => ColoredMeshContainer.MeshToBytes(Vector3.Zero, new Vector3(1f, 1.3f, 0.2f),
        [new ColoredTriangle(Vector3.Zero, new Vector3(1f, 0f, 0.1f), new Vector3(0.5f, 1.3f, 0.2f), (byte)colour)], s_Palette, 255);

    /// <summary>Two packages; the second's first level depends on both levels of the first.</summary>
    private static ContentCatalogue SmallCatalogue()
    {
        var meadow = new ColorProfileSettings { Name = "meadow", BaseColors = [s_Palette[0], s_Palette[1]], TargetColors = [Color.White, new Color(0.1f, 0.2f, 0.3f, 0.4f)] };
        var sea = new ColorProfileSettings { Name = "sea" };
        // The floats are chosen to show lost precision: the bit pattern 0x3E99999B is the float
        // just above 0.3f, and 1e-20 and 7e30 need exponents in the text.
        var a = new LevelSettings
        {
            Name = "meadow_01", ModelName = "flower", Difficulty = 1, StartingVertex = 2,
            SerializedRiddle = [3, 0, 255, 17, 128, 9], EdgeColor = new Color(0.2f, 0.25f, 0.3f, 1f),
            ShapeRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f), ShapePosition = new Vector3(0f, -0.5f, 2f),
            PresentationRotationAngle = 1f / 3f, ShadowIntensity = BitConverter.Int32BitsToSingle(0x3E99999B), PresentationPivot = new Vector3(-0f, 1e-20f, 7e30f),
        };
        var b = new LevelSettings { Name = "meadow_02", ModelName = "tree", Difficulty = 2, UsesDarkerBackground = true, DependsOn = [a] };
        // Has no riddle, so that the round trip also covers a null, and depends on levels of
        // another package.
        var c = new LevelSettings { Name = "sea_01", ModelName = "flower", Difficulty = 3, DependsOn = [a, b], ModelRotation = false, PresentationCameraAngle = -12.5f };
        var list = new LevelListSettings { Name = "all", Levels = [a, b, c] };
        // Numbers the levels in list order from 1, giving L001, L002 and L003, which later tests
        // rely on.
        list.SetIds("L", 1);
        return new ContentCatalogue(
            new PackageListSettings
            {
                Packages =
                [
                    new PackageSettings { Name = "meadow", PackageName = "Meadow", ColorSettings = meadow, Levels = [a, b], PreviewModelName = "tree", BadgeColor = s_Palette[2] },
                    new PackageSettings { Name = "sea", PackageName = "Sea", ColorSettings = sea, Levels = [c], RequiredLevels = 2 },
                ],
            },
            new AudioSettings { DrawStarted = null },
            new LoaderSettings { MaximumLateLoaderTime = 4.5f },
            new ScreenshotSettings { DirectoryName = "shots", Width = 1080, Height = 1920 },
            new Dictionary<string, byte[]> { ["flower"] = Model(0), ["tree"] = Model(1) },
            [list],
            [new CustomColorsForProfile { Name = "meadow_ui", Profile = meadow, BaseColors = [s_Palette[0]], TargetColors = [Color.Red] }]);
    }

    /// <summary>
    /// ContentWriter writes no sound files, yet loading fails if a named clip is missing, so this
    /// adds them. Each is a bare 12-byte header: RIFF, the size 4 in little-endian order, which
    /// counts just the tag after it, and WAVE.
    /// </summary>
    private void WriteWithClips(ContentCatalogue catalogue)
    {
        ContentWriter.Write(catalogue, m_Root);
        Directory.CreateDirectory(Path.Combine(m_Root, "audio"));
        // A clip without a file name, such as DrawStarted in SmallCatalogue, gets no file.
        foreach ((_, string? file) in catalogue.Audio.Clips)
            if (file != null)
                File.WriteAllBytes(Path.Combine(m_Root, "audio", file), [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8]);
    }

    [Fact]
    public void Catalogue_round_trips_through_its_files_with_references_resolved()
    {
        ContentCatalogue written = SmallCatalogue();
        WriteWithClips(written);

        ContentCatalogue read = ContentLoader.Load(m_Root);

        Assert.Equal(["meadow", "sea"], read.PackageList.Packages.Select(p => p.Name));
        PackageSettings meadow = read.PackageList.Packages[0], sea = read.PackageList.Packages[1];
        Assert.Equal(("Meadow", "tree", 0, s_Palette[2]), (meadow.PackageName, meadow.PreviewModelName, meadow.RequiredLevels, meadow.BadgeColor));
        Assert.Equal(2, sea.RequiredLevels);
        // Same rather than Equal: the package and the custom colours must share one profile
        // object, not hold equal copies.
        Assert.Same(read.ColorProfiles["meadow"], meadow.ColorSettings);
        Assert.Same(meadow.ColorSettings, read.CustomColors["meadow_ui"].Profile);
        Assert.Equal(written.ColorProfiles["meadow"].TargetColors, meadow.ColorSettings!.TargetColors);

        LevelSettings a = meadow.Levels[0], b = meadow.Levels[1], c = sea.Levels[0];
        Assert.Equal([a, b], c.DependsOn!);
        Assert.Same(a, b.DependsOn![0]);
        Assert.Equal([a, b, c], read.LevelLists["all"].Levels);
        Assert.Equal(["L001", "L002", "L003"], new[] { a, b, c }.Select(l => l.Identifier));

        foreach (LevelSettings original in written.Levels.Values)
        {
            LevelSettings loaded = read.Levels[original.Name];
            // Reflection picks up newly added public fields by itself, but give them a value other
            // than the default in SmallCatalogue, or the check compares default with default.
            // DependsOn is left out because its entries are objects of the other catalogue; the
            // references were checked above.
            foreach (var field in typeof(LevelSettings).GetFields().Where(f => f.Name is not nameof(LevelSettings.DependsOn)))
                Assert.Equal(field.GetValue(original), field.GetValue(loaded));
            Assert.Equal(original.SerializedRiddle, loaded.SerializedRiddle);
        }
        Assert.Null(c.SerializedRiddle);
        Assert.Equal(written.Models["tree"], read.Models["tree"]);
        Assert.Equal(4.5f, read.Loader.MaximumLateLoaderTime);
        Assert.Equal(("shots", 1080, 1920), (read.Screenshots.DirectoryName, read.Screenshots.Width, read.Screenshots.Height));
        // The null must survive and not turn into a default name, while GameWon, which
        // SmallCatalogue does not set, keeps its default.
        Assert.Null(read.Audio.DrawStarted);
        Assert.Equal("game_won.wav", read.Audio.GameWon);
    }

    [Fact]
    public void Writing_the_same_catalogue_twice_gives_the_same_bytes()
    {
        ContentWriter.Write(SmallCatalogue(), m_Root);
        // The bytes are read into memory before the second write replaces the files.
        Dictionary<string, byte[]> first = Directory.GetFiles(m_Root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        ContentWriter.Write(SmallCatalogue(), m_Root);

        // Three levels, two packages, the package list, one level list, two profiles, one set of
        // custom colours, two models and three settings files make 15; clips are absent because
        // WriteWithClips is not used.
        Assert.Equal(15, first.Count);
        foreach ((string file, byte[] bytes) in first)
            Assert.Equal(bytes, File.ReadAllBytes(file));
        string level = File.ReadAllText(Path.Combine(m_Root, "levels", "meadow_01.json"));
        // Line endings must not depend on the platform, or the same content would differ between
        // machines.
        Assert.DoesNotContain("\r", level);
        // The riddle is stored as Base64: its first three bytes 3, 0, 255 become AwD/ and 17, 128,
        // 9 become EYAJ.
        Assert.Contains("\"SerializedRiddle\": \"AwD/EYAJ\"", level);
    }

    [Fact]
    public void Profile_colours_equal_decoded_mesh_colours_bit_for_bit()
    {
        // Each model has one triangle with palette index i, so its first decoded colour is palette
        // entry i after a trip through the mesh format.
        Color[] decoded = s_Palette.Select((colour, i) =>
        {
            ColoredMeshContainer.BytesToMesh(Model(i), 255, "m", out _, out _, out Color[] colors);
            return colors[0];
        }).ToArray();
        // Extreme values: the smallest positive float, tiny alphas, and the largest float below 1,
        // written both as bits 0x3F7FFFFF and as 16777215 / 16777216.
        Color[] awkward =
        [
            .. decoded,
            new(0.9622642f, 0.932864f, 0.7035422f, 1f),
            new(float.Epsilon, 1f - float.Epsilon / 2, 0.1f + 1e-8f, 1e-30f),
            new(BitConverter.Int32BitsToSingle(0x3F7FFFFF), 16777215f / 16777216f, 2f / 3f, 0f),
        ];
        ContentCatalogue catalogue = SmallCatalogue();
        catalogue.ColorProfiles["sea"].BaseColors = awkward;
        // Reversing keeps the length equal to BaseColors, which loading demands.
        catalogue.ColorProfiles["sea"].TargetColors = awkward.Reverse().ToArray();
        WriteWithClips(catalogue);

        Color[] read = ContentLoader.Load(m_Root).ColorProfiles["sea"].BaseColors;

        Assert.Equal(awkward.Length, read.Length);
        for (int i = 0; i < awkward.Length; i++)
        {
            // Compares bit patterns, since == would accept 0 and -0 as equal.
            int[] expected = [.. new[] { awkward[i].r, awkward[i].g, awkward[i].b, awkward[i].a }.Select(BitConverter.SingleToInt32Bits)];
            int[] actual = [.. new[] { read[i].r, read[i].g, read[i].b, read[i].a }.Select(BitConverter.SingleToInt32Bits)];
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// Takes one file at a time out of a complete folder, so the missing file is the only possible
    /// cause of the error.
    /// </summary>
    [Theory]
    [InlineData("levels/meadow_02.json")]
    [InlineData("packages/sea.json")]
    [InlineData("packages.json")]
    [InlineData("profiles/meadow.json")]
    [InlineData("models/tree.bin")]
    [InlineData("settings/audio.json")]
    [InlineData("settings/loader.json")]
    [InlineData("audio/undo.wav")]
    public void Missing_file_stops_loading_and_is_named(string file)
    {
        WriteWithClips(SmallCatalogue());
        string path = Path.Combine(m_Root, file);
        File.Delete(path);

        var error = Assert.Throws<ContentLoadException>(() => ContentLoader.Load(m_Root));

        Assert.Equal(path, error.FilePath);
        Assert.Contains(path, error.Message);
        Assert.Contains("missing", error.Message);
    }

    /// <summary>
    /// Each row replaces one whole file; the third value only labels the case when it fails. The
    /// JSON rows range from broken syntax to well-formed records with a bad value, such as 1e40,
    /// which is above the float maximum of about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> Damage() => new()
    {
        { "levels/meadow_01.json", "{ \"Difficulty\": 2, ", "cut short" },
        { "levels/meadow_01.json", "{ \"Dificulty\": 2 }", "misspelt field" },
        { "levels/meadow_01.json", "{ \"EdgeColor\": [0.1, 0.2, 0.3] }", "colour of three numbers" },
        { "levels/meadow_01.json", "{ \"MaskColor\": [0.1, 0.2, 0.3, 1e40] }", "colour beyond a float" },
        { "levels/meadow_01.json", "{ \"SerializedRiddle\": \"not base64!\" }", "riddle not Base64" },
        { "levels/meadow_01.json", "{ \"DependsOn\": [\"../packages/sea\"] }", "reference out of its folder" },
        { "levels/sea_01.json", "null", "null record" },
        { "packages.json", "{ \"Packages\": [\"meadow\", \"meadow\"] }", "package listed twice" },
        { "profiles/meadow.json", "{ \"BaseColors\": [[1, 1, 1, 1]], \"TargetColors\": [] }", "unpaired colours" },
        { "models/tree.bin", "\u0001\u0005short", "model shorter than its palette" },
        { "audio/game_won.wav", "ID3 not a wave file", "clip not a WAV" },
        { "settings/loader.json", "{ \"LateLoaderSceneIndex\": 2, \"MainSceneIndex\": 2 }", "equal scene indices" },
        { "settings/loader.json", "{ \"MainSceneIndex\": 0 }", "the loader scene's index" },
        { "settings/loader.json", "{ \"LateLoaderSceneIndex\": -1 }", "negative scene index" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_file_stops_loading_and_is_named(string file, string content, string why)
    {
        WriteWithClips(SmallCatalogue());
        string path = Path.Combine(m_Root, file);
        // Written without a byte order mark, so the given text is the only damage.
        File.WriteAllText(path, content, new UTF8Encoding(false));

        var error = Assert.Throws<ContentLoadException>(() => ContentLoader.Load(m_Root));

        // True with a message instead of Equal, so a failure shows the label and the loader's own
        // words.
        Assert.True(path == error.FilePath, why + ": " + error.Message);
        Assert.StartsWith(path + ": ", error.Message);
    }

    [Fact]
    public void Model_with_a_palette_index_past_the_palette_is_damaged()
    {
        ContentCatalogue catalogue = SmallCatalogue();
        WriteWithClips(catalogue);
        // Works on a copy, so only the file is damaged and not the array in the catalogue.
        byte[] bytes = catalogue.Models["flower"].ToArray();
        // The last byte is the triangle's palette index. The palette has three entries, so 3 is
        // the first index past its end.
        bytes[^1] = 3;
        File.WriteAllBytes(Path.Combine(m_Root, "models", "flower.bin"), bytes);

        var error = Assert.Throws<ContentLoadException>(() => ContentLoader.Load(m_Root));
        Assert.Contains("flower.bin", error.Message);
        Assert.Contains("palette", error.Message);
    }

    /// <summary>
    /// Two ways to be no box: both ends are finite but their distance, 6e38, overflows a float, or
    /// the minimum 2 lies above the maximum 1.
    /// </summary>
    [Theory]
    [InlineData(-3e38f, 3e38f, "span")]
    [InlineData(2f, 1f, "above")]
    public void Model_whose_bounds_are_no_box_is_damaged_and_named(float min, float max, string why)
    {
        ContentCatalogue catalogue = SmallCatalogue();
        WriteWithClips(catalogue);
        byte[] bytes = catalogue.Models["tree"].ToArray();
        // Bounds at bytes 2 to 25: min x, y, z, max x, y, z; the second axis is spoilt.
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(6), min);
        // Min y is the second float, at 2 + 4 = 6, and max y the fifth, at 2 + 16 = 18.
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(18), max);
        string path = Path.Combine(m_Root, "models", "tree.bin");
        File.WriteAllBytes(path, bytes);

        var error = Assert.Throws<ContentLoadException>(() => ContentLoader.Load(m_Root));
        Assert.Equal(path, error.FilePath);
        Assert.Contains(why, error.Message);
    }

    [Fact]
    public void Two_levels_with_one_identifier_are_refused()
    {
        ContentCatalogue catalogue = SmallCatalogue();
        // L001 already belongs to meadow_01. The writer lets the clash through, so it is the
        // loader that must refuse it.
        catalogue.Levels["sea_01"].Identifier = "L001";
        WriteWithClips(catalogue);

        var error = Assert.Throws<ContentLoadException>(() => ContentLoader.Load(m_Root));
        Assert.Contains("L001", error.Message);
    }

    [Fact]
    public void Writer_refuses_a_catalogue_that_could_not_load()
    {
        ContentCatalogue catalogue = SmallCatalogue();
        // No model is called boat, so the reference would dangle after loading; Write has to throw
        // and name it.
        catalogue.Levels["meadow_02"].ModelName = "boat";
        Assert.Contains("boat", Assert.Throws<ArgumentException>(() => ContentWriter.Write(catalogue, m_Root)).Message);

        // Packages with the same name are caught earlier, by the catalogue's constructor, before a
        // writer is involved.
        var twins = new PackageListSettings { Packages = [new PackageSettings { Name = "p" }, new PackageSettings { Name = "p" }] };
        Assert.Throws<ArgumentException>(() => new ContentCatalogue(twins, new AudioSettings(), new LoaderSettings(), new ScreenshotSettings(),
            new Dictionary<string, byte[]>()));
    }

    [Fact]
    public void Stale_records_are_removed_only_when_asked()
    {
        WriteWithClips(SmallCatalogue());
        string stale = Path.Combine(m_Root, "levels", "old_level.json");
        // No record in SmallCatalogue has this name, so an ordinary write must leave the file
        // alone and only removeStaleFiles may delete it.
        File.WriteAllText(stale, "{}");

        ContentWriter.Write(SmallCatalogue(), m_Root);
        Assert.True(File.Exists(stale));
        ContentWriter.Write(SmallCatalogue(), m_Root, removeStaleFiles: true);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(Path.Combine(m_Root, "levels", "meadow_01.json")));
    }
}
