using Polystroke.Flow;

namespace Polystroke.Designer;

/// <summary>
/// Writes the content records the designer changes. A record file is replaced atomically: the new bytes go to a
/// temporary file in the same folder, are flushed to the disk, and the temporary file is then moved over the
/// record in one rename, so a reader sees the old record or the new one and never a half-written file. The
/// record it replaces is kept beside it as NAME.json.bak (one backup, the version before the last save).
/// </summary>
public static class RecordFiles
{
    public const string BackupExtension = ".bak";
    public const string TemporaryPrefix = ".";
    public const string TemporaryExtension = ".saving";

    /// <summary>Runs between the flushed temporary file and the move; tests interrupt a save here.</summary>
    internal static Action<string>? BeforeMove;

    public static string LevelPath(string contentRoot, LevelSettings level) =>
        Path.Combine(contentRoot, ContentCatalogue.LevelsFolder, level.Name + ".json");

    public static string PackagePath(string contentRoot, PackageSettings package) =>
        Path.Combine(contentRoot, ContentCatalogue.PackagesFolder, package.Name + ".json");

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>; throws IOException (or access errors) and leaves the old file in place on failure.</summary>
    public static void ReplaceAtomically(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, TemporaryPrefix + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + TemporaryExtension);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
                File.Copy(path, path + BackupExtension, overwrite: true);
            BeforeMove?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    /// <summary>Writes a level's record file in the content folder from the record as it stands in memory.</summary>
    public static void WriteLevel(string contentRoot, LevelSettings level) =>
        ReplaceAtomically(LevelPath(contentRoot, level), ContentWriter.LevelRecordBytes(level));

    /// <summary>Writes a package's record file (its level list) from the record as it stands in memory.</summary>
    public static void WritePackage(string contentRoot, PackageSettings package) =>
        ReplaceAtomically(PackagePath(contentRoot, package), ContentWriter.PackageRecordBytes(package));
}
