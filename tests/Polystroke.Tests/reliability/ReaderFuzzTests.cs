/*
 * Runs one reader per theory case: a factory gathers the samples and wraps the call in a delegate
 * that answers taken or refused, and Fuzz feeds it the numbered mutants. Broken promises are
 * thrown by Check inside the delegate, so Fuzz records them like any other escaped exception and
 * goes on; the case fails at the end if the list of findings is not empty. An input's number means
 * the same bytes only while the seed, the samples and their order stay the same, and the order of
 * the random calls in Mutant counts as well. Delegates that keep shapes between inputs must put
 * them back. The error console is replaced for the whole process while a reader runs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Xunit.Abstractions;

namespace Polystroke.Tests.Reliability;

/// <summary>
/// Seeded mutation fuzzing of every reader of bytes from outside the program: each reader gets the game's own
/// files (or strings) with a few random mutations and must either take them or refuse them the documented way,
/// never throw anything else, never apply half of a refused input, and never take longer than 50 ms on one input.
/// A finding names the reader, the seed and the input's number: <see cref="Mutant"/> rebuilds that input.
/// </summary>
public sealed class ReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Part of the seed of each input: another value gives other bytes for the same input number,
    /// so numbers from earlier findings no longer apply.
    /// </summary>
    private const int Seed = 12_012;
    /// <summary>
    /// Compared with the faster of two timings when the first one is over it.
    /// </summary>
    private const double SlowMilliseconds = 50;

    /// <summary>
    /// Loaded on first use and then shared, so the cases that need no catalogue do not load it
    /// themselves.
    /// </summary>
    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    /// <summary>Input <paramref name="n"/> of a reader: one of the samples with one to four mutations, the same for the same seed and number.</summary>
    public static byte[] Mutant(IReadOnlyList<byte[]> samples, int seed, int n, bool text)
    {
        // Each input has its own generator, so input n can be rebuilt without running those before
        // it. The product does not fit an int (12,012 × 1,000,003 is about 12 thousand million)
        // and has to wrap, hence unchecked.
        var random = new Random(unchecked(seed * 1_000_003 + n));
        // A copy: the mutations must not reach the sample, which later inputs start from.
        var bytes = new List<byte>(samples[random.Next(samples.Count)]);
        // One to four attempts. One whose guard fails, such as a bit flip on empty bytes, does
        // nothing, so an input may carry fewer changes.
        int mutations = 1 + random.Next(4);
        for (int m = 0; m < mutations; m++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            // Binary samples draw from cases 0 to 6; only text can reach case 7.
            switch (random.Next(text ? 8 : 7))
            {
                // Flips one bit, so the byte surely changes.
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                // Unlike the bit flip, this can put back the value that was already there.
                case 1 when bytes.Count > 0: bytes[at] = Interesting[random.Next(Interesting.Length)]; break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                // Takes out 1 to 16 bytes, or fewer where the input ends sooner.
                case 3 when bytes.Count > 0: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16))); break;
                // Cuts the input off at the spot; at position 0 nothing is left, so readers must
                // cope with empty input.
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                // Repeats a run of up to 64 bytes somewhere before the last byte. The input grows
                // and whatever follows shifts, as with a doubled field or record.
                case 5 when bytes.Count > 0:
                {
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(64));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                }
                case 6 when bytes.Count >= 4:
                {
                    // A 32-bit field set to a telling value: a huge count, a negative one, a float at the edge.
                    int value = InterestingWords[random.Next(InterestingWords.Length)];
                    // Moves the spot back so that four bytes fit: in an input of 10 bytes, spot 8
                    // becomes 6. The field need not be aligned.
                    at = Math.Min(at, bytes.Count - 4);
                    // Lowest byte first: 0x10000 is written as 00 00 01 00.
                    for (int b = 0; b < 4; b++)
                        bytes[at + b] = (byte)(value >> (8 * b));
                    break;
                }
                case 7:
                {
                    // Text: a number put in place of the digits at the spot.
                    var number = Encoding.ASCII.GetBytes(InterestingNumbers[random.Next(InterestingNumbers.Length)]);
                    // Looks forward only, so digits before the spot stay: "12.5" hit at the 2 with
                    // "-1" becomes "1-1". Where the spot holds no digit, sign or point, nothing is
                    // removed and the number is just inserted.
                    int end = at;
                    while (end < bytes.Count && (char.IsAsciiDigit((char)bytes[end]) || bytes[end] is (byte)'-' or (byte)'.'))
                        end++;
                    bytes.RemoveRange(at, end - at);
                    bytes.InsertRange(at, number);
                    break;
                }
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The edges of signed and unsigned bytes, and characters that separate or open things in the
    /// text formats.
    /// </summary>
    private static readonly byte[] Interesting = [0, 1, 0x7F, 0x80, 0xFE, 0xFF, (byte)';', (byte)'"', (byte)'{', (byte)'\n'];
    /// <summary>
    /// Counts and sizes at the limits of an int, then floats by their bits: not a number, infinite,
    /// close to the largest, and one too small for a normal float.
    /// </summary>
    private static readonly int[] InterestingWords =
    [
        0, -1, int.MaxValue, int.MinValue, 0x10000, 255,
        BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(float.PositiveInfinity),
        BitConverter.SingleToInt32Bits(3e38f), BitConverter.SingleToInt32Bits(-3e38f), BitConverter.SingleToInt32Bits(1e-40f),
    ];
    /// <summary>
    /// Among them are numbers too large for an int (99999999999) or a float (1e40), and NaN, which
    /// JSON does not accept as a number.
    /// </summary>
    private static readonly string[] InterestingNumbers = ["0", "-1", "1", "2", "255", "256", "65536", "99999999999", "-2147483648", "1e40", "NaN", "0.5"];

    /// <summary>What a reader did with one input: taken, refused (documented), or a finding (anything else).</summary>
    private enum Outcome { Taken, Refused }

    /// <summary>
    /// Text chooses the set of mutations and Inputs how many mutants are read. Read must return for
    /// both taken and refused input; an exception that leaves it counts as a finding. Samples must
    /// not be empty, since the first one is read as a warm-up.
    /// </summary>
    private sealed record Reader(string Name, IReadOnlyList<byte[]> Samples, bool Text, int Inputs, Func<byte[], Outcome> Read);

    /// <summary>Runs the reader over its inputs; returns the findings.</summary>
    private List<string> Fuzz(Reader reader)
    {
        var findings = new List<string>();
        int taken = 0, refused = 0;
        double slowest = 0;
        // The first read pays for compiling the reader; it is not timed.
        reader.Read(reader.Samples[0]);
        // Refusals are logged; a hundred thousand of them would only bury the test's output.
        var errors = Console.Error;
        // The error console belongs to the process, not to this test, so the finally block below
        // has to put it back even if the run breaks off.
        Console.SetError(TextWriter.Null);
        try
        {
            var watch = new Stopwatch();
            for (int n = 0; n < reader.Inputs; n++)
            {
                byte[] input = Mutant(reader.Samples, Seed, n, reader.Text);
                // Inside the loop, so that one bad input becomes a finding and the rest are still
                // tried.
                try
                {
                    watch.Restart();
                    var outcome = reader.Read(input);
                    double ms = watch.Elapsed.TotalMilliseconds;
                    // The second read serves the timing only; the outcome counted is that of the
                    // first. Read must therefore accept the same input twice.
                    if (ms > SlowMilliseconds)
                    {
                        // A pause of the collector or of the machine is not the reader's: slow only if slow again.
                        watch.Restart();
                        reader.Read(input);
                        ms = Math.Min(ms, watch.Elapsed.TotalMilliseconds);
                    }
                    slowest = Math.Max(slowest, ms);
                    // Only an input that was slow both times still exceeds the limit here.
                    if (ms > SlowMilliseconds)
                        findings.Add($"{reader.Name}: input {n} of seed {Seed} took {ms:F0} ms");
                    if (outcome == Outcome.Taken)
                        taken++;
                    else
                        refused++;
                }
                catch (Exception ex)
                {
                    // The input number and the seed are enough to rebuild the bytes with Mutant;
                    // the length helps to confirm the match.
                    findings.Add($"{reader.Name}: input {n} of seed {Seed} ({input.Length} bytes) threw {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
        finally
        {
            Console.SetError(errors);
        }
        // Written also when nothing was found: a run in which nearly all inputs were refused shows
        // here that the mutants hardly got past the first checks.
        output.WriteLine($"fuzz {reader.Name}: {reader.Inputs} inputs, {taken} taken, {refused} refused, slowest {slowest:F1} ms, {findings.Count} findings");
        return findings;
    }

    /// <summary>
    /// Throws instead of asserting, so that Fuzz can attach the input's number. Do not use it
    /// inside the try of the content JSON reader, which counts InvalidOperationException as a
    /// refusal.
    /// </summary>
    private static void Check(bool holds, string what)
    {
        if (!holds)
            throw new InvalidOperationException(what);
    }

    private static Reader Riddles()
    {
        // Levels without riddle bytes are left out; an empty sample would give the mutations
        // nothing to change.
        var samples = s_Catalogue.Value.Levels.Values.Select(l => l.SerializedRiddle!).Where(r => r is { Length: > 0 }).ToList();
        return new Reader("riddle bytes", samples, false, LongRun.Pick(1500, 30_000), bytes =>
        {
            bool read = RiddleBytes.TryRead(bytes, "fuzz", out var vertices, out var edges, out var hidden, out var oneWay);
            if (!read)
            {
                // All or nothing: a caller that ignored the result must not find half a riddle in
                // the out parameters.
                Check(vertices == null && edges == null && hidden == null && oneWay == null, "a refused riddle gave some of its arrays");
                return Outcome.Refused;
            }
            // A riddle that reads must also build, or be refused by the construction, without throwing.
            var shape = LevelShapeBuilder.Build(vertices!, edges!, hidden!, oneWay!, new ModelBox(0f, 0f, 1f, 1f), "fuzz");
            // Null is the construction's way of refusing, so it counts as a refusal although the
            // bytes themselves could be read.
            return shape == null ? Outcome.Refused : Outcome.Taken;
        });
    }

    private static Reader SavedGames()
    {
        // Sorted before taking six, so that the same levels, and thus the same samples, are chosen
        // in each run.
        var levels = s_Catalogue.Value.Levels.Values.Where(l => l.SerializedRiddle is { Length: > 0 }).OrderBy(l => l.Name, StringComparer.Ordinal).Take(6).ToList();
        var shapes = levels.Select(MoveEngineSoakTests.BuildLevel).ToList();
        // Part-played lines: the first few stored moves drawn.
        var samples = new List<byte[]>();
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            // Sets the state directly instead of playing moves. The line only has to be well
            // formed, with some edges drawn and a current vertex.
            foreach (var edge in shape.ShapeEdges.Take(3))
                edge.IsActive = false;
            shape.ShapeVertices[0].IsCurrent = true;
            samples.Add(Encoding.UTF8.GetBytes(SavedGame.SerializeStateToSave(shape, levels[i].Identifier!)));
            // Undoes the set-up once the line is stored, because the same shapes serve as the
            // targets of the reads below.
            foreach (var edge in shape.ShapeEdges)
                edge.IsActive = true;
            shape.ShapeVertices[0].IsCurrent = false;
        }
        return new Reader("saved game", samples, true, LongRun.Pick(1500, 30_000), bytes =>
        {
            // Bytes that are not valid UTF-8 become replacement characters here and do not throw,
            // so the reader gets a string whatever the mutation did.
            string line = Encoding.UTF8.GetString(bytes);
            // The line names its level; try it on each, as a restart of another level would.
            var outcome = Outcome.Refused;
            // One shape that accepts the line makes the outcome Taken; the checks run for each
            // shape, whichever way it answered.
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                // Taken before the read, to prove below that a refusal left the shape as it was.
                string before = SavedGame.SerializeStateToSave(shape, levels[i].Identifier!);
                // A marker, not a real start: it must still be there after a refusal and must have
                // been replaced after a success.
                int start = 12345;
                if (SavedGame.DeserializeStateFromSave(shape, levels[i].Identifier, line, ref start))
                {
                    outcome = Outcome.Taken;
                    // A start of -1 stands for a line without a current vertex; otherwise it must
                    // be an index into the vertices.
                    Check(start >= -1 && start < shape.ShapeVertices.Count, "a taken line gave a start outside the shape");
                    Check(shape.ShapeEdges.All(e => !(e.IsActive && e.IsHidden)), "a taken line left an edge hidden and still to draw");
                    // Ties the two results together: a start of -1 goes with no current vertex,
                    // any other with exactly one.
                    Check(shape.ShapeVertices.Count(v => v.IsCurrent) == (start >= 0 ? 1 : 0), "a taken line left other than one current vertex");
                }
                else
                {
                    Check(start == 12345, "a refused line changed the start");
                    Check(SavedGame.SerializeStateToSave(shape, levels[i].Identifier!) == before, "a refused line changed the shape");
                }
                // The shapes outlive this input. Left as they are, a line taken now would change
                // the state the next one meets, and its number alone would no longer reproduce a
                // finding.
                foreach (var edge in shape.ShapeEdges)
                    (edge.IsActive, edge.IsHidden) = (true, false);
                foreach (var vertex in shape.ShapeVertices)
                    (vertex.IsActive, vertex.IsCurrent) = (true, false);
            }
            return outcome;
        });
    }

    private static Reader Meshes()
    {
        // Ordered by key before the filter and the limit, so the choice of eight models is the
        // same in each run.
        var samples = s_Catalogue.Value.Models.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m => m.Value.ToArray()).Where(b => b.Length < 40_000).Take(8).ToList();
        return new Reader("coloured mesh", samples, false, LongRun.Pick(1500, 30_000), bytes =>
        {
            // The damage check and the decoder look at the same bytes separately and must agree:
            // reported damage means no mesh, no damage means a mesh.
            if (ColoredMeshContainer.FindDamage(bytes) is not null)
            {
                // A refusal must hand out empty arrays, not null and not a partial mesh.
                Check(!ColoredMeshContainer.BytesToMesh(bytes, 255, "fuzz", out var v, out var t, out var c) && v.Length == 0 && t.Length == 0 && c.Length == 0,
                    "damaged bytes gave a mesh");
                return Outcome.Refused;
            }
            Check(ColoredMeshContainer.BytesToMesh(bytes, 255, "fuzz", out var vertices, out _, out var colours), "undamaged bytes did not decode");
            // Mutations write NaN and infinity over 32-bit fields, so a vertex may well receive
            // one; bytes that pass the damage check must not let it through.
            Check(vertices.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)), "a decoded vertex is not finite");
            Check(colours.Length == vertices.Length, "colours and vertices differ in number");
            return Outcome.Taken;
        });
    }

    private static Reader ContentJson()
    {
        string root = ShippedGame.ContentRoot;
        // Pairs each file's bytes with the reader for its kind; the position in this list is the
        // tag put before the sample.
        var files = new List<(byte[] Bytes, Func<byte[], object?> Read)>();
        // At most twelve files per folder, in ordinal order. With the four single files below,
        // that makes no more than 52 entries, so a position fits the one-byte tag; keep the total
        // within 256.
        void Add(string folder, Func<byte[], object?> read)
        {
            foreach (var file in Directory.GetFiles(Path.Combine(root, folder), "*.json").Order(StringComparer.Ordinal).Take(12))
                files.Add((File.ReadAllBytes(file), read));
        }
        Add("levels", b => ContentJsonReader.Level.Read(b));
        Add("packages", b => ContentJsonReader.Package.Read(b));
        Add("profiles", b => ContentJsonReader.ColorProfile.Read(b));
        Add("level_lists", b => ContentJsonReader.LevelList.Read(b));
        files.Add((File.ReadAllBytes(Path.Combine(root, "packages.json")), b => ContentJsonReader.PackageList.Read(b)));
        files.Add((File.ReadAllBytes(Path.Combine(root, "settings", "audio.json")), b => ContentJsonReader.Audio.Read(b)));
        files.Add((File.ReadAllBytes(Path.Combine(root, "settings", "loader.json")), b => ContentJsonReader.Loader.Read(b)));
        files.Add((File.ReadAllBytes(Path.Combine(root, "settings", "screenshots.json")), b => ContentJsonReader.Screenshot.Read(b)));
        // Each sample carries its kind in a first byte, so the mutant is read as the record it came from.
        var samples = files.Select((f, i) => (byte[])[(byte)i, .. f.Bytes]).ToList();
        return new Reader("content JSON", samples, true, LongRun.Pick(1500, 30_000), bytes =>
        {
            // The tag can be mutated like any other byte. A value past the list, or an input with
            // nothing left, is refused without a read; another valid value sends the JSON to a
            // different kind of reader.
            if (bytes.Length == 0 || bytes[0] >= files.Count)
                return Outcome.Refused;
            // Only the exception types named below count as refusals. Any other passes through to
            // Fuzz and becomes a finding.
            try
            {
                // The tag is cut off first. The record itself is dropped: what matters is only
                // whether the read throws.
                files[bytes[0]].Read(bytes[1..]);
                return Outcome.Taken;
            }
            // The refusals the content loader turns into a message naming the file.
            catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or InvalidOperationException)
            {
                return Outcome.Refused;
            }
        });
    }

    private static Reader WavHeaders()
    {
        // The headers with a little sound: the samples after them only make every input longer.
        var samples = Directory.GetFiles(Path.Combine(ShippedGame.ContentRoot, "audio"), "*.wav").Order(StringComparer.Ordinal)
            .Select(f => File.ReadAllBytes(f)).Select(b => b[..Math.Min(b.Length, 2048)]).ToList();
        return new Reader("WAV header", samples, false, LongRun.Pick(1500, 30_000), bytes =>
        {
            // The clip and the error text go together: without a clip the text must say why.
            var clip = AudioClip.FromFileBytes("fuzz", bytes, out string error);
            Check(clip != null || error.Length > 0, "a refused sound gave no reason");
            return clip == null ? Outcome.Refused : Outcome.Taken;
        });
    }

    private static Reader Fonts()
    {
        // The single sample is the whole font, so each mutant copies it in full; the numbers of
        // inputs below are a tenth of those of the other readers.
        var samples = new List<byte[]> { File.ReadAllBytes(Path.Combine(ShippedGame.ContentRoot, "fonts", "DejaVuSans.ttf")) };
        // The check answers with a reason or with null, and null means the font can be used.
        return new Reader("font check", samples, false, LongRun.Pick(150, 3000), bytes =>
            FontFileCheck.WhyUnusable(bytes) == null ? Outcome.Taken : Outcome.Refused);
    }

    /// <summary>The preference file, read from memory through the store's file operations.</summary>
    private sealed class InMemory(byte[] file) : PreferenceFiles
    {
        /// <summary>
        /// Only the preference file itself exists. Any other path, such as a backup, is reported
        /// missing, so the store has nothing to fall back on.
        /// </summary>
        public override FileProbe Probe(string path) =>
            path.EndsWith(PreferenceStore.FileName, StringComparison.Ordinal) ? new FileProbe(EntryKind.File, file.Length) : new FileProbe(EntryKind.Missing, 0);
        /// <summary>
        /// A new read-only stream for each call, so a second open starts again at the first byte.
        /// </summary>
        public override Stream OpenRead(string path) => new MemoryStream(file, false);
        /// <summary>
        /// Does nothing, so a move asked for by the store leaves the disk untouched.
        /// </summary>
        public override void Move(string source, string destination, bool overwrite) { }
    }

    private static Reader PreferenceFile()
    {
        // A new name for each call, so that runs at the same time do not share or delete each
        // other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "fuzz-prefs-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, PreferenceStore.FileName);
        byte[] sample;
        try
        {
            // Lets the real store write the sample, so its format is the one the reader expects
            // without being spelled out here.
            var store = PreferenceStore.Open(path);
            // Four entries that cover strings, an int and a float. The check on the count below
            // relies on this number, so change both together.
            store.SetString("Times", "L001:12.5;L002:40");
            store.SetInt("IsMusicEnabled", 1);
            store.SetFloat("volume", 0.8f);
            // The tab and the backslash put characters into the sample that a text format may have
            // to escape.
            store.SetString("PlayerName", "Ann\tLee\\");
            Assert.True(store.Save());
            sample = File.ReadAllBytes(path);
        }
        finally
        {
            // The folder is needed only to make the sample; the fuzzed reads get their bytes from
            // memory and use the path just as a name.
            Directory.Delete(folder, true);
        }
        return new Reader("preference file", [sample], true, LongRun.Pick(1500, 30_000), bytes =>
        {
            var read = PreferenceStore.Open(path, new InMemory(bytes));
            // Refused as a whole: with no backup, a refusal leaves nothing.
            Check(read.Count is 0 or 4, "a file was taken in part");
            return read.Count == 0 ? Outcome.Refused : Outcome.Taken;
        });
    }

    /// <summary>
    /// These names select the reader in the switch below. A new name needs its own arm there,
    /// because the last arm builds the preference reader for whatever is left.
    /// </summary>
    public static TheoryData<string> ReaderNames() => ["riddle bytes", "saved game", "coloured mesh", "content JSON", "WAV header", "font check", "preference file"];

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void Mutated_inputs_are_taken_or_refused_but_never_throw_or_stall(string name)
    {
        // Only the chosen reader is built, so a case gathers just its own samples.
        var reader = name switch
        {
            "riddle bytes" => Riddles(),
            "saved game" => SavedGames(),
            "coloured mesh" => Meshes(),
            "content JSON" => ContentJson(),
            "WAV header" => WavHeaders(),
            "font check" => Fonts(),
            _ => PreferenceFile(),
        };
        var findings = Fuzz(reader);
        // The count of findings decides the result; the message shows the first twenty, since one
        // fault can turn up in very many inputs.
        Assert.True(findings.Count == 0, string.Join("\n", findings.Take(20)));
    }
}
