/*
 * Checks what a preference store leaves on disk after saves, failed writes, damaged files and lost
 * files. Each test works on real files in a temp folder with a unique name, which the constructor
 * creates and Dispose removes with its contents. Most tests save through one store and then open a
 * second one on the same path, so the values they compare come from the file and not from the
 * first store's memory. Two saves in a row are how a backup comes about: the second leaves the
 * contents of the first behind as the backup.
 */
namespace Polystroke.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(m_Folder, PreferenceStore.FileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
            Directory.Delete(m_Folder, true);
    }

    /// <summary>Accepts some bytes, then fails as a full disk or a crash would.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Bytes passed on to the inner stream so far. It stops at failAfter, because Write caps
        /// each count by what remains.
        /// </summary>
        private int m_Written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // With failAfter 10, a first write of 40 bytes passes 10 on and then throws, so a
            // partial file is left behind. Once the allowance is used up, allowed is 0 and a
            // further non-empty write throws without touching the inner stream.
            int allowed = Math.Min(count, failAfter - m_Written);
            if (allowed > 0)
                inner.Write(buffer, offset, allowed);
            m_Written += allowed;
            if (allowed < count)
                throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file, so that its open handle does not stand in the way of deleting
            // the temporary file after the failure.
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Opens whatever is already at FilePath, sets the values and saves exactly once. Calling it
    /// twice therefore gives a current file and a backup with known contents.
    /// </summary>
    private PreferenceStore Saved(params (string Key, string Value)[] values)
    {
        var store = PreferenceStore.Open(FilePath);
        foreach (var (k, v) in values)
            store.SetString(k, v);
        Assert.True(store.Save());
        return store;
    }

    [Fact]
    public void Values_of_every_type_survive_a_save_and_load()
    {
        var store = PreferenceStore.Open(FilePath);
        // Colon, tab, newline and backslash are the characters a text format could mistake for its
        // own separators or escapes.
        store.SetString("Times", "1:2.5\t3\nwith \\ escapes");
        store.SetInt("IsMusicEnabled", -7);
        store.SetFloat("volume", 0.1f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = PreferenceStore.Open(FilePath);
        Assert.Equal("1:2.5\t3\nwith \\ escapes", again.GetString("Times"));
        Assert.Equal(-7, again.GetInt("IsMusicEnabled"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5, again.GetInt("Times", 5)); // another type: the default
        Assert.Equal("d", again.GetString("missing", "d"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(40)]
    public void A_write_that_fails_part_way_leaves_the_previous_contents(int failAfter)
    {
        Saved(("Times", "old"));
        // The second argument opens the stream the store writes to, which lets the failure happen
        // inside Save. A store built this way is loaded by the explicit call below.
        var store = new PreferenceStore(FilePath, p => new FailingStream(new FileStream(p, FileMode.Create), failAfter));
        store.Load();
        store.SetString("Times", "new and much longer than before");
        using var capture = Log.Capture();
        Assert.False(store.Save());
        Assert.True(capture.HasError("could not be saved"));
        Assert.Equal("new and much longer than before", store.GetString("Times")); // kept in memory for a later save
        Assert.False(File.Exists(store.TempPath));
        Assert.Equal("old", PreferenceStore.Open(FilePath).GetString("Times"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("empty")]
    [InlineData("garbage")]
    public void A_damaged_file_is_moved_aside_and_the_backup_used(string damage)
    {
        Saved(("Times", "first"));
        Saved(("Times", "second")); // "first" is now the backup
        var bytes = File.ReadAllBytes(FilePath);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(FilePath, bytes[..(bytes.Length / 2)]); break;
            // Flips a single bit and keeps the length, so the damage shows only in the contents.
            // The file must be longer than 30 bytes for this index to exist.
            case "flipped": bytes[30] ^= 0x20; File.WriteAllBytes(FilePath, bytes); break;
            case "empty": File.WriteAllBytes(FilePath, Array.Empty<byte>()); break;
            default: File.WriteAllText(FilePath, "{\"not\": \"ours\"}\n"); break;
        }
        // Read before the store opens, because opening moves this file away.
        var damaged = File.ReadAllBytes(FilePath);

        using var capture = Log.Capture();
        var store = PreferenceStore.Open(FilePath);
        Assert.Equal("first", store.GetString("Times"));
        Assert.True(capture.HasError("is damaged"));
        var aside = Directory.GetFiles(m_Folder, "*.damaged*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside[0])); // kept as it was, for recovery by hand

        // After the recovery the store must still save normally, and that save must leave the file
        // set aside untouched.
        store.SetString("Times", "third");
        Assert.True(store.Save());
        Assert.Equal("third", PreferenceStore.Open(FilePath).GetString("Times"));
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
    }

    [Fact]
    public void A_missing_file_with_a_backup_is_restored_from_it()
    {
        Saved(("k", "1"));
        Saved(("k", "2"));
        File.Delete(FilePath); // a crash between the two renames of a save
        using var capture = Log.Capture();
        // The second save wrote "2" and made "1" the backup, so "1" is the value that comes back.
        // This case logs a warning, where a damaged file logs an error.
        Assert.Equal("1", PreferenceStore.Open(FilePath).GetString("k"));
        Assert.True(capture.HasWarning("restored from its backup"));
    }

    [Fact]
    public void The_host_store_lives_in_the_data_folder()
    {
        using var host = new HeadlessHost();
        Preferences.SetInt("ModelPreviewShown", 1);
        Assert.True(Preferences.Save());
        Assert.True(File.Exists(Path.Combine(host.DataFolder, PreferenceStore.FileName)));
        // Keeps the preferences written here under the temp folder and out of a real data folder.
        Assert.StartsWith(Path.GetTempPath(), Application.PersistentDataPath);
    }
}
