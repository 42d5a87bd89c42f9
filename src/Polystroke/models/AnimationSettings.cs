/*
 * Carries one model's animation values between a JSON file and the component that plays them.
 * FromJson turns file text into a record, ApplyTo copies that record onto a CompressedAnimation,
 * and ToJson produces the text that FromJson accepts. Reading and writing the file is left to the
 * caller, with PathOf giving its location. The member names double as JSON keys through nameof, so
 * renaming one makes existing files fail as having an unknown field.
 */
using System.Text.Json;

namespace Polystroke.Models;

/// <summary>
/// The authored values of one model's <see cref="CompressedAnimation"/>: every object showing the model moves
/// with them. Stored as content/animations/&lt;model&gt;.json, the bytes in Base64.
/// </summary>
public sealed class AnimationSettings
{
    public const string Folder = "animations";

    /// <summary>The model's asset name (the file stem of both its mesh and this record).</summary>
    public string Name = "";
    /// <summary>
    /// Range and order of the frame numbers are not checked here; they pass through as read.
    /// </summary>
    public int AnimFrames;
    public int LoopFramesFrom;
    public int LoopFramesTo;
    public float LoopCrossFade;
    /// <summary>
    /// Starts at 1, so a file that omits the field still gives normal speed.
    /// </summary>
    public float AnimationSpeed = 1f;
    public byte[] CompressedAnim = [];

    /// <summary>
    /// Root "content" and model "tree" give content/animations/tree.json.
    /// </summary>
    public static string PathOf(string root, string modelName) => System.IO.Path.Combine(root, Folder, modelName + ".json");

    /// <summary>Puts the authored values on a component.</summary>
    public void ApplyTo(CompressedAnimation animation)
    {
        animation.AnimFrames = AnimFrames;
        animation.LoopFramesFrom = LoopFramesFrom;
        animation.LoopFramesTo = LoopFramesTo;
        animation.LoopCrossFade = LoopCrossFade;
        animation.AnimationSpeed = AnimationSpeed;
        // Assigns the record's own array without cloning it here, so treat its bytes as read-only
        // afterwards.
        animation.CompressedAnim = CompressedAnim;
    }

    /// <summary>The record's file text; the same record always gives the same bytes.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber(nameof(AnimFrames), AnimFrames);
            json.WriteNumber(nameof(LoopFramesFrom), LoopFramesFrom);
            json.WriteNumber(nameof(LoopFramesTo), LoopFramesTo);
            // Utf8JsonWriter throws an ArgumentException for NaN or infinity, so such a value
            // never reaches a file.
            json.WriteNumber(nameof(LoopCrossFade), LoopCrossFade);
            json.WriteNumber(nameof(AnimationSpeed), AnimationSpeed);
            json.WriteString(nameof(CompressedAnim), Convert.ToBase64String(CompressedAnim));
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Reads a record; a <see cref="FormatException"/> names what is wrong. Whether the bytes fit the model is the component's to judge.</summary>
    public static AnimationSettings FromJson(string name, ReadOnlySpan<byte> text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text.ToArray());
        }
        catch (JsonException e)
        {
            throw new FormatException("the file is not JSON: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the file holds no record.");
            // The name comes from the caller because ToJson does not store it. Fields absent from
            // the file keep their initial values, and a repeated field takes its last value.
            var settings = new AnimationSettings { Name = name };
            foreach (var property in root.EnumerateObject())
            {
                var v = property.Value;
                switch (property.Name)
                {
                    case nameof(AnimFrames): settings.AnimFrames = Int(v, property.Name); break;
                    case nameof(LoopFramesFrom): settings.LoopFramesFrom = Int(v, property.Name); break;
                    case nameof(LoopFramesTo): settings.LoopFramesTo = Int(v, property.Name); break;
                    case nameof(LoopCrossFade): settings.LoopCrossFade = Float(v, property.Name); break;
                    case nameof(AnimationSpeed): settings.AnimationSpeed = Float(v, property.Name); break;
                    case nameof(CompressedAnim):
                        if (v.ValueKind != JsonValueKind.String || !v.TryGetBytesFromBase64(out var bytes))
                            throw new FormatException(property.Name + " is not Base64 text.");
                        settings.CompressedAnim = bytes;
                        break;
                    default:
                        throw new FormatException("unknown field \"" + property.Name + "\".");
                }
            }
            return settings;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws InvalidOperationException on a
    /// non-number. Fractions and values beyond 32 bits, such as 1.5 or 3000000000, end in the
    /// FormatException.
    /// </summary>
    private static int Int(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException(name + " is not a whole number.");

    /// <summary>
    /// A number too large for a float, such as 1e39, can parse as infinity, which the IsFinite test
    /// rejects.
    /// </summary>
    private static float Float(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new FormatException(name + " is not a number.");
}
