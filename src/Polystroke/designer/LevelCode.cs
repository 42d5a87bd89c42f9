using System.Buffers.Binary;
using System.Text;
using Polystroke.Core;
using Polystroke.Flow;

namespace Polystroke.Designer;

/// <summary>
/// A level shared as text: a version byte, the model's name (a length byte and its ASCII letters), the riddle
/// bytes and a CRC-32 of everything before it (four bytes, little-endian), written in URL-safe Base64 without
/// padding. The riddle's first walk byte is the level's starting vertex.
/// </summary>
public static class LevelCode
{
    public const byte Version = 1;
    private const int ChecksumLength = 4;

    /// <summary>The code of a riddle over a model; throws ArgumentException for a model name no code can carry.</summary>
    public static string Encode(string modelName, byte[] riddle)
    {
        if (!ContentLoader.IsAssetName(modelName) || modelName.Length > byte.MaxValue)
            throw new ArgumentException($"\"{modelName}\" is not a model name a level code can carry.", nameof(modelName));
        var bytes = new List<byte>(3 + modelName.Length + riddle.Length + ChecksumLength) { Version, (byte)modelName.Length };
        bytes.AddRange(Encoding.ASCII.GetBytes(modelName));
        bytes.AddRange(riddle);
        Span<byte> crc = stackalloc byte[ChecksumLength];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32(bytes.ToArray()));
        bytes.AddRange(crc.ToArray());
        return Convert.ToBase64String(bytes.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The code of a level record; throws ArgumentException when it has no model or no riddle.</summary>
    public static string Encode(LevelSettings level)
    {
        if (level.ModelName == null)
            throw new ArgumentException($"The {level} has no model.", nameof(level));
        if (level.SerializedRiddle is not { Length: > 0 } riddle)
            throw new ArgumentException($"The {level} has no riddle yet.", nameof(level));
        return Encode(level.ModelName, riddle);
    }

    /// <summary>
    /// Reads a code into a new level record over one of the catalogue's models (colours and placement as a new
    /// level has them). False with a message for the player when the code is damaged or foreign; nothing else changes.
    /// </summary>
    public static bool TryDecode(string? code, ContentCatalogue catalogue, out LevelSettings? level, out string? error)
    {
        level = null;
        if (!TryRead(code, out byte[] bytes, out error))
            return false;
        if (bytes[0] != Version)
            return Fail($"The level code is of version {bytes[0]}; this game reads version {Version}.", out error);
        int nameLength = bytes[1];
        int riddleStart = 2 + nameLength;
        if (bytes.Length < riddleStart + 1 + ChecksumLength)
            return Fail("The level code is too short to hold a level.", out error);
        string model = Encoding.ASCII.GetString(bytes, 2, nameLength);
        if (!ContentLoader.IsAssetName(model) || !catalogue.Models.ContainsKey(model))
            return Fail($"The level code needs the model \"{model}\", which this game does not have.", out error);
        byte[] riddle = bytes[riddleStart..^ChecksumLength];
        if (!RiddleBytes.TryRead(riddle, "from a level code", out var vertices, out var edges, out _, out _)
            || vertices!.Length == 0 || edges!.Length == 0)
            return Fail("The level code's puzzle is damaged.", out error);
        level = new LevelSettings
        {
            Name = "code-" + model,
            ModelName = model,
            SerializedRiddle = riddle,
            StartingVertex = riddle[2 + 2 * riddle[0]],
            ShapeRotation = System.Numerics.Quaternion.Identity,
        };
        foreach (var known in catalogue.Levels.Values)
        {
            if (known.ModelName == model && known.ShapePrefab != null)
            {
                level.ShapePrefab = known.ShapePrefab;
                break;
            }
        }
        level.ShapePrefab ??= Scenes.SceneTemplates.Model(model, catalogue.Models[model]);
        return true;
    }

    private static bool TryRead(string? code, out byte[] bytes, out string? error)
    {
        bytes = [];
        string text = (code ?? "").Trim();
        if (text.Length == 0)
            return Fail("There is no level code on the clipboard.", out error);
        string base64 = text.Replace('-', '+').Replace('_', '/');
        base64 += new string('=', (4 - base64.Length % 4) % 4);
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return Fail("That is not a level code.", out error);
        }
        if (bytes.Length < 2 + ChecksumLength)
            return Fail("That is not a level code.", out error);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - ChecksumLength));
        if (Crc32(bytes.AsSpan(0, bytes.Length - ChecksumLength)) != stored)
            return Fail("The level code is damaged (its checksum does not match).", out error);
        error = null;
        return true;
    }

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }

    private static readonly uint[] s_CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 of zlib and PNG.</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
            crc = s_CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
