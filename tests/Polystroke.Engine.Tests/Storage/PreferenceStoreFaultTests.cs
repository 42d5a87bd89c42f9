/*
 * Puts faults in the way of a PreferenceStore and checks which value is read back, what is logged
 * and which files remain. Most tests begin with TwoSaves, so reading "first" proves that the
 * backup was used. Some faults are made on the real disk, by Damage or by an obstacle at the
 * file's path; others come from Files, which wraps the real operations and refuses some by switch.
 * CopyOf then opens the backup as a store of its own, to show what it holds.
 */
namespace Polystroke.Engine.Tests.Storage;

/// <summary>
/// The progress store when its folder or files work against it: a folder that cannot be written (played by file
/// operations that refuse every change, as a read-only mount does), renames that fail, damaged files piling up,
/// and things that are not the store's file in its place.
/// </summary>
public sealed class PreferenceStoreFaultTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "prefs-fault-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(m_Folder, PreferenceStore.FileName);

    public PreferenceStoreFaultTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
            Directory.Delete(m_Folder, true);
    }

    /// <summary>Real file operations with switches: refuse every change, refuse renames aside, count the bytes read.</summary>
    private sealed class Files : PreferenceFiles
    {
        public bool ReadOnly;
        public bool RefuseMovesAside;
        public long BytesRead;

        /// <summary>
        /// Called ahead of the real operation, so a refused change leaves the disk untouched. The
        /// switch is read on every call, so a test can turn it while a store is open.
        /// </summary>
        private void Check(string what)
        {
            if (ReadOnly)
                throw new UnauthorizedAccessException($"Access to the path '{what}' is denied.");
        }

        /// <summary>
        /// Reading stays allowed under ReadOnly, as on a read-only mount.
        /// </summary>
        public override Stream OpenRead(string path) => new Counting(base.OpenRead(path), this);
        public override Stream OpenWrite(string path) { Check(path); return base.OpenWrite(path); }
        /// <summary>
        /// A folder that already exists needs no change, so only the creation of a missing one is
        /// refused.
        /// </summary>
        public override void CreateFolder(string path) { if (!Directory.Exists(path)) Check(path); base.CreateFolder(path); }
        public override void Replace(string source, string destination, string backup) { Check(destination); base.Replace(source, destination, backup); }
        public override void Copy(string source, string destination) { Check(destination); base.Copy(source, destination); }
        public override void Delete(string path) { Check(path); base.Delete(path); }

        public override void Move(string source, string destination, bool overwrite)
        {
            Check(destination);
            // Refuses only names with ".damaged", the ones a bad file is set aside under. Other
            // renames still go through, so a save can succeed while the bad file stays where it
            // is.
            if (RefuseMovesAside && destination.Contains(".damaged", StringComparison.Ordinal))
                throw new IOException("Device or resource busy");
            base.Move(source, destination, overwrite);
        }

        private sealed class Counting(Stream inner, Files owner) : Stream
        {
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            /// <summary>
            /// The other Read overloads of Stream end up here by default, so counting in this one
            /// covers them as well.
            /// </summary>
            public override int Read(byte[] buffer, int offset, int count)
            {
                int n = inner.Read(buffer, offset, count);
                owner.BytesRead += n;
                return n;
            }

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                    inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }

    /// <summary>"first" in the backup and "second" in the file, as two saves leave them.</summary>
    private void TwoSaves()
    {
        // The store is opened afresh for each value, so the second save finds the file of the
        // first and turns it into the backup.
        foreach (var value in new[] { "first", "second" })
        {
            var store = PreferenceStore.Open(FilePath);
            store.SetString("Times", value);
            Assert.True(store.Save());
        }
    }

    private static void Damage(string path, string how)
    {
        switch (how)
        {
            case "missing": File.Delete(path); break;
            // Cuts the file to its first 20 bytes; the range would throw on a file shorter than
            // that.
            case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(path)[..20]); break;
            // Any other text is not a keyword but becomes the whole content of the file.
            default: File.WriteAllText(path, how + "\n"); break;
        }
    }

    /// <summary>
    /// Holds names and contents, so comparing two snapshots reveals a file that was added, removed
    /// or altered.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(m_Folder).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);

    [Theory]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void In_a_folder_that_cannot_be_written_the_backup_is_played_and_the_log_says_once_that_progress_cannot_be_saved(string damage)
    {
        TwoSaves();
        Damage(FilePath, damage);
        var before = Snapshot();
        var files = new Files { ReadOnly = true };

        using var capture = Log.Capture();
        var store = PreferenceStore.Open(FilePath, files);
        Assert.Equal("first", store.GetString("Times"));
        store.SetString("Times", "third");
        Assert.False(store.Save());
        store.SetString("Times", "fourth");
        Assert.False(store.Save());

        // Both wordings count toward the one message, over the opening and the two failed saves
        // together, so a log entry for each failure would break this.
        Assert.Single(capture.Errors, e => e.Contains("cannot be saved", StringComparison.Ordinal) || e.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot());
        // A failed save does not drop the value: it stays in memory, which is what lets the retry
        // below write it.
        Assert.Equal("fourth", store.GetString("Times"));

        // Once the folder can be written again, the progress of the session lands and the good backup is kept.
        files.ReadOnly = false;
        Assert.True(store.Save());
        Assert.Equal("fourth", PreferenceStore.Open(FilePath).GetString("Times"));
        Assert.Equal("first", PreferenceStore.Open(store.BackupPath + ".probe", new CopyOf(store.BackupPath)).GetString("Times"));
    }

    /// <summary>Reads another file in place of the one asked for: opens a backup as if it were a store's file.</summary>
    private sealed class CopyOf(string source) : PreferenceFiles
    {
        /// <summary>
        /// Only the ".probe" name is reported as present, with the size and kind of the source.
        /// Whatever else the store looks for, such as a backup of its own, is missing, so a value
        /// read this way can only come from the source and not from a fallback.
        /// </summary>
        public override FileProbe Probe(string path) => path.EndsWith(".probe", StringComparison.Ordinal) ? base.Probe(source) : new FileProbe(EntryKind.Missing, 0);
        public override Stream OpenRead(string path) => base.OpenRead(source);
    }

    /// <summary>
    /// With false the file is bad when the store opens it; with true the store loads a good file
    /// that goes bad while it is open. Either way the save has to replace the bad file without
    /// first turning it into the backup, which would overwrite "first", the last good copy.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_file_that_stays_in_place_never_becomes_the_backup(bool damagedAfterLoading)
    {
        TwoSaves();
        var files = new Files { RefuseMovesAside = true };
        if (!damagedAfterLoading)
            Damage(FilePath, "truncated");
        var store = PreferenceStore.Open(FilePath, files);
        // The store has already accepted this file, so only a look at it during the save can tell
        // that it has changed.
        if (damagedAfterLoading)
            Damage(FilePath, "not ours");
        store.SetString("Times", "third");
        Assert.True(store.Save());

        Assert.Equal("third", PreferenceStore.Open(FilePath).GetString("Times"));
        Assert.Equal("first", PreferenceStore.Open(store.BackupPath + ".probe", new CopyOf(store.BackupPath)).GetString("Times"));
    }

    [Fact]
    public void Only_the_newest_three_damaged_files_are_kept_aside()
    {
        TwoSaves();
        for (int start = 1; start <= 6; start++)
        {
            File.WriteAllText(FilePath, $"damaged start {start}\n");
            // The backup has to answer at each of the six starts, so recovering from it must not
            // use it up.
            Assert.Equal("first", PreferenceStore.Open(FilePath).GetString("Times"));
            // File.Delete does nothing if the file is already gone, so this works whether or not
            // the opening left something in place.
            File.Delete(FilePath);
        }
        // GetFiles promises no order, so the texts are sorted; they differ only in the digit,
        // which makes it the order of the starts.
        var kept = Directory.GetFiles(m_Folder, PreferenceStore.FileName + ".damaged*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["damaged start 4\n", "damaged start 5\n", "damaged start 6\n"], kept);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("oversized")]
    public void Something_else_in_the_place_of_the_file_is_refused_unread_and_saving_resumes_once_it_is_gone(string obstacle)
    {
        TwoSaves();
        File.Delete(FilePath);
        switch (obstacle)
        {
            case "folder": Directory.CreateDirectory(FilePath); break;
            // Opening a pipe to read blocks until a writer appears, so a store that simply opened
            // it would hang here.
            case "pipe": System.Diagnostics.Process.Start("mkfifo", [FilePath])!.WaitForExit(); break;
            // The link leads to a source without end, so a read to the end of it would not return.
            case "device": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            default:
                using (var big = File.Create(FilePath))
                    big.SetLength(300L << 20); // sparse: no disk is used
                break;
        }
        var files = new Files();
        using var capture = Log.Capture();
        var store = PreferenceStore.Open(FilePath, files);
        Assert.Equal("first", store.GetString("Times"));
        // The bound of 1 MiB leaves ample room for the small backup but none for reading the 300
        // MiB file.
        Assert.True(files.BytesRead < 1 << 20, $"{files.BytesRead} bytes read");
        Assert.NotEmpty(capture.Errors);

        store.SetString("Times", "third");
        // An oversized file is still an ordinary file, and the store must get past it without
        // help. The other three block the save until the test removes them.
        if (obstacle != "oversized")
        {
            Assert.False(store.Save());
            // Directory.Delete without the recursive flag throws on a folder with content, so this
            // also shows that the store put nothing inside.
            if (obstacle == "folder")
                Directory.Delete(FilePath);
            else
                File.Delete(FilePath);
        }
        Assert.True(store.Save());
        Assert.Equal("third", PreferenceStore.Open(FilePath).GetString("Times"));
        Assert.Equal("first", PreferenceStore.Open(store.BackupPath + ".probe", new CopyOf(store.BackupPath)).GetString("Times"));
    }

    [Fact]
    public void The_probe_tells_files_folders_and_devices_apart_without_opening_them()
    {
        File.WriteAllText(FilePath, "12345");
        // The second value is the length in bytes: five ASCII characters, and WriteAllText adds no
        // byte order mark.
        Assert.Equal(new FileProbe(EntryKind.File, 5), FileProbe.Of(FilePath));
        Assert.Equal(EntryKind.Folder, FileProbe.Of(m_Folder).Kind);
        Assert.Equal(EntryKind.Missing, FileProbe.Of(FilePath + ".none").Kind);
        // A path that goes through a file fails with a different system error than a name that is
        // absent, but both have to count as missing.
        Assert.Equal(EntryKind.Missing, FileProbe.Of(Path.Combine(FilePath, "below-a-file")).Kind);
        if (OperatingSystem.IsLinux())
            Assert.Equal(EntryKind.Other, FileProbe.Of("/dev/zero").Kind);
    }
}
