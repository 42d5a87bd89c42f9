using System.Runtime.InteropServices;

namespace Polystroke.Engine;

/// <summary>What sits at a path: nothing, a regular file (with its size), a folder, or something else (a device, a pipe, a socket).</summary>
public enum EntryKind { Missing, File, Folder, Other }

public readonly record struct FileProbe(EntryKind Kind, long Size)
{
    /// <summary>
    /// Looks at the path without opening it: opening a named pipe blocks until someone writes to it, and a
    /// device reads without end. On Linux the kind comes from statx (following links); elsewhere every
    /// non-folder entry counts as a file, and readers bound their reads instead.
    /// </summary>
    public static FileProbe Of(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatx(path, out var probe))
            return probe;
        if (Directory.Exists(path))
            return new FileProbe(EntryKind.Folder, 0);
        var info = new FileInfo(path);
        return info.Exists ? new FileProbe(EntryKind.File, info.Length) : new FileProbe(EntryKind.Missing, 0);
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int StatxModeOffset = 28, StatxSizeOffset = 40;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool TryStatx(string path, out FileProbe probe)
    {
        probe = default;
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (result != 0)
        {
            // ENOENT and ENOTDIR: nothing there. Any other failure (no permission to look) is left to the portable path.
            int errno = Marshal.GetLastPInvokeError();
            if (errno is 2 or 20)
            {
                probe = new FileProbe(EntryKind.Missing, 0);
                return true;
            }
            return false;
        }
        int mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & SIfMt;
        long size = BitConverter.ToInt64(buffer, StatxSizeOffset);
        probe = mode switch
        {
            SIfReg => new FileProbe(EntryKind.File, size),
            SIfDir => new FileProbe(EntryKind.Folder, 0),
            _ => new FileProbe(EntryKind.Other, 0),
        };
        return true;
    }
}

/// <summary>
/// The file operations of <see cref="PreferenceStore"/>, in one place so that tests can play a folder that
/// cannot be written, a disk that fills up part way, or an entry that is in the way.
/// </summary>
public class PreferenceFiles
{
    public virtual FileProbe Probe(string path) => FileProbe.Of(path);
    public virtual Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
    public virtual Stream OpenWrite(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);
    /// <summary>Puts <paramref name="source"/> in the place of <paramref name="destination"/>, which becomes <paramref name="backup"/>.</summary>
    public virtual void Replace(string source, string destination, string backup) => File.Replace(source, destination, backup, ignoreMetadataErrors: true);
    public virtual void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);
    public virtual void Copy(string source, string destination) => File.Copy(source, destination, overwrite: false);
    public virtual void Delete(string path) => File.Delete(path);
    /// <summary>The names in the folder of <paramref name="path"/> that start with its file name and <paramref name="suffix"/>.</summary>
    public virtual IEnumerable<string> Siblings(string path, string suffix) =>
        Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + suffix + "*");
}
