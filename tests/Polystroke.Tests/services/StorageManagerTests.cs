/*
 * Tests how StorageManager spreads reads, writes and synchronising over the providers on its game
 * object. Start builds a scene with fake providers and one manager, steps a frame so that
 * initialisation has run, and hands them back in a Rig. The tests then set values or failure flags
 * on the fakes and inspect their Calls and Values. Providers are asked in the order they were
 * added, so their index matters. The last test builds its own host, because it needs a second
 * manager.
 */
using Polystroke.Engine;
using Polystroke.Services;
using Polystroke.Tests.Core;

namespace Polystroke.Tests.Services;

public class StorageManagerTests
{
    /// <summary>
    /// Late in the evening in UTC: converted to a zone two hours ahead it would give 261219 instead
    /// of the expected 261218.
    /// </summary>
    private static readonly DateTimeOffset s_FirstRun = new(2026, 12, 18, 22, 30, 0, TimeSpan.Zero);

    /// <summary>A manager with the given providers on its object, started in the game scene.</summary>
    private sealed class Rig(GameTestHost host, StorageManager storage, FakeStorageProvider[] providers) : IDisposable
    {
        public GameTestHost Host => host;
        public StorageManager Storage => storage;
        public FakeStorageProvider[] Providers => providers;
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The prepare callback runs when the providers exist but the manager does not, so it can set
    /// readiness or stored values that the first initialisation must already see.
    /// </summary>
    private static Rig Start(int providerCount, Action<FakeStorageProvider[]>? prepare = null)
    {
        StorageManager? manager = null;
        FakeStorageProvider[] providers = [];
        var host = new GameTestHost(() =>
        {
            // With a manager still alive nothing is built, so the captured manager and providers
            // stay those of the first build.
            if (StorageManager.Instance != null)
                return;
            GameTestHost.Build("Storage", obj =>
            {
                providers = Enumerable.Range(0, providerCount).Select(_ => obj.AddComponent<FakeStorageProvider>()).ToArray();
                prepare?.Invoke(providers);
                manager = obj.AddComponent<StorageManager>();
                // A first-run date recorded before this assignment would not come from s_FirstRun.
                manager.DateSource = new FixedDate(s_FirstRun);
            });
        });
        host.Step();
        return new Rig(host, manager!, providers);
    }

    [Fact]
    public void Without_providers_reads_give_their_defaults_and_writes_go_nowhere()
    {
        using var rig = Start(0);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);

        storage.SetKey("Times", "D001=37");

        // Having no providers still counts as initialised, and the key written above reads as
        // missing in both the text and the float form.
        Assert.True(storage.IsInitialized);
        Assert.Equal(0, storage.GetKey("version1.0", 0));
        Assert.Equal("none", storage.GetKey("Times", "none"));
        Assert.Equal(2.5f, storage.GetKey("Times", 2.5f));
    }

    [Fact]
    public void First_initialisation_initialises_every_provider_once_and_records_the_first_run_date()
    {
        using var rig = Start(2, p => p[1].Ready = false);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);

        // The order is part of the check: synchronising comes before the Get, and the Set follows
        // only because the Get found no date. The provider that is not ready is initialised and
        // then left alone.
        Assert.Equal(["Initialize", "Synchronize", "Get version1.0", "Set version1.0"], providers[0].Calls);
        Assert.Equal(["Initialize"], providers[1].Calls);
        Assert.Equal("261218", providers[0].Values["version1.0"]);

        // Further frames must not initialise again, so the count stays at four.
        host.Step(3);
        Assert.Equal(4, providers[0].Calls.Count);
        Assert.Equal(261218, storage.GetKey("version1.0", 0));
    }

    [Fact]
    public void A_first_run_date_already_stored_is_kept()
    {
        using var rig = Start(1, p => p[0].Values["version1.0"] = "250101");
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);

        Assert.Equal("250101", providers[0].Values["version1.0"]);
        Assert.DoesNotContain("Set version1.0", providers[0].Calls);
    }

    [Fact]
    public void A_read_takes_the_first_non_empty_answer_of_a_ready_provider()
    {
        using var rig = Start(3);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);
        // Provider 0 answers with empty text, which counts as no answer, and provider 1 is not
        // ready and is not asked, so 42 comes from provider 2. Readiness is changed after Start,
        // so it has to be looked up at the read.
        providers[0].Values["k"] = "";
        providers[1].Ready = false;
        providers[1].Values["k"] = "7";
        providers[2].Values["k"] = "42";

        Assert.Equal(42, storage.GetKey("k", 0));
        Assert.DoesNotContain("Get k", providers[1].Calls);
    }

    [Fact]
    public void A_write_goes_to_every_ready_provider()
    {
        using var rig = Start(3, p => p[1].Ready = false);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);

        storage.SetKey("Times", "D001=37");

        Assert.Equal("D001=37", providers[0].Values["Times"]);
        Assert.False(providers[1].Values.ContainsKey("Times"));
        Assert.Equal("D001=37", providers[2].Values["Times"]);
    }

    [Fact]
    public void A_failing_provider_is_logged_with_its_index_and_the_next_one_is_used()
    {
        using var rig = Start(2);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);
        using var log = new LogCapture();
        // Set after Start, so initialisation went through and only the three calls below fail.
        providers[0].FailGet = providers[0].FailSet = providers[0].FailSynchronize = true;
        providers[1].Values["k"] = "42";

        Assert.Equal("42", storage.GetKey("k", ""));
        storage.SetKey("k", "43");
        storage.Synchronize();

        Assert.Equal("43", providers[1].Values["k"]);
        Assert.Contains("Synchronize", providers[1].Calls);
        // The whole list is compared: one warning per failed call, in call order, and none for
        // provider 1.
        Assert.Equal(
            ["Could not GetStringForKey(k) for storage provider 0", "Could not SetStringForKey(k,43) for storage provider 0", "Could not Synchronize() for storage provider 0"],
            log.Messages.Where(m => m.Level == LogLevel.Warning).Select(m => m.Message));
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted. Trailing letters, a fraction or empty text make
    /// the whole value invalid and give the default -1, not a partial 12 or 1.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData("+3", 3)]
    [InlineData("12abc", -1)]
    [InlineData("1.5", -1)]
    [InlineData("", -1)]
    public void The_integer_form_parses_invariant_text_or_gives_its_default(string stored, int expected)
    {
        using var rig = Start(1);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);
        providers[0].Values["k"] = stored;

        Assert.Equal(expected, storage.GetKey("k", -1));
    }

    [Fact]
    public void Numbers_are_written_and_read_as_invariant_text()
    {
        using var rig = Start(1);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);

        storage.SetKey("i", -12);
        storage.SetKey("f", 0.1f);
        storage.SetKey("e", 1.5e20f);

        Assert.Equal("-12", providers[0].Values["i"]);
        Assert.Equal("0.1", providers[0].Values["f"]);
        Assert.Equal(0.1f, storage.GetKey("f", 0f));
        Assert.Equal(1.5e20f, storage.GetKey("e", 0f));
        // The stored text carries no type, so a number written as an integer can be read as a
        // float.
        Assert.Equal(-12f, storage.GetKey("i", 9f));
    }

    [Fact]
    public void Resuming_the_application_synchronises_and_pausing_does_not()
    {
        using var rig = Start(1);
        var (host, storage, providers) = (rig.Host, rig.Storage, rig.Providers);
        // Drops the calls made by initialisation, so the lists below show only what pausing and
        // resuming cause.
        providers[0].Calls.Clear();

        host.Engine.SetApplicationPaused(true);
        Assert.Empty(providers[0].Calls);
        host.Engine.SetApplicationPaused(false);
        Assert.Equal(["Synchronize"], providers[0].Calls);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_load_removes_itself()
    {
        // Collects each manager as it is added, so the second can still be examined after it has
        // removed itself.
        var created = new List<StorageManager>();
        using var host = new GameTestHost(() =>
            GameTestHost.Build("Storage", obj => created.Add(obj.AddComponent<StorageManager>())));
        var first = StorageManager.Instance;

        // Loading the scene again runs the builder a second time; the two steps give the load and
        // the removal time to happen.
        SceneManager.LoadScene(GameTestHost.GameScene);
        host.Step(2);

        Assert.Equal(2, created.Count);
        Assert.Same(created[0], StorageManager.Instance);
        Assert.Same(first, StorageManager.Instance);
        Assert.True(created[1].GameObject.IsDestroyed);
        Assert.False(created[0].GameObject.IsDestroyed);
    }
}
