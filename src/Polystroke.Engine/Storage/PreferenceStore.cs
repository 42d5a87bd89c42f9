using System.Globalization;
using System.Text;

namespace Polystroke.Engine;

/// <summary>
/// The player's preference store: strings, integers and floats under string keys, written only by <see cref="Save"/>.
/// It holds the player's progress, so saving never leaves a half-written file behind: the whole file is serialized in
/// memory, written to a temporary file in the same folder, flushed to disk, and then swapped in, the previous file
/// becoming the backup. Loading checks the file (header, every line, count and checksum); a damaged file is moved
/// aside, never overwritten, and the backup is used instead, with an error in the log.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.txt";
    const string Header = "polystroke-preferences 1";

    enum Kind : byte { String, Int, Float }
    readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    readonly Dictionary<string, Entry> m_Values = new(StringComparer.Ordinal);
    readonly Func<string, Stream> m_OpenWrite;

    /// <param name="path">The store's file.</param>
    /// <param name="openWrite">Opens the temporary file for writing; tests pass one that fails part way.</param>
    public PreferenceStore(string path, Func<string, Stream>? openWrite = null)
    {
        FilePath = Path.GetFullPath(path);
        m_OpenWrite = openWrite ?? (p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None));
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";
    /// <summary>Changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }
    public int Count => m_Values.Count;
    public IEnumerable<string> Keys => m_Values.Keys;

    public bool HasKey(string key) => m_Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (m_Values.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (m_Values.Count == 0)
            return;
        m_Values.Clear();
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = new Entry(Kind.String, value ?? "", 0, 0f);
        IsDirty = true;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = new Entry(Kind.Int, "", value, 0f);
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Values[key] = new Entry(Kind.Float, "", 0, value);
        IsDirty = true;
    }

    /// <summary>The stored string, or the default when the key is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        m_Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>Writes the store; false (with an error in the log) when it could not, in which case the file on disk is unchanged.</summary>
    public bool Save()
    {
        byte[] bytes = Serialize();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = m_OpenWrite(TempPath))
            {
                stream.Write(bytes, 0, bytes.Length);
                if (stream is FileStream fs)
                    fs.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            if (File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            TryDelete(TempPath);
            return false;
        }
        IsDirty = false;
        return true;
    }

    /// <summary>Reads the file, falling back to the backup when the file is missing or damaged.</summary>
    public void Load()
    {
        m_Values.Clear();
        IsDirty = false;
        TryDelete(TempPath);
        if (TryRead(FilePath, out var values, out var problem))
        {
            Use(values);
            return;
        }
        bool mainExists = File.Exists(FilePath);
        if (mainExists)
        {
            var aside = MoveAside(FilePath);
            Log.Error($"The preference file {FilePath} is damaged ({problem}); it was moved to {aside ?? "nowhere (move failed)"} and the backup is used.");
            if (aside is null)
                return;
        }
        if (!File.Exists(BackupPath))
            return;
        if (TryRead(BackupPath, out var backup, out var backupProblem))
        {
            Use(backup);
            if (!mainExists)
                Log.Warning($"The preference file {FilePath} was missing; restored from its backup.");
            try { File.Copy(BackupPath, FilePath, overwrite: false); }
            catch (IOException) { }
            return;
        }
        var backupAside = MoveAside(BackupPath);
        Log.Error($"The preference backup {BackupPath} is damaged too ({backupProblem}); moved to {backupAside}; starting with empty preferences.");
    }

    /// <summary>Store at the given path, loaded.</summary>
    public static PreferenceStore Open(string path, Func<string, Stream>? openWrite = null)
    {
        var store = new PreferenceStore(path, openWrite);
        store.Load();
        return store;
    }

    void Use(Dictionary<string, Entry> values)
    {
        foreach (var (k, v) in values)
            m_Values[k] = v;
    }

    static string? MoveAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = $"{path}.damaged{n}";
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException)
            {
                return null;
            }
        }
        return null;
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    byte[] Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (key, e) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case Kind.String: sb.Append("s\t").Append(Escape(key)).Append('\t').Append(Escape(e.Text)); break;
                case Kind.Int: sb.Append("i\t").Append(Escape(key)).Append('\t').Append(e.Int.ToString(CultureInfo.InvariantCulture)); break;
                default: sb.Append("f\t").Append(Escape(key)).Append('\t').Append(e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
            }
            sb.Append('\n');
        }
        var body = Encoding.UTF8.GetBytes(sb.ToString());
        var end = Encoding.UTF8.GetBytes($"end\t{m_Values.Count}\t{Hash(body, body.Length):x16}\n");
        var all = new byte[body.Length + end.Length];
        body.CopyTo(all, 0);
        end.CopyTo(all, body.Length);
        return all;
    }

    static bool TryRead(string path, out Dictionary<string, Entry> values, out string problem)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        problem = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                problem = "missing";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
        // The end line is the last line; the checksum covers everything before it.
        int endStart = bytes.Length >= 2 ? Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1 : 0;
        if (bytes.Length == 0 || bytes[^1] != (byte)'\n' || endStart <= 0)
        {
            problem = "truncated";
            return false;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8";
            return false;
        }
        var lines = text.Split('\n');
        // lines: header, entries..., end, "" (after the final newline)
        if (lines.Length < 3 || lines[0] != Header)
        {
            problem = "bad header";
            return false;
        }
        var endParts = lines[^2].Split('\t');
        if (endParts.Length != 3 || endParts[0] != "end"
            || !int.TryParse(endParts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !ulong.TryParse(endParts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
        {
            problem = "no end line";
            return false;
        }
        if (Hash(bytes, endStart) != hash)
        {
            problem = "checksum mismatch";
            return false;
        }
        for (int i = 1; i < lines.Length - 2; i++)
        {
            var parts = lines[i].Split('\t');
            if (parts.Length != 3 || !TryUnescape(parts[1], out var key) || !TryParseEntry(parts[0], parts[2], out var entry))
            {
                problem = $"bad line {i + 1}";
                return false;
            }
            values[key] = entry;
        }
        if (values.Count != count)
        {
            problem = "entry count mismatch";
            return false;
        }
        return true;
    }

    static bool TryParseEntry(string kind, string value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case "s":
                if (!TryUnescape(value, out var s))
                    return false;
                entry = new Entry(Kind.String, s, 0, 0f);
                return true;
            case "i":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                    return false;
                entry = new Entry(Kind.Int, "", i, 0f);
                return true;
            case "f":
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                    return false;
                entry = new Entry(Kind.Float, "", 0, f);
                return true;
            default:
                return false;
        }
    }

    static ulong Hash(byte[] data, int length)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < length; i++)
        {
            h ^= data[i];
            h *= 1099511628211UL;
        }
        return h;
    }

    static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\\\t\n\r") < 0)
            return s;
        var sb = new StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    static bool TryUnescape(string s, out string result)
    {
        if (s.IndexOf('\\') < 0)
        {
            result = s;
            return true;
        }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i == s.Length)
            {
                result = "";
                return false;
            }
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: result = ""; return false;
            }
        }
        result = sb.ToString();
        return true;
    }
}

/// <summary>The running host's preference store (in the data folder), loaded on first use.</summary>
public static class Preferences
{
    static PreferenceStore Store => EngineHost.Require().Preferences;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool Save() => Store.Save();
}
