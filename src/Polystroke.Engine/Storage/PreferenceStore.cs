using System.Globalization;
using System.Text;

namespace Polystroke.Engine;

/// <summary>
/// The player's preference store: strings, integers and floats under string keys, written only by <see cref="Save"/>.
/// It holds the player's progress, so saving never leaves a half-written file behind: the whole file is serialized in
/// memory, written to a temporary file in the same folder, flushed to disk, and then swapped in, the previous file
/// becoming the backup. Loading checks the file (kind and size before reading, then header, every line, count and
/// checksum); a damaged file is moved aside (the newest <see cref="DamagedCopiesKept"/> are kept), never overwritten,
/// and the backup is used instead, with an error in the log. A file that did not load never becomes the backup.
/// Neither <see cref="Load"/> nor <see cref="Save"/> throws: a folder that cannot be written leaves the progress
/// that was read in play, and the log says once that it cannot be saved.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.txt";
    private const string Header = "polystroke-preferences 1";

    /// <summary>Larger files are refused before reading: the store's own files are a few kilobytes.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>Damaged files moved aside beyond this many (the oldest first) are deleted.</summary>
    public const int DamagedCopiesKept = 3;
    private const string DamagedSuffix = ".damaged";

    private enum Kind : byte { String, Int, Float }
    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    /// <summary>How a read of one of the store's files went.</summary>
    private enum ReadResult { Loaded, Missing, Damaged, InTheWay }

    private readonly Dictionary<string, Entry> m_Values = new(StringComparer.Ordinal);
    private readonly PreferenceFiles m_Files;
    private bool m_CannotSaveSaid;

    /// <param name="path">The store's file.</param>
    /// <param name="openWrite">Opens the temporary file for writing; tests pass one that fails part way.</param>
    public PreferenceStore(string path, Func<string, Stream>? openWrite = null)
        : this(path, openWrite is null ? new PreferenceFiles() : new WriteThrough(openWrite))
    {
    }

    /// <param name="path">The store's file.</param>
    /// <param name="files">The file operations; tests pass ones that fail as a read-only folder or a full disk would.</param>
    public PreferenceStore(string path, PreferenceFiles files)
    {
        FilePath = Path.GetFullPath(path);
        m_Files = files;
    }

    private sealed class WriteThrough(Func<string, Stream> openWrite) : PreferenceFiles
    {
        public override Stream OpenWrite(string path) => openWrite(path);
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

    /// <summary>
    /// Writes the store; false when it could not, in which case the files on disk are unchanged. The first failure
    /// after a load or a good save is logged as an error, later ones are not: the player is told once.
    /// </summary>
    public bool Save()
    {
        try
        {
            byte[] bytes = Serialize();
            m_Files.CreateFolder(Path.GetDirectoryName(FilePath)!);
            using (var stream = m_Files.OpenWrite(TempPath))
            {
                stream.Write(bytes, 0, bytes.Length);
                if (stream is FileStream fs)
                    fs.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            PutTempInPlace();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            TryDelete(TempPath);
            if (!m_CannotSaveSaid)
                Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            m_CannotSaveSaid = true;
            return false;
        }
        IsDirty = false;
        m_CannotSaveSaid = false;
        return true;
    }

    /// <summary>
    /// The written temporary file becomes the store's file. The file it replaces becomes the backup only when it
    /// loads: a damaged file (one that could not be moved aside at load, or was damaged since) is moved aside or
    /// overwritten, and the backup is left as it is.
    /// </summary>
    private void PutTempInPlace()
    {
        var here = m_Files.Probe(FilePath);
        switch (here.Kind)
        {
            case EntryKind.Missing:
                m_Files.Move(TempPath, FilePath, overwrite: false);
                return;
            case EntryKind.File:
                if (TryRead(FilePath, out _, out var problem) == ReadResult.Loaded)
                {
                    m_Files.Replace(TempPath, FilePath, BackupPath);
                    return;
                }
                var aside = MoveAside(FilePath, out _);
                Log.Error($"The preference file {FilePath} is damaged ({problem}); it is " +
                          (aside is null ? "overwritten" : $"moved to {aside}") + " and the backup kept as it is.");
                m_Files.Move(TempPath, FilePath, overwrite: aside is null);
                return;
            default:
                throw new IOException($"{Describe(here.Kind)} is in the place of the preference file");
        }
    }

    /// <summary>Reads the file, falling back to the backup when the file is missing, damaged or something else is in its place.</summary>
    public void Load()
    {
        m_Values.Clear();
        IsDirty = false;
        m_CannotSaveSaid = false;
        try
        {
            LoadFiles();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Every expected failure is handled below; this is the store's promise that a start never stops here.
            m_Values.Clear();
            Log.Error($"The preferences in {FilePath} could not be read ({ex.Message}); starting with empty preferences.");
        }
    }

    private void LoadFiles()
    {
        TryDelete(TempPath);
        var main = TryRead(FilePath, out var values, out var problem);
        if (main == ReadResult.Loaded)
        {
            Use(values);
            return;
        }
        // Why the store's file cannot be put back from the backup, if it cannot; null when it can.
        string? cannotRestore = null;
        string? trouble = null;
        if (main == ReadResult.Damaged)
        {
            var aside = MoveAside(FilePath, out var moveProblem);
            if (aside is null)
                cannotRestore = $"the damaged file could not be moved aside: {moveProblem}";
            trouble = $"The preference file {FilePath} is damaged ({problem}); " +
                      (aside is null ? $"it could not be moved aside ({moveProblem}), so it is left in place" : $"it was moved to {aside}");
        }
        else if (main == ReadResult.InTheWay)
        {
            cannotRestore = problem;
            m_CannotSaveSaid = true;
            trouble = $"The preference file {FilePath} cannot be used ({problem}), and progress cannot be saved until that name is free";
        }

        var backup = TryRead(BackupPath, out var backupValues, out var backupProblem);
        if (backup == ReadResult.Loaded)
        {
            Use(backupValues);
            if (trouble != null)
                Log.Error(trouble + "; the backup is used.");
            else
                Log.Warning($"The preference file {FilePath} was missing; restored from its backup.");
            if (cannotRestore is null)
            {
                try
                {
                    m_Files.Copy(BackupPath, FilePath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    cannotRestore = ex.Message;
                }
            }
            if (cannotRestore is not null && main != ReadResult.InTheWay)
                SayCannotSave($"the backup {BackupPath} is read where it is ({cannotRestore})");
            return;
        }
        if (trouble != null)
            Log.Error(trouble + (backup == ReadResult.Missing ? "; there is no backup, so play starts with empty preferences." : "."));
        if (backup == ReadResult.Damaged)
        {
            var backupAside = MoveAside(BackupPath, out var moveProblem);
            Log.Error($"The preference backup {BackupPath} is damaged too ({backupProblem}); " +
                      (backupAside is null ? $"it could not be moved aside ({moveProblem})" : $"moved to {backupAside}") + "; starting with empty preferences.");
        }
        else if (backup == ReadResult.InTheWay)
            Log.Error($"The preference backup {BackupPath} cannot be used ({backupProblem}); starting with empty preferences.");
        if (main == ReadResult.Damaged && cannotRestore is not null)
            SayCannotSave(cannotRestore);
    }

    private void SayCannotSave(string why)
    {
        if (m_CannotSaveSaid)
            return;
        m_CannotSaveSaid = true;
        Log.Error($"Progress cannot be saved in {Path.GetDirectoryName(FilePath)}: {why}. Play goes on with the progress that was read.");
    }

    /// <summary>Store at the given path, loaded.</summary>
    public static PreferenceStore Open(string path, Func<string, Stream>? openWrite = null)
    {
        var store = new PreferenceStore(path, openWrite);
        store.Load();
        return store;
    }

    /// <summary>Store at the given path over the given file operations, loaded.</summary>
    public static PreferenceStore Open(string path, PreferenceFiles files)
    {
        var store = new PreferenceStore(path, files);
        store.Load();
        return store;
    }

    private void Use(Dictionary<string, Entry> values)
    {
        foreach (var (k, v) in values)
            m_Values[k] = v;
    }

    private static string Describe(EntryKind kind) => kind == EntryKind.Folder ? "a folder" : "a device or pipe";

    /// <summary>
    /// Renames the file to the next "name.damagedN" and deletes the oldest such copies beyond
    /// <see cref="DamagedCopiesKept"/>. Null (with the reason) when the rename fails.
    /// </summary>
    private string? MoveAside(string path, out string problem)
    {
        problem = "";
        try
        {
            var numbered = DamagedCopies(path);
            int next = numbered.Count == 0 ? 1 : numbered[^1].Number + 1;
            var aside = $"{path}{DamagedSuffix}{next}";
            m_Files.Move(path, aside, overwrite: false);
            numbered.Add((next, aside));
            for (int i = 0; i < numbered.Count - DamagedCopiesKept; i++)
                TryDelete(numbered[i].Path);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The damaged copies of the file kept aside, oldest (lowest number) first.</summary>
    private List<(int Number, string Path)> DamagedCopies(string path)
    {
        var list = new List<(int, string)>();
        string prefix = Path.GetFileName(path) + DamagedSuffix;
        foreach (var sibling in m_Files.Siblings(path, DamagedSuffix))
        {
            var name = Path.GetFileName(sibling);
            if (name.Length > prefix.Length && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                list.Add((n, sibling));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (m_Files.Probe(path).Kind == EntryKind.File)
                m_Files.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    private byte[] Serialize()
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

    private ReadResult TryRead(string path, out Dictionary<string, Entry> values, out string problem)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        problem = "";
        byte[] bytes;
        try
        {
            var probe = m_Files.Probe(path);
            switch (probe.Kind)
            {
                case EntryKind.Missing:
                    problem = "missing";
                    return ReadResult.Missing;
                case EntryKind.Folder or EntryKind.Other:
                    problem = Describe(probe.Kind) + " is in its place";
                    return ReadResult.InTheWay;
            }
            if (probe.Size > MaxFileBytes)
            {
                problem = $"{probe.Size} bytes, more than the {MaxFileBytes} a preference file can hold";
                return ReadResult.Damaged;
            }
            if (ReadAtMost(path, MaxFileBytes) is not { } read)
            {
                problem = $"more than the {MaxFileBytes} bytes a preference file can hold";
                return ReadResult.Damaged;
            }
            bytes = read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = ex.Message;
            return ReadResult.InTheWay;
        }
        return Parse(bytes, values, out problem) ? ReadResult.Loaded : ReadResult.Damaged;
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/> (it may have grown since it was measured).</summary>
    private byte[]? ReadAtMost(string path, long limit)
    {
        using var stream = m_Files.OpenRead(path);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit)
                return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static bool Parse(byte[] bytes, Dictionary<string, Entry> values, out string problem)
    {
        problem = "";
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

    private static bool TryParseEntry(string kind, string value, out Entry entry)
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

    private static ulong Hash(byte[] data, int length)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < length; i++)
        {
            h ^= data[i];
            h *= 1099511628211UL;
        }
        return h;
    }

    private static string Escape(string s)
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

    private static bool TryUnescape(string s, out string result)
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
    private static PreferenceStore Store => EngineHost.Require().Preferences;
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
