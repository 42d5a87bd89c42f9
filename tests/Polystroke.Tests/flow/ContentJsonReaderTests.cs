/*
 * Holds the hand-written JSON reader to the serializer context that writes the content. For each
 * record type, one test fills all properties, writes them with the context, reads them back and
 * compares; the others cover lenient syntax and refused input on the level record. ShapeOf links a
 * record name to its type and reader, and Sample supplies the values, so a new record type or
 * property type needs an entry there.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Tests.Flow;

// The content is written through the serializer's context and read by hand: both must agree on every record.
public class ContentJsonReaderTests
{
    /// <summary>
    /// Each name needs an arm in ShapeOf, or its case stops with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Records => ["Level", "Package", "PackageList", "LevelList", "ColorProfile", "CustomColors", "Audio", "Loader", "Screenshot"];

    /// <summary>
    /// Returns the type the writer serializes, the reader for it and the property names that reader
    /// accepts. The lambdas turn the differently typed results into object, so one test can serve
    /// them all.
    /// </summary>
    private static (Type Type, Func<byte[], object?> Read, IReadOnlyCollection<string> Names) ShapeOf(string record) => record switch
    {
        "Level" => (typeof(LevelJson), b => ContentJsonReader.Level.Read(b), ContentJsonReader.Level.PropertyNames),
        "Package" => (typeof(PackageJson), b => ContentJsonReader.Package.Read(b), ContentJsonReader.Package.PropertyNames),
        "PackageList" => (typeof(PackageListJson), b => ContentJsonReader.PackageList.Read(b), ContentJsonReader.PackageList.PropertyNames),
        "LevelList" => (typeof(LevelListJson), b => ContentJsonReader.LevelList.Read(b), ContentJsonReader.LevelList.PropertyNames),
        "ColorProfile" => (typeof(ColorProfileJson), b => ContentJsonReader.ColorProfile.Read(b), ContentJsonReader.ColorProfile.PropertyNames),
        "CustomColors" => (typeof(CustomColorsJson), b => ContentJsonReader.CustomColors.Read(b), ContentJsonReader.CustomColors.PropertyNames),
        "Audio" => (typeof(AudioJson), b => ContentJsonReader.Audio.Read(b), ContentJsonReader.Audio.PropertyNames),
        "Loader" => (typeof(LoaderJson), b => ContentJsonReader.Loader.Read(b), ContentJsonReader.Loader.PropertyNames),
        "Screenshot" => (typeof(ScreenshotJson), b => ContentJsonReader.Screenshot.Read(b), ContentJsonReader.Screenshot.PropertyNames),
        _ => throw new ArgumentOutOfRangeException(nameof(record)),
    };

    /// <summary>
    /// The seed is the property's index, so properties of the same type mostly get different values
    /// and a reader that swaps two of them is caught. Nullable types are unwrapped first. A type
    /// without an arm throws, so a new property type cannot slip by untested.
    /// </summary>
    private static object? Sample(Type type, int seed) => (Nullable.GetUnderlyingType(type) ?? type) switch
    {
        var t when t == typeof(string) => "name" + seed,
        var t when t == typeof(string[]) => new[] { "a" + seed, "b" },
        var t when t == typeof(int) => 7 + seed,
        var t when t == typeof(float) => 0.25f + seed,
        var t when t == typeof(bool) => seed % 2 == 0,
        var t when t == typeof(Vector3) => new Vector3(1, 2.5f, seed),
        var t when t == typeof(Quaternion) => new Quaternion(0, 0.1f, 0.5f, 0.86f),
        var t when t == typeof(Color) => new Color(0.1f, 0.2f, seed / 100f, 1f),
        var t when t == typeof(Color[]) => new[] { new Color(0, 0.5f, 1, 1), new Color(0.3f, 0.3f, 0.3f, 0.5f) },
        var t when t == typeof(byte[]) => new byte[] { 1, 2, (byte)seed },
        _ => throw new NotSupportedException(type.Name),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_property_the_writer_knows_reads_back_the_same(string record)
    {
        var (type, read, names) = ShapeOf(record);
        var properties = type.GetProperties();
        // Compared in both directions: a property the reader lacks fails, and so does a reader
        // name the type no longer has.
        Assert.Equal(properties.Select(p => p.Name).Order(), names.Order());

        var value = Activator.CreateInstance(type)!;
        for (int i = 0; i < properties.Length; i++)
            properties[i].SetValue(value, Sample(properties[i].PropertyType, i));
        var info = ContentJsonContext.Default.GetTypeInfo(type)!;
        byte[] written = JsonSerializer.SerializeToUtf8Bytes(value, info);

        var back = read(written);
        Assert.NotNull(back);
        // Compares the two as written text, because the records hold arrays, which Equals would
        // compare by reference.
        Assert.Equal(Encoding.UTF8.GetString(written), Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(back, info)));
    }

    [Fact]
    public void Comments_trailing_commas_and_nulls_are_read_as_the_writer_allows()
    {
        // The text has a comment before the record and a comma after its last property; both must
        // be accepted.
        var level = ContentJsonReader.Level.Read("""
            // a hand-edited level
            { "Identifier": "x", "Model": null, "DependsOn": ["a", null], "EdgeColor": [1, 0, 0, 1], }
            """u8)!;
        Assert.Equal("x", level.Identifier);
        Assert.Null(level.Model);
        // A null inside an array is kept as an entry, not dropped.
        Assert.Equal(["a", null!], level.DependsOn!);
        Assert.Equal(new Color(1, 0, 0, 1), level.EdgeColor);
        // The literal null is no error at this level and gives a null record; the loader is the
        // one that refuses it.
        Assert.Null(ContentJsonReader.Level.Read("null"u8));
    }

    /// <summary>
    /// The second value must occur in the error message. An empty one matches any message, so those
    /// cases check just the exception type. The lower-case identifier shows that property names are
    /// matched by case.
    /// </summary>
    [Theory]
    [InlineData("""{"Nope": 1}""", "Nope")]
    [InlineData("""{"Identifier": 3}""", "string")]
    [InlineData("""{"StartingVertex": 1.5}""", "whole number")]
    [InlineData("""{"ModelRotation": 1}""", "true or false")]
    [InlineData("""{"EdgeColor": [1, 0, 0]}""", "colour")]
    [InlineData("""{"DependsOn": "a"}""", "array")]
    [InlineData("""{"SerializedRiddle": "not base 64!"}""", "base-64")]
    [InlineData("""[1]""", "object")]
    [InlineData("""{"identifier": "a"}""", "identifier")]
    [InlineData("""{} {}""", "")]
    [InlineData("""{"Identifier": "a" """, "")]
    [InlineData("", "")]
    public void Damaged_records_are_refused(string json, string reason)
    {
        // ThrowsAny also accepts subclasses, which is needed because System.Text.Json throws one
        // derived from JsonException for malformed text.
        var error = Assert.ThrowsAny<JsonException>(() => ContentJsonReader.Level.Read(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, error.Message);
    }
}
