/*
 * Checks a diorama's page-turning animation and the loading of its description. The first test
 * builds objects by hand on a bare host and watches which child is active frame by frame. The
 * second writes a damaged description into a temporary folder and expects DioramaTemplates.Create
 * to throw.
 */
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Tests.Views;

public class DioramaPiecesTests
{
    [Fact]
    public void A_flip_book_shows_one_child_at_a_time_and_moves_on_every_frame_duration()
    {
        // At 0.05 s a frame, a page of 0.1 s lasts two frames.
        using var host = new HeadlessHost(frameLength: 0.05);
        var book = new GameObject("Book");
        // Kept inactive until the pages and the duration are set, so the animation does not run on
        // a half-built book.
        book.SetActive(false);
        var pages = Enumerable.Range(0, 3).Select(i =>
        {
            var page = new GameObject("Page " + i);
            page.Transform.SetParent(book.Transform, false);
            page.SetActive(false);
            return page;
        }).ToArray();
        var animation = book.AddComponent<FrameAnimation>();
        animation.m_SingleFrameDuration = 0.1f;
        book.SetActive(true);

        int[] Shown() => pages.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).ToArray();
        // Only changes are recorded, so a page held for two frames appears once. Frames with no
        // page shown add nothing.
        var seen = new List<int>();
        for (int frame = 0; frame < 14; frame++)
        {
            host.Step();
            var shown = Shown();
            Assert.True(shown.Length <= 1, $"frame {frame}: {string.Join(",", shown)}");
            if (shown.Length == 1 && (seen.Count == 0 || seen[^1] != shown[0]))
                seen.Add(shown[0]);
        }
        // A page every 0.1 s once the timer has passed below 0, round and round from the second child on.
        Assert.Equal([1, 2, 0, 1, 2, 0], seen);
    }

    /// <summary>
    /// The cases are JSON cut off midway, a position with two numbers, and a sound description
    /// whose model file is missing.
    /// </summary>
    [Theory]
    [InlineData("{ \"Name\": \"broken\", \"Camera\": ", "cannot be read")]
    [InlineData("{ \"Camera\": { \"Position\": [0, 1], \"EulerAngles\": [0, 0, 0] } }", "three numbers")]
    [InlineData("{ \"Camera\": { \"Position\": [0, 1, 2], \"EulerAngles\": [0, 0, 0] }, \"Objects\": [ { \"Name\": \"a\", \"Model\": \"nowhere\", \"Position\": [0, 0, 0] } ] }", "nowhere.bin")]
    public void A_damaged_diorama_description_stops_the_content_load_with_the_files_name(string text, string reason)
    {
        string root = Path.Combine(Path.GetTempPath(), "polystroke-diorama-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "dioramas"));
            // The folder exists but stays empty, so the third case fails on the model file itself.
            Directory.CreateDirectory(Path.Combine(root, "models"));
            string path = Path.Combine(root, "dioramas", "broken.json");
            File.WriteAllText(path, text);
            var e = Assert.Throws<ContentLoadException>(() => DioramaTemplates.Create("broken", path));
            Assert.Contains(reason, e.Message);
            // Only the folder is compared, as the file at fault may be the description or the
            // model it names.
            Assert.Contains(root, e.FilePath);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
