/*
 * Turns UTF-8 JSON bytes into record objects without reflection, by looking each property name up
 * in a table of setter lambdas. A Shape joins a record factory with such a table: Read and
 * ReadList open the reader and judge the root value, ReadObject walks the properties, and each
 * setter calls a typed helper such as Text or Colour. One Utf8JsonReader travels by ref through
 * all these calls, so each of them must enter on the first token of its value and leave on the
 * last. Wrong values end in a JsonException, whose text the helpers build from the property name
 * or the kind of value. The static shapes at the end keep no state between reads.
 */
using System.Numerics;
using System.Text.Json;
using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>
/// Reads the content records by hand rather than through the serializer, whose metadata, caches and generic
/// code cost the start-up some 4 MB of resident memory for a few dozen small files. The rules are those of
/// <see cref="ContentJsonContext"/>, which writes them: exact property names, comments and trailing commas
/// allowed, unknown properties refused, null keeping the record's default.
/// </summary>
internal static class ContentJsonReader
{
    /// <summary>
    /// Stores one property value in the record. A delegate of its own is needed because the reader
    /// has to be passed by ref, so that the caller sees how far it moved. ReadObject calls it with
    /// the reader on the first token of a value that is not null, and it must stop on the value's
    /// last token.
    /// </summary>
    internal delegate void Setter<in T>(ref Utf8JsonReader reader, T record);

    /// <summary>How to read one kind of record.</summary>
    internal sealed class Shape<T>(Func<T> create, Dictionary<string, Setter<T>> properties) where T : class
    {
        /// <summary>
        /// A view of the table's own keys, so it names precisely the properties ReadObject accepts.
        /// </summary>
        public IReadOnlyCollection<string> PropertyNames => properties.Keys;

        /// <summary>The record, or null when the file holds JSON null; throws a <see cref="JsonException"/> when damaged.</summary>
        public T? Read(ReadOnlySpan<byte> json)
        {
            // This constructor treats the span as the whole text, so a cut-off file makes the
            // reader throw instead of returning false and waiting for more. The bytes must start
            // with the JSON itself, as the reader does not skip a byte order mark.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read())
                throw new JsonException("The file holds no JSON value.");
            // ReadObject stops on the closing brace of the root, so the next Read below must find
            // nothing. A root null is handed back for the caller to judge; ContentLoader.ReadJson
            // refuses it.
            T? record = reader.TokenType == JsonTokenType.Null ? null : ReadObject(ref reader);
            // The reader itself refuses anything after the root value.
            if (reader.Read())
                throw new JsonException("The file holds more than one JSON value.");
            return record;
        }

        /// <summary>One record or an array of records; null items and a JSON null give none.</summary>
        public List<T> ReadList(ReadOnlySpan<byte> json)
        {
            // Same options as in Read, so a file follows the same syntax whether it holds one
            // record or a list.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read())
                throw new JsonException("The file holds no JSON value.");
            var records = new List<T>();
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                // Each turn starts on the first token of an item, and ReadObject ends on that
                // item's closing brace, so the following Read gives the next item or the end of
                // the array. For example [{...}, null, {...}] gives two records in file order, and
                // [] gives an empty list.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    if (reader.TokenType != JsonTokenType.Null)
                        records.Add(ReadObject(ref reader));
            }
            else if (reader.TokenType != JsonTokenType.Null)
                records.Add(ReadObject(ref reader));
            if (reader.Read())
                throw new JsonException("The file holds more than one JSON value.");
            return records;
        }

        /// <summary>
        /// Reads from the opening brace to the matching closing brace and leaves the reader there.
        /// A property given twice is set twice, so the later value wins, except that a later null
        /// is skipped: {"Width": 5, "Width": null} leaves Width at 5.
        /// </summary>
        private T ReadObject(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"A {typeof(T).Name} record must be a JSON object.");
            // The factory runs first, so a property the file leaves out keeps whatever value a new
            // record has.
            var record = create();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                // The tables compare ordinally, so "width" does not match "Width". Refusing it
                // makes a misspelt name stop the load, where ignoring it would quietly leave a
                // default in place.
                if (!properties.TryGetValue(name, out var set))
                    throw new JsonException($"The property \"{name}\" is not part of a {typeof(T).Name} record.");
                // Steps from the name to its value. The result needs no test, because the reader
                // throws on a name without a value.
                reader.Read();
                // Skipping null here spares the setters a test of their own. It covers only the
                // property's value itself; nulls inside an array still reach the element code.
                if (reader.TokenType != JsonTokenType.Null)
                    set(ref reader, record);
            }
            return record;
        }
    }

    /// <summary>
    /// GetString also resolves escapes, and throws an InvalidOperationException for text that is
    /// not valid Unicode, which is why the loader catches that type beside JsonException. The
    /// parameter what goes into the message, so the error names the property.
    /// </summary>
    public static string Text(ref Utf8JsonReader r, string what) =>
        r.TokenType == JsonTokenType.String ? r.GetString()! : throw new JsonException(what + " must be a string.");

    /// <summary>Null items stay null, for the loader to name them.</summary>
    public static string[] Texts(ref Utf8JsonReader r, string what)
    {
        var list = new List<string>();
        // A lambda cannot capture a ref parameter, so ForEach hands the reader back in as e, while
        // list and what are captured. The null test must come before Text, which would throw on a
        // null token.
        ForEach(ref r, what, (ref Utf8JsonReader e) => list.Add(e.TokenType == JsonTokenType.Null ? null! : Text(ref e, what)));
        return [.. list];
    }

    /// <summary>
    /// TryGetInt32 takes only plain integer text within the range of int: 3 passes, while 3.0, 3.5
    /// and 2147483648 give the error. The token type is tested first because TryGetInt32 throws on
    /// a token that is not a number.
    /// </summary>
    public static int Integer(ref Utf8JsonReader r, string what) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) ? v : throw new JsonException(what + " must be a whole number.");

    /// <summary>
    /// Takes whole numbers and fractions alike and rounds to the nearest float. A number in quotes
    /// is a string token and is refused.
    /// </summary>
    public static float Number(ref Utf8JsonReader r, string what) =>
        r.TokenType == JsonTokenType.Number ? r.GetSingle() : throw new JsonException(what + " must be a number.");

    /// <summary>
    /// Only the JSON literals count: 0, 1 and "true" in quotes are refused.
    /// </summary>
    public static bool Flag(ref Utf8JsonReader r, string what) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new JsonException(what + " must be true or false."),
    };

    /// <summary>
    /// The Try form returns false for malformed base-64, so such text gives the same error as a
    /// value of the wrong type.
    /// </summary>
    public static byte[] Bytes(ref Utf8JsonReader r, string what) =>
        r.TokenType == JsonTokenType.String && r.TryGetBytesFromBase64(out var bytes) ? bytes : throw new JsonException(what + " must be a base-64 string.");

    /// <summary>
    /// Takes an array of four numbers in the order r, g, b, a. The error text is fixed, so it names
    /// the kind of value and not the property, unlike the helpers that take a what.
    /// </summary>
    public static Color Colour(ref Utf8JsonReader r)
    {
        Span<float> v = stackalloc float[4];
        FloatArrayJson.Read(ref r, v, "A colour (r, g, b, a)");
        return new Color(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Reads an array of arrays, such as [[1, 0, 0, 1], [0, 1, 0, 1]] for two colours. Null items
    /// get no special treatment here as they do in Texts; they go on to Colour like the others.
    /// </summary>
    public static Color[] Colours(ref Utf8JsonReader r, string what)
    {
        var list = new List<Color>();
        ForEach(ref r, what, (ref Utf8JsonReader e) => list.Add(Colour(ref e)));
        return [.. list];
    }

    /// <summary>
    /// Takes three numbers in the order x, y, z, through a stack buffer whose length goes along
    /// with the span.
    /// </summary>
    public static Vector3 Vector(ref Utf8JsonReader r)
    {
        Span<float> v = stackalloc float[3];
        FloatArrayJson.Read(ref r, v, "A vector (x, y, z)");
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// The order is x, y, z, w, with w last as the Quaternion constructor expects, so [0, 0, 0, 1]
    /// is the identity. The numbers are used as written, without normalising.
    /// </summary>
    public static Quaternion Rotation(ref Utf8JsonReader r)
    {
        Span<float> v = stackalloc float[4];
        FloatArrayJson.Read(ref r, v, "A rotation (x, y, z, w)");
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Like Setter but without a record: the element lambda keeps its result in a captured list.
    /// The reader must again end on the element's last token.
    /// </summary>
    private delegate void Element(ref Utf8JsonReader reader);

    /// <summary>
    /// Enters on the opening bracket and leaves on the matching closing one. The loop takes the
    /// first closing bracket it meets as its own end, so for nested arrays the element code must
    /// stop on the inner bracket; the next Read then moves off it and the outer loop goes on.
    /// </summary>
    private static void ForEach(ref Utf8JsonReader r, string what, Element read)
    {
        if (r.TokenType != JsonTokenType.StartArray)
            throw new JsonException(what + " must be an array.");
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            read(ref r);
    }

    /// <summary>
    /// The keys come from nameof, so renaming a LevelJson member also renames the property the
    /// files must use. A new member needs an entry here, or files that hold it are refused, and a
    /// line in ContentLoader's Level method to reach the settings.
    /// </summary>
    public static readonly Shape<LevelJson> Level = new(() => new LevelJson(), new(StringComparer.Ordinal)
    {
        [nameof(LevelJson.Identifier)] = (ref Utf8JsonReader r, LevelJson j) => j.Identifier = Text(ref r, nameof(LevelJson.Identifier)),
        [nameof(LevelJson.Model)] = (ref Utf8JsonReader r, LevelJson j) => j.Model = Text(ref r, nameof(LevelJson.Model)),
        [nameof(LevelJson.ShapePosition)] = (ref Utf8JsonReader r, LevelJson j) => j.ShapePosition = Vector(ref r),
        [nameof(LevelJson.ShapeRotation)] = (ref Utf8JsonReader r, LevelJson j) => j.ShapeRotation = Rotation(ref r),
        [nameof(LevelJson.StartingVertex)] = (ref Utf8JsonReader r, LevelJson j) => j.StartingVertex = Integer(ref r, nameof(LevelJson.StartingVertex)),
        [nameof(LevelJson.PresentationPivot)] = (ref Utf8JsonReader r, LevelJson j) => j.PresentationPivot = Vector(ref r),
        [nameof(LevelJson.PresentationRotationAngle)] = (ref Utf8JsonReader r, LevelJson j) => j.PresentationRotationAngle = Number(ref r, nameof(LevelJson.PresentationRotationAngle)),
        [nameof(LevelJson.PresentationCameraAngle)] = (ref Utf8JsonReader r, LevelJson j) => j.PresentationCameraAngle = Number(ref r, nameof(LevelJson.PresentationCameraAngle)),
        [nameof(LevelJson.PresentationCameraDelay)] = (ref Utf8JsonReader r, LevelJson j) => j.PresentationCameraDelay = Number(ref r, nameof(LevelJson.PresentationCameraDelay)),
        [nameof(LevelJson.PresentationRotationDuration)] = (ref Utf8JsonReader r, LevelJson j) => j.PresentationRotationDuration = Number(ref r, nameof(LevelJson.PresentationRotationDuration)),
        [nameof(LevelJson.InactiveEdgeColor)] = (ref Utf8JsonReader r, LevelJson j) => j.InactiveEdgeColor = Colour(ref r),
        [nameof(LevelJson.EdgeColor)] = (ref Utf8JsonReader r, LevelJson j) => j.EdgeColor = Colour(ref r),
        [nameof(LevelJson.SecondConfettiColor)] = (ref Utf8JsonReader r, LevelJson j) => j.SecondConfettiColor = Colour(ref r),
        [nameof(LevelJson.MaskColor)] = (ref Utf8JsonReader r, LevelJson j) => j.MaskColor = Colour(ref r),
        [nameof(LevelJson.InactiveVertexColor)] = (ref Utf8JsonReader r, LevelJson j) => j.InactiveVertexColor = Colour(ref r),
        [nameof(LevelJson.WideLevelListColor)] = (ref Utf8JsonReader r, LevelJson j) => j.WideLevelListColor = Colour(ref r),
        [nameof(LevelJson.ShadowOffset)] = (ref Utf8JsonReader r, LevelJson j) => j.ShadowOffset = Number(ref r, nameof(LevelJson.ShadowOffset)),
        [nameof(LevelJson.ShadowIntensity)] = (ref Utf8JsonReader r, LevelJson j) => j.ShadowIntensity = Number(ref r, nameof(LevelJson.ShadowIntensity)),
        [nameof(LevelJson.ScaleInModelView)] = (ref Utf8JsonReader r, LevelJson j) => j.ScaleInModelView = Number(ref r, nameof(LevelJson.ScaleInModelView)),
        [nameof(LevelJson.ScaleInWidescreen)] = (ref Utf8JsonReader r, LevelJson j) => j.ScaleInWidescreen = Number(ref r, nameof(LevelJson.ScaleInWidescreen)),
        [nameof(LevelJson.Difficulty)] = (ref Utf8JsonReader r, LevelJson j) => j.Difficulty = Integer(ref r, nameof(LevelJson.Difficulty)),
        [nameof(LevelJson.SerializedRiddle)] = (ref Utf8JsonReader r, LevelJson j) => j.SerializedRiddle = Bytes(ref r, nameof(LevelJson.SerializedRiddle)),
        [nameof(LevelJson.UsesDarkerBackground)] = (ref Utf8JsonReader r, LevelJson j) => j.UsesDarkerBackground = Flag(ref r, nameof(LevelJson.UsesDarkerBackground)),
        [nameof(LevelJson.PlayAnimationInModelView)] = (ref Utf8JsonReader r, LevelJson j) => j.PlayAnimationInModelView = Flag(ref r, nameof(LevelJson.PlayAnimationInModelView)),
        [nameof(LevelJson.DependsOn)] = (ref Utf8JsonReader r, LevelJson j) => j.DependsOn = Texts(ref r, nameof(LevelJson.DependsOn)),
        [nameof(LevelJson.ModelCameraAngleLimit)] = (ref Utf8JsonReader r, LevelJson j) => j.ModelCameraAngleLimit = Number(ref r, nameof(LevelJson.ModelCameraAngleLimit)),
        [nameof(LevelJson.ModelRotation)] = (ref Utf8JsonReader r, LevelJson j) => j.ModelRotation = Flag(ref r, nameof(LevelJson.ModelRotation)),
        [nameof(LevelJson.ExpandMaskingTriangles)] = (ref Utf8JsonReader r, LevelJson j) => j.ExpandMaskingTriangles = Flag(ref r, nameof(LevelJson.ExpandMaskingTriangles)),
    });

    /// <summary>
    /// RequiredLevels is a whole number here, while the achievement shape uses the same name for an
    /// array of level names. Names of levels, models and profiles are only read as text; the loader
    /// checks and follows them.
    /// </summary>
    public static readonly Shape<PackageJson> Package = new(() => new PackageJson(), new(StringComparer.Ordinal)
    {
        [nameof(PackageJson.PackageName)] = (ref Utf8JsonReader r, PackageJson j) => j.PackageName = Text(ref r, nameof(PackageJson.PackageName)),
        [nameof(PackageJson.Diorama)] = (ref Utf8JsonReader r, PackageJson j) => j.Diorama = Text(ref r, nameof(PackageJson.Diorama)),
        [nameof(PackageJson.PreviewModel)] = (ref Utf8JsonReader r, PackageJson j) => j.PreviewModel = Text(ref r, nameof(PackageJson.PreviewModel)),
        [nameof(PackageJson.ColorSettings)] = (ref Utf8JsonReader r, PackageJson j) => j.ColorSettings = Text(ref r, nameof(PackageJson.ColorSettings)),
        [nameof(PackageJson.Levels)] = (ref Utf8JsonReader r, PackageJson j) => j.Levels = Texts(ref r, nameof(PackageJson.Levels)),
        [nameof(PackageJson.RequiredLevels)] = (ref Utf8JsonReader r, PackageJson j) => j.RequiredLevels = Integer(ref r, nameof(PackageJson.RequiredLevels)),
        [nameof(PackageJson.BadgeColor)] = (ref Utf8JsonReader r, PackageJson j) => j.BadgeColor = Colour(ref r),
    });

    /// <summary>
    /// Texts keeps the order of the file, and the loader adds the packages in that order.
    /// </summary>
    public static readonly Shape<PackageListJson> PackageList = new(() => new PackageListJson(), new(StringComparer.Ordinal)
    {
        [nameof(PackageListJson.Packages)] = (ref Utf8JsonReader r, PackageListJson j) => j.Packages = Texts(ref r, nameof(PackageListJson.Packages)),
    });

    public static readonly Shape<LevelListJson> LevelList = new(() => new LevelListJson(), new(StringComparer.Ordinal)
    {
        [nameof(LevelListJson.Levels)] = (ref Utf8JsonReader r, LevelListJson j) => j.Levels = Texts(ref r, nameof(LevelListJson.Levels)),
    });

    /// <summary>
    /// The two arrays are read independently, in whichever order the file has them, so their
    /// lengths can only be compared afterwards, by the loader's CheckPairs.
    /// </summary>
    public static readonly Shape<ColorProfileJson> ColorProfile = new(() => new ColorProfileJson(), new(StringComparer.Ordinal)
    {
        [nameof(ColorProfileJson.BaseColors)] = (ref Utf8JsonReader r, ColorProfileJson j) => j.BaseColors = Colours(ref r, nameof(ColorProfileJson.BaseColors)),
        [nameof(ColorProfileJson.TargetColors)] = (ref Utf8JsonReader r, ColorProfileJson j) => j.TargetColors = Colours(ref r, nameof(ColorProfileJson.TargetColors)),
    });

    /// <summary>
    /// Profile holds the name of a colour profile, not its colours; the loader resolves it and
    /// accepts its absence.
    /// </summary>
    public static readonly Shape<CustomColorsJson> CustomColors = new(() => new CustomColorsJson(), new(StringComparer.Ordinal)
    {
        [nameof(CustomColorsJson.Profile)] = (ref Utf8JsonReader r, CustomColorsJson j) => j.Profile = Text(ref r, nameof(CustomColorsJson.Profile)),
        [nameof(CustomColorsJson.BaseColors)] = (ref Utf8JsonReader r, CustomColorsJson j) => j.BaseColors = Colours(ref r, nameof(CustomColorsJson.BaseColors)),
        [nameof(CustomColorsJson.TargetColors)] = (ref Utf8JsonReader r, CustomColorsJson j) => j.TargetColors = Colours(ref r, nameof(CustomColorsJson.TargetColors)),
    });

    /// <summary>
    /// The values are file names taken as plain text. Whether they are well formed and name an
    /// existing sound is checked in the loader's Audio method.
    /// </summary>
    public static readonly Shape<AudioJson> Audio = new(() => new AudioJson(), new(StringComparer.Ordinal)
    {
        [nameof(AudioJson.GameWon)] = (ref Utf8JsonReader r, AudioJson j) => j.GameWon = Text(ref r, nameof(AudioJson.GameWon)),
        [nameof(AudioJson.GameLost)] = (ref Utf8JsonReader r, AudioJson j) => j.GameLost = Text(ref r, nameof(AudioJson.GameLost)),
        [nameof(AudioJson.NoWayOut)] = (ref Utf8JsonReader r, AudioJson j) => j.NoWayOut = Text(ref r, nameof(AudioJson.NoWayOut)),
        [nameof(AudioJson.BackgroundMusic)] = (ref Utf8JsonReader r, AudioJson j) => j.BackgroundMusic = Text(ref r, nameof(AudioJson.BackgroundMusic)),
        [nameof(AudioJson.VertexConnected)] = (ref Utf8JsonReader r, AudioJson j) => j.VertexConnected = Text(ref r, nameof(AudioJson.VertexConnected)),
        [nameof(AudioJson.IncorrectVertex)] = (ref Utf8JsonReader r, AudioJson j) => j.IncorrectVertex = Text(ref r, nameof(AudioJson.IncorrectVertex)),
        [nameof(AudioJson.DrawCancelled)] = (ref Utf8JsonReader r, AudioJson j) => j.DrawCancelled = Text(ref r, nameof(AudioJson.DrawCancelled)),
        [nameof(AudioJson.DrawInProgress)] = (ref Utf8JsonReader r, AudioJson j) => j.DrawInProgress = Text(ref r, nameof(AudioJson.DrawInProgress)),
        [nameof(AudioJson.DrawStarted)] = (ref Utf8JsonReader r, AudioJson j) => j.DrawStarted = Text(ref r, nameof(AudioJson.DrawStarted)),
        [nameof(AudioJson.UndoSound)] = (ref Utf8JsonReader r, AudioJson j) => j.UndoSound = Text(ref r, nameof(AudioJson.UndoSound)),
        [nameof(AudioJson.TriangleFilled)] = (ref Utf8JsonReader r, AudioJson j) => j.TriangleFilled = Text(ref r, nameof(AudioJson.TriangleFilled)),
        [nameof(AudioJson.MenuBack)] = (ref Utf8JsonReader r, AudioJson j) => j.MenuBack = Text(ref r, nameof(AudioJson.MenuBack)),
        [nameof(AudioJson.MenuConfirm)] = (ref Utf8JsonReader r, AudioJson j) => j.MenuConfirm = Text(ref r, nameof(AudioJson.MenuConfirm)),
        [nameof(AudioJson.MenuSwitchItem)] = (ref Utf8JsonReader r, AudioJson j) => j.MenuSwitchItem = Text(ref r, nameof(AudioJson.MenuSwitchItem)),
    });

    /// <summary>
    /// Only types are checked here. The rules between the two scene indices need the defaults as
    /// well, so the loader applies them after merging.
    /// </summary>
    public static readonly Shape<LoaderJson> Loader = new(() => new LoaderJson(), new(StringComparer.Ordinal)
    {
        [nameof(LoaderJson.LateLoaderSceneIndex)] = (ref Utf8JsonReader r, LoaderJson j) => j.LateLoaderSceneIndex = Integer(ref r, nameof(LoaderJson.LateLoaderSceneIndex)),
        [nameof(LoaderJson.MainSceneIndex)] = (ref Utf8JsonReader r, LoaderJson j) => j.MainSceneIndex = Integer(ref r, nameof(LoaderJson.MainSceneIndex)),
        [nameof(LoaderJson.MaximumLateLoaderTime)] = (ref Utf8JsonReader r, LoaderJson j) => j.MaximumLateLoaderTime = Number(ref r, nameof(LoaderJson.MaximumLateLoaderTime)),
    });

    /// <summary>
    /// The loader uses this shape through ReadList, so the file may hold one size or an array of
    /// sizes.
    /// </summary>
    public static readonly Shape<ScreenshotJson> Screenshot = new(() => new ScreenshotJson(), new(StringComparer.Ordinal)
    {
        [nameof(ScreenshotJson.DirectoryName)] = (ref Utf8JsonReader r, ScreenshotJson j) => j.DirectoryName = Text(ref r, nameof(ScreenshotJson.DirectoryName)),
        [nameof(ScreenshotJson.Width)] = (ref Utf8JsonReader r, ScreenshotJson j) => j.Width = Integer(ref r, nameof(ScreenshotJson.Width)),
        [nameof(ScreenshotJson.Height)] = (ref Utf8JsonReader r, ScreenshotJson j) => j.Height = Integer(ref r, nameof(ScreenshotJson.Height)),
    });

    /// <summary>
    /// Whether RequiredLevels or RequiredCount is present decides the kind of achievement in the
    /// loader. A JSON null never reaches a setter, so "RequiredCount": null counts as absent.
    /// </summary>
    public static readonly Shape<AchievementJson> Achievement = new(() => new AchievementJson(), new(StringComparer.Ordinal)
    {
        [nameof(AchievementJson.AchievementId)] = (ref Utf8JsonReader r, AchievementJson j) => j.AchievementId = Text(ref r, nameof(AchievementJson.AchievementId)),
        [nameof(AchievementJson.Title)] = (ref Utf8JsonReader r, AchievementJson j) => j.Title = Text(ref r, nameof(AchievementJson.Title)),
        [nameof(AchievementJson.Description)] = (ref Utf8JsonReader r, AchievementJson j) => j.Description = Text(ref r, nameof(AchievementJson.Description)),
        [nameof(AchievementJson.RequiredLevels)] = (ref Utf8JsonReader r, AchievementJson j) => j.RequiredLevels = Texts(ref r, nameof(AchievementJson.RequiredLevels)),
        [nameof(AchievementJson.RequiredCount)] = (ref Utf8JsonReader r, AchievementJson j) => j.RequiredCount = Integer(ref r, nameof(AchievementJson.RequiredCount)),
        [nameof(AchievementJson.OnlyIncludeFastPlays)] = (ref Utf8JsonReader r, AchievementJson j) => j.OnlyIncludeFastPlays = Flag(ref r, nameof(AchievementJson.OnlyIncludeFastPlays)),
    });
}
