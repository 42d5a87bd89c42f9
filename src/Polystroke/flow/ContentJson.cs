/*
 * Gives the content files their JSON form: plain classes that mirror them, a source-generated
 * serializer context that lists these classes, and converters for colours, vectors and rotations.
 * Values are nullable, so a key left out and a key set to null both read as null, and null is left
 * out again on writing. The property names are the JSON keys, matched letter for letter, and an
 * unknown key is refused, so renaming a property breaks the files that use it. The three
 * converters pass their numbers through FloatArrayJson, which holds the shared checks on length
 * and finite values.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Polystroke.Engine;

namespace Polystroke.Flow;

// The shapes of the content files. Records refer to each other by asset name here; the loader resolves the
// names into references. Every value is optional when reading: a missing one keeps the record's default.

internal sealed class LevelJson
{
    public string? Identifier { get; set; }
    public string? Model { get; set; }
    public Vector3? ShapePosition { get; set; }
    public Quaternion? ShapeRotation { get; set; }
    public int? StartingVertex { get; set; }
    public Vector3? PresentationPivot { get; set; }
    public float? PresentationRotationAngle { get; set; }
    public float? PresentationCameraAngle { get; set; }
    public float? PresentationCameraDelay { get; set; }
    public float? PresentationRotationDuration { get; set; }
    public Color? InactiveEdgeColor { get; set; }
    public Color? EdgeColor { get; set; }
    public Color? SecondConfettiColor { get; set; }
    public Color? MaskColor { get; set; }
    public Color? InactiveVertexColor { get; set; }
    public Color? WideLevelListColor { get; set; }
    public float? ShadowOffset { get; set; }
    public float? ShadowIntensity { get; set; }
    public float? ScaleInModelView { get; set; }
    public float? ScaleInWidescreen { get; set; }
    public int? Difficulty { get; set; }
    /// <summary>
    /// Stored as one Base64 string, which the serializer handles for byte arrays without a
    /// converter; malformed Base64 fails the read.
    /// </summary>
    public byte[]? SerializedRiddle { get; set; }
    public bool? UsesDarkerBackground { get; set; }
    public bool? PlayAnimationInModelView { get; set; }
    /// <summary>
    /// Names of other levels. ContentCatalogue follows the resolved references from level to level,
    /// so a level named only here still enters the catalogue.
    /// </summary>
    public string[]? DependsOn { get; set; }
    public float? ModelCameraAngleLimit { get; set; }
    public bool? ModelRotation { get; set; }
    public bool? ExpandMaskingTriangles { get; set; }
}

internal sealed class PackageJson
{
    public string? PackageName { get; set; }
    public string? Diorama { get; set; }
    public string? PreviewModel { get; set; }
    /// <summary>
    /// Several packages may share one profile, provided they resolve to the same object:
    /// ContentCatalogue refuses two different records under one name.
    /// </summary>
    public string? ColorSettings { get; set; }
    public string[]? Levels { get; set; }
    public int? RequiredLevels { get; set; }
    public Color? BadgeColor { get; set; }
}

internal sealed class PackageListJson
{
    public string[]? Packages { get; set; }
}

internal sealed class LevelListJson
{
    public string[]? Levels { get; set; }
}

internal sealed class ColorProfileJson
{
    public Color[]? BaseColors { get; set; }
    public Color[]? TargetColors { get; set; }
}

internal sealed class CustomColorsJson
{
    public string? Profile { get; set; }
    public Color[]? BaseColors { get; set; }
    public Color[]? TargetColors { get; set; }
}

internal sealed class AudioJson
{
    public string? GameWon { get; set; }
    public string? GameLost { get; set; }
    public string? NoWayOut { get; set; }
    public string? BackgroundMusic { get; set; }
    public string? VertexConnected { get; set; }
    public string? IncorrectVertex { get; set; }
    public string? DrawCancelled { get; set; }
    public string? DrawInProgress { get; set; }
    public string? DrawStarted { get; set; }
    public string? UndoSound { get; set; }
    public string? TriangleFilled { get; set; }
    public string? MenuBack { get; set; }
    public string? MenuConfirm { get; set; }
    public string? MenuSwitchItem { get; set; }
}

internal sealed class LoaderJson
{
    public int? LateLoaderSceneIndex { get; set; }
    public int? MainSceneIndex { get; set; }
    public float? MaximumLateLoaderTime { get; set; }
}

/// <summary>
/// The context registers both this type and an array of it, because the settings file may hold
/// either shape.
/// </summary>
internal sealed class ScreenshotJson
{
    public string? DirectoryName { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
}

/// <summary>One achievement: with RequiredLevels it is earned by those levels, else by a number of completions.</summary>
internal sealed class AchievementJson
{
    /// <summary>
    /// UpdateAchievements skips a record without an identifier, and LocalAchievementsProvider does
    /// not keep one that contains a comma, since it stores its list joined by commas.
    /// </summary>
    public string? AchievementId { get; set; }
    public string? Title { get; set; }
    public string? Description { get; set; }
    public string[]? RequiredLevels { get; set; }
    /// <summary>
    /// NumericAchievement tests the player's count with &gt;=, so 0 is met before any level is
    /// completed.
    /// </summary>
    public int? RequiredCount { get; set; }
    public bool? OnlyIncludeFastPlays { get; set; }
}

[JsonSourceGenerationOptions(
    WriteIndented = true,
    IndentSize = 2,
    NewLine = "\n",
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    Converters = [typeof(ColorJsonConverter), typeof(Vector3JsonConverter), typeof(QuaternionJsonConverter)])]
[JsonSerializable(typeof(LevelJson))]
[JsonSerializable(typeof(PackageJson))]
[JsonSerializable(typeof(PackageListJson))]
[JsonSerializable(typeof(LevelListJson))]
[JsonSerializable(typeof(ColorProfileJson))]
[JsonSerializable(typeof(CustomColorsJson))]
[JsonSerializable(typeof(AudioJson))]
[JsonSerializable(typeof(LoaderJson))]
[JsonSerializable(typeof(ScreenshotJson))]
[JsonSerializable(typeof(ScreenshotJson[]))]
[JsonSerializable(typeof(AchievementJson))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;

/// <summary>Fixed-length arrays of finite floats, written in the shortest form that reads back to the same float.</summary>
internal static class FloatArrayJson
{
    /// <summary>
    /// Fills the caller's span, whose length sets how many numbers are required. The span is scoped
    /// so that the converters can pass stack memory alongside the reader; without it the compiler
    /// would refuse the call.
    /// </summary>
    public static void Read(ref Utf8JsonReader reader, scoped Span<float> values, string what)
    {
        // The serializer calls a converter with the reader already on the value's first token, so
        // this is tested before any Read.
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException(what + " must be an array of " + values.Length + " numbers.");
        for (int i = 0; i < values.Length; i++)
        {
            // A short array ends here: for a colour given as [1, 0, 0], the fourth Read finds the
            // closing bracket instead of a number.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
                throw new JsonException(what + " must be an array of " + values.Length + " numbers.");
            float value = reader.GetSingle();
            // A number too large for a float, such as 1e39, is read as infinity and not as an
            // error, so it has to be caught here.
            if (!float.IsFinite(value))
                throw new JsonException(what + " holds a number out of range.");
            values[i] = value;
        }
        // Refuses extra numbers, such as a fifth in a colour, and leaves the reader on the closing
        // bracket, where the serializer expects a converter to stop.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
            throw new JsonException(what + " must be an array of " + values.Length + " numbers.");
    }

    /// <summary>On one line, so a colour reads as one value in an indented file.</summary>
    public static void Write(Utf8JsonWriter writer, ReadOnlySpan<float> values, string what)
    {
        // Builds the text by hand: 0.5, 0.5, 0.52 and 1 become [0.5, 0.5, 0.52, 1]. The invariant
        // culture matters because a decimal comma would split a number in two.
        var text = new System.Text.StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            // JSON has no number for NaN or infinity, so writing fails here instead of leaving a
            // file that Read could not load.
            if (!float.IsFinite(values[i]))
                throw new JsonException(what + " holds a number that is not finite.");
            if (i > 0) text.Append(", ");
            // The default float text is the shortest that parses back to the same bits.
            text.Append(values[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The raw text goes in as it stands; writing the array element by element would put each
        // number on its own line under WriteIndented.
        writer.WriteRawValue(text.Append(']').ToString());
    }
}

/// <summary>
/// Also serves the nullable colours and the colour arrays, as the serializer wraps it for those. A
/// null colour property is left out on writing and never reaches Write.
/// </summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[4];
        FloatArrayJson.Read(ref reader, v, "A colour (r, g, b, a)");
        return new Color(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        FloatArrayJson.Write(writer, [value.r, value.g, value.b, value.a], "A colour");
}

/// <summary>
/// Needed because Vector3 keeps X, Y and Z in fields, which the serializer ignores by default.
/// </summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        FloatArrayJson.Read(ref reader, v, "A vector (x, y, z)");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        FloatArrayJson.Write(writer, [value.X, value.Y, value.Z], "A vector");
}

internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[4];
        // The four numbers are taken as written, with W last, so [0, 0, 0, 1] means no turn.
        FloatArrayJson.Read(ref reader, v, "A rotation (x, y, z, w)");
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
        FloatArrayJson.Write(writer, [value.X, value.Y, value.Z, value.W], "A rotation");
}
