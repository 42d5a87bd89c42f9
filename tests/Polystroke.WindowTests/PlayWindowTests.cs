using System.Diagnostics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Flow;

namespace Polystroke.WindowTests;

/// <summary>
/// A level in the game's window, its vertex markers found in screenshots and clicked with the X server's
/// pointer as a player clicks: the colour-blind lines seen in greyscale, and a level continued after the
/// program was killed mid-way.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayWindowTests(XvfbFixture display)
{
    private const int Width = 1280;
    private const int Height = 720;
    // The heart: eight vertices, nine edges, and three moves along its left side complete no region.
    private const string Level = "M001";
    private const int Moves = 3;

    /// <summary>
    /// The heart with three edges drawn, once with the default palette and once with the colour-blind lines
    /// switched on in the saved options, looked at in greyscale. With the option, undrawn edges are dark and
    /// solid, drawn ones clearly lighter, clearly darker than the mask they lie on, and dashed; without it the
    /// same measure finds the drawn edges solid, so the pattern is the option's.
    /// </summary>
    [WindowFact(Needs.Display | Needs.InputTools)]
    public void The_colour_blind_lines_tell_drawn_from_undrawn_edges_in_greyscale()
    {
        var off = Measure(colourBlind: false);
        var on = Measure(colourBlind: true);
        string figures = $"default palette: {off}; colour-blind lines: {on}";

        Assert.All(off.Drawn, e => Assert.True(e.Solid, $"a drawn edge is dashed without the option ({e}); {figures}"));
        Assert.All(on.Undrawn, e => Assert.True(e.Solid && e.Ink < 70, $"an undrawn edge is not dark and solid ({e}); {figures}"));
        Assert.All(on.Drawn, e =>
        {
            Assert.True(e.Ground - e.Ink >= 50, $"a drawn edge fades into what it lies on ({e}); {figures}");
            Assert.True(e.Ink - on.UndrawnInk >= 50, $"a drawn edge is hardly lighter than the undrawn ones ({e}); {figures}");
            Assert.True(e.Dashed, $"a drawn edge shows no dashes ({e}); {figures}");
        });
    }

    private sealed record EdgeLook(int Ink, int Ground, double InkShare, int Runs)
    {
        public bool Solid => InkShare >= 0.98 && Runs == 1;
        public bool Dashed => Runs >= 3 && InkShare is > 0.25 and < 0.93;
        public override string ToString() => $"grey {Ink} on {Ground}, {InkShare:P0} ink in {Runs} runs";
    }

    private sealed record Looks(List<EdgeLook> Drawn, List<EdgeLook> Undrawn)
    {
        public int UndrawnInk => (int)Undrawn.Average(e => e.Ink);
        public override string ToString() => $"drawn [{string.Join("; ", Drawn)}], undrawn [{string.Join("; ", Undrawn)}]";
    }

    private Looks Measure(bool colourBlind)
    {
        using var run = new Run(display.Display, "palette");
        if (colourBlind)
        {
            // As the options page leaves it.
            var store = new PreferenceStore(run.PreferencesFile);
            store.SetInt(AccessibilitySettings.EdgePaletteKey, 1);
            Assert.True(store.Save());
        }
        var window = run.Start("--play", Level);
        var graph = window.WaitForLevel(40);
        var drawn = window.PlayLeftmost(graph, Moves);
        var shot = window.WaitFor("played", s => LevelShot.CurrentVertex(s) is { } v && Near(v, drawn[^1].B), 10);
        var looks = new Looks([], []);
        foreach (var edge in graph.Edges)
        {
            var look = LevelShot.Look(shot, edge);
            (drawn.Any(d => d.Joins(edge)) ? looks.Drawn : looks.Undrawn).Add(look);
        }
        Assert.Equal(Moves, looks.Drawn.Count);
        run.Passed();
        return looks;
    }

    /// <summary>
    /// A fresh data folder, the heart opened from the menus with the keyboard and three edges drawn by clicks,
    /// the program killed without a chance to save; started again over the same folder and the heart opened the
    /// same way, it offers "Continue", which shows the same edges drawn and the same vertex current.
    /// </summary>
    [WindowFact(Needs.Display | Needs.InputTools)]
    public void A_level_killed_mid_way_is_continued_with_the_same_edges_and_vertex()
    {
        using var run = new Run(display.Display, "resume");
        var window = run.Start();
        window.OpenFirstLevelWithKeys();
        var graph = window.WaitForLevel(20);
        window.PlayLeftmost(graph, Moves);
        var before = window.WaitFor("before kill", s => LevelShot.CurrentVertex(s) is { } v && v != graph.Start, 10);
        var drawnBefore = LevelShot.DrawnFlags(before, graph);
        var vertexBefore = LevelShot.CurrentVertex(before)!.Value;
        Assert.Equal(Moves, drawnBefore.Count(d => d));

        run.Kill();
        var kept = new PreferenceStore(run.PreferencesFile);
        kept.Load();
        Assert.StartsWith(Level + ";", kept.GetString(ResumeStore.Key));

        window = run.Start();
        var offered = window.OpenFirstLevelWithKeys(vertexCount: 0);
        Assert.All(LevelShot.DrawnFlags(offered, graph), d => Assert.False(d, "edges drawn before Continue"));
        window.Click(LevelShot.ContinueButton(offered) ?? throw new Xunit.Sdk.XunitException("no Continue offered: " + window.LastShot));
        var after = window.WaitFor("continued", s => LevelShot.ContinueButton(s) == null && LevelShot.CurrentVertex(s) is { } v && !Near(v, graph.Start), 20);
        Assert.Equal(drawnBefore, LevelShot.DrawnFlags(after, graph));
        Assert.True(Near(LevelShot.CurrentVertex(after)!.Value, vertexBefore), $"current vertex {LevelShot.CurrentVertex(after)}, was {vertexBefore}");
        run.Passed();
    }

    private static bool Near((int X, int Y) a, (int X, int Y) b) => Math.Abs(a.X - b.X) <= 4 && Math.Abs(a.Y - b.Y) <= 4;

    /// <summary>One data folder and the starts of the program over it; the folder and, when passed, the screenshots are removed.</summary>
    private sealed class Run(string display, string name) : IDisposable
    {
        private readonly string m_Home = Path.Combine(Path.GetTempPath(), $"polystroke-{name}-window-" + Guid.NewGuid().ToString("N"));
        private Process? m_Game;
        private bool m_Passed;
        private int m_Starts;

        private string Shots => m_Home + "-shots";
        public string PreferencesFile => Path.Combine(m_Home, "Polystroke", PreferenceStore.FileName);

        public GameWindow Start(params string[] arguments)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PreferencesFile)!);
            Directory.CreateDirectory(Shots);
            m_Game = Process.Start(DesktopProgram.StartInfo(display, m_Home, ["--size", $"{Width}x{Height}", .. arguments]))!;
            _ = m_Game.StandardError.ReadToEndAsync();
            _ = m_Game.StandardOutput.ReadToEndAsync();
            var window = new GameWindow(display, Shots, $"{++m_Starts}-");
            window.WaitForWindow();
            return window;
        }

        /// <summary>SIGKILL (what <see cref="Process.Kill()"/> sends on Linux): no exit handler runs, nothing more is saved.</summary>
        public void Kill()
        {
            m_Game!.Kill();
            Assert.True(m_Game.WaitForExit(10_000));
            m_Game.Dispose();
            m_Game = null;
        }

        public void Passed() => m_Passed = true;

        public void Dispose()
        {
            if (m_Game is { HasExited: false })
                m_Game.Kill(true);
            m_Game?.WaitForExit(10_000);
            m_Game?.Dispose();
            if (Directory.Exists(m_Home))
                Directory.Delete(m_Home, true);
            // The screenshots stay when the test fails: its message names the last one.
            if (m_Passed && Directory.Exists(Shots))
                Directory.Delete(Shots, true);
        }
    }

    private sealed record Edge((int X, int Y) A, (int X, int Y) B)
    {
        public bool Joins(Edge other) => (A == other.A && B == other.B) || (A == other.B && B == other.A);
    }

    private sealed record Graph(List<(int X, int Y)> Vertices, (int X, int Y) Start, List<Edge> Edges)
    {
        public bool SameAs(Graph other) => Vertices.Count == other.Vertices.Count && Vertices.Zip(other.Vertices).All(p => Near(p.First, p.Second));
    }

    /// <summary>What a screenshot of the level view shows: its vertex markers, the current one, and its lines.</summary>
    private static class LevelShot
    {
        // The heart's vertex markers, and the warm colour of the current one (it pulses between shades).
        private static readonly Color32 Marker = new(107, 122, 110, 255);
        private static bool IsMarker(Color32 c) => Math.Abs(c.r - Marker.r) <= 12 && Math.Abs(c.g - Marker.g) <= 12 && Math.Abs(c.b - Marker.b) <= 12;
        private static bool IsCurrent(Color32 c) => c.r > 200 && c.r - c.b > 70 && c.g < 190;

        /// <summary>The level with all its markers showing (<paramref name="vertexCount"/> of them) and its lines; null when not (yet) shown.</summary>
        public static Graph? Find(WindowShot shot, int vertexCount = 8)
        {
            var markers = Blobs(shot, IsMarker);
            var current = Blobs(shot, IsCurrent);
            if (current.Count != 1 || markers.Count + 1 != vertexCount)
                return null;
            var vertices = markers.Append(current[0]).ToList();
            var edges = new List<Edge>();
            for (int i = 0; i < vertices.Count; i++)
                for (int j = i + 1; j < vertices.Count; j++)
                {
                    var e = new Edge(vertices[i], vertices[j]);
                    bool throughAnother = vertices.Any(v => v != e.A && v != e.B && DistanceToSegment(v, e) < 20);
                    if (!throughAnother && Samples(shot, e).All(p => shot.GreyAt(p.X, p.Y) < 130))
                        edges.Add(e);
                }
            return edges.Count == 9 ? new Graph(vertices, current[0], edges) : null;
        }

        public static (int X, int Y)? CurrentVertex(WindowShot shot) => Blobs(shot, IsCurrent) is [var only] ? only : null;

        /// <summary>Per edge of the graph: drawn (the middle of its line lighter than the undrawn lines' dark) or not.</summary>
        public static List<bool> DrawnFlags(WindowShot shot, Graph graph) =>
            graph.Edges.Select(e => Samples(shot, e).Select(p => shot.GreyAt(p.X, p.Y)).Order().ToList()).Select(g => g[g.Count / 2] >= 120).ToList();

        /// <summary>
        /// The line of an edge along its middle: the grey of its ink, of the ground beside it, and how the ink runs
        /// (a sample counts as ink when it is nearer the ink's grey than the ground's).
        /// </summary>
        public static EdgeLook Look(WindowShot shot, Edge edge)
        {
            var samples = Samples(shot, edge);
            double dx = edge.B.X - edge.A.X, dy = edge.B.Y - edge.A.Y, length = Math.Sqrt(dx * dx + dy * dy);
            double nx = -dy / length, ny = dx / length;
            var greys = samples.Select(p => shot.GreyAt(p.X, p.Y)).ToList();
            var grounds = samples.Select(p => Math.Min(shot.GreyAt(p.X + 14 * nx, p.Y + 14 * ny), shot.GreyAt(p.X - 14 * nx, p.Y - 14 * ny))).ToList();
            int ground = grounds.Order().ElementAt(grounds.Count / 2);
            var dark = greys.Where(g => g < ground - 35).Order().ToList();
            if (dark.Count == 0)
                return new EdgeLook(ground, ground, 0, 0);
            int ink = dark[dark.Count / 2], threshold = (ink + ground) / 2;
            int runs = 0, inkSamples = 0;
            bool inInk = false;
            foreach (int grey in greys)
            {
                bool isInk = grey < threshold;
                if (isInk)
                    inkSamples++;
                if (isInk && !inInk)
                    runs++;
                inInk = isInk;
            }
            return new EdgeLook(ink, ground, inkSamples / (double)greys.Count, runs);
        }

        /// <summary>The banner's "Continue": the white button left of the middle in the dark banner over the shape.</summary>
        public static (int X, int Y)? ContinueButton(WindowShot shot)
        {
            var white = Blobs(shot, c => c.r > 250 && c.g > 250 && c.b > 250, minimum: 3000)
                .Where(b => b.X < Width / 2 && b.X > Width / 4 && b.Y > Height / 4 && b.Y < Height * 3 / 4).ToList();
            return white is [var only] ? only : null;
        }

        /// <summary>Points one pixel apart along the edge, clear of the markers and the current one's halo at its ends.</summary>
        private static List<(double X, double Y)> Samples(WindowShot shot, Edge e)
        {
            double dx = e.B.X - e.A.X, dy = e.B.Y - e.A.Y, length = Math.Sqrt(dx * dx + dy * dy);
            var points = new List<(double, double)>();
            for (double d = 36; d <= length - 36; d += 1)
                points.Add((e.A.X + dx * d / length, e.A.Y + dy * d / length));
            return points;
        }

        private static double DistanceToSegment((int X, int Y) p, Edge e)
        {
            double dx = e.B.X - e.A.X, dy = e.B.Y - e.A.Y;
            double t = Math.Clamp(((p.X - e.A.X) * dx + (p.Y - e.A.Y) * dy) / (dx * dx + dy * dy), 0, 1);
            double x = e.A.X + t * dx - p.X, y = e.A.Y + t * dy - p.Y;
            return Math.Sqrt(x * x + y * y);
        }

        /// <summary>Centres of the connected areas of pixels that pass the test, larger than a marker's inner part.</summary>
        private static List<(int X, int Y)> Blobs(WindowShot shot, Func<Color32, bool> test, int minimum = 150)
        {
            var seen = new bool[Width * Height];
            var centres = new List<(int, int)>();
            var stack = new Stack<int>();
            for (int start = 0; start < seen.Length; start++)
            {
                if (seen[start] || !test(shot.At(start % Width, start / Width)))
                    continue;
                long sx = 0, sy = 0, n = 0;
                seen[start] = true;
                stack.Push(start);
                while (stack.Count > 0)
                {
                    int i = stack.Pop(), x = i % Width, y = i / Width;
                    sx += x;
                    sy += y;
                    n++;
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    {
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height)
                            continue;
                        int j = ny * Width + nx;
                        if (!seen[j] && test(shot.At(nx, ny)))
                        {
                            seen[j] = true;
                            stack.Push(j);
                        }
                    }
                }
                if (n >= minimum)
                    centres.Add(((int)(sx / n), (int)(sy / n)));
            }
            return centres;
        }
    }

    /// <summary>The game's window on the X display, clicked, typed into and photographed with xdotool and import.</summary>
    /// <summary>The shared window rig, with the level's own ways in: Enter through the menus, clicks along the graph.</summary>
    private sealed class GameWindow(string display, string shots, string prefix)
    {
        private readonly XdoWindow m_Window = new(display, Width, Height, shots, prefix);

        public string LastShot => m_Window.LastShot;

        public void WaitForWindow() => m_Window.WaitForWindow();

        /// <summary>Enter on the first start's package chooser, Enter on its list's first level, until the level shows.</summary>
        /// <param name="vertexCount">The level's markers to wait for; 0 to wait for the "Continue" banner instead.</param>
        public WindowShot OpenFirstLevelWithKeys(int vertexCount = 8)
        {
            var watch = Stopwatch.StartNew();
            var sincePress = Stopwatch.StartNew();
            Color32[]? last = null;
            while (watch.Elapsed.TotalSeconds < 60)
            {
                if (Take("opening") is not { } shot)
                    continue;
                if (vertexCount > 0 ? LevelShot.Find(shot, vertexCount) != null : LevelShot.ContinueButton(shot) != null)
                    return shot;
                // Enter once the menu has settled (two equal shots), or after a while on a moving one.
                bool settled = last != null && last.AsSpan().SequenceEqual(shot.Pixels);
                last = shot.Pixels;
                if (settled || sincePress.Elapsed.TotalSeconds > 4)
                {
                    Key("Return");
                    sincePress.Restart();
                    last = null;
                }
                Thread.Sleep(400);
            }
            throw new Xunit.Sdk.XunitException("the first level did not open with Enter; last screenshot " + LastShot);
        }

        /// <summary>The level's graph once found in two shots in a row at the same places (the level has come to rest).</summary>
        public Graph WaitForLevel(double seconds)
        {
            Graph? last = null, found = null;
            WaitFor("level", s =>
            {
                found = LevelShot.Find(s);
                bool settled = found != null && last != null && found.SameAs(last);
                last = found;
                return settled;
            }, seconds);
            return found!;
        }

        /// <summary>Moves by clicks on the markers, each to the leftmost neighbour not yet visited; the edges drawn.</summary>
        public List<Edge> PlayLeftmost(Graph graph, int moves)
        {
            var drawn = new List<Edge>();
            var at = graph.Start;
            var visited = new HashSet<(int, int)> { at };
            for (int m = 0; m < moves; m++)
            {
                var next = graph.Edges.Where(e => e.A == at || e.B == at).Select(e => e.A == at ? e.B : e.A)
                    .Where(v => !visited.Contains(v)).OrderBy(v => v.X).First();
                Click(next);
                var reached = next;
                WaitFor($"move {m + 1}", s => LevelShot.CurrentVertex(s) is { } v && Near(v, reached), 10);
                drawn.Add(new Edge(at, next));
                visited.Add(next);
                at = next;
            }
            return drawn;
        }

        public void Click((int X, int Y) at)
        {
            m_Window.Click(at);
            // Off the shape, so no marker shows the pointer over it.
            m_Window.MovePointer((20, Height / 2));
        }

        public void Key(string name) => m_Window.Key(name);

        private WindowShot? Take(string name) => m_Window.Take(name);

        public WindowShot WaitFor(string what, Func<WindowShot, bool> check, double seconds) => m_Window.WaitFor(what, check, seconds);
    }
}
