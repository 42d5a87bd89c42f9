using System.Numerics;
using Polystroke.Core;
using Polystroke.Designer;
using Polystroke.Engine;
using Polystroke.Presentation;

namespace Polystroke.Construction;

/// <summary>One day's generated level: its riddle, its picture and the colours it is played in.</summary>
public sealed class DailyPuzzle
{
    public required DateOnly Date { get; init; }
    /// <summary>The riddle bytes, edges stored as the walk of one stroke from <see cref="StartingVertex"/>.</summary>
    public required byte[] Riddle { get; init; }
    /// <summary>The coloured mesh bytes of the pattern under the graph.</summary>
    public required byte[] Mesh { get; init; }
    public required int StartingVertex { get; init; }
    /// <summary>Vertex positions as stored: fractions of the picture's box.</summary>
    public required Vector2[] Vertices { get; init; }
    /// <summary>Edges in walk order; edge k joins vertex k and k + 1 of the walk.</summary>
    public required int[][] Edges { get; init; }
    public required int[] OneWay { get; init; }
    /// <summary>How many regions the pattern has: the graph's inner faces.</summary>
    public required int RegionCount { get; init; }
    public required LevelMeasure Measure { get; init; }
    /// <summary>The base colours of the regions; every facet is a shade of one of them.</summary>
    public required Color[] Palette { get; init; }
    public required Color MaskColor { get; init; }
    public required Color EdgeColor { get; init; }
    public required Color DrawnEdgeColor { get; init; }
    public required Color VertexColor { get; init; }
    public required Color ConfettiColor { get; init; }
    /// <summary>How many candidates of the day were refused before this one.</summary>
    public required int Attempt { get; init; }
}

/// <summary>
/// Makes the level of a day from the date alone. A jittered lattice over the picture's box, every cell cut by a
/// diagonal, is a planar triangulation; interior edges are taken away so that regions of one to four triangles
/// remain and at most two vertices have odd degree (edges on paths between the rest are doubled), keeping
/// the graph two-connected so every region is a simple polygon. Hierholzer's walk over the result is the stored
/// stroke, and the edges made one-way point along it, so the level can be drawn by construction; the
/// designer's exact check confirms it. A candidate is kept when its measure falls in the daily band;
/// otherwise the next candidate of the day is tried.
/// </summary>
public static class DailyLevelGenerator
{
    /// <summary>
    /// The band: strokes from the first package's average length to the second's, and a stuck share from
    /// the first package's average to the second's (see difficulty.md beside the content builder).
    /// </summary>
    public const int MinEdges = 23;
    public const int MaxEdges = 26;
    public const double MinStuck = 0.48;
    public const double MaxStuck = 0.83;
    public const int MaxAttempts = 400;

    /// <summary>The picture's box in world units: the level frame's 1 : 1.3, so the game pads nothing.</summary>
    public const float Width = 2f;
    public const float Height = 2.6f;
    private const int MaxRegionTriangles = 4;

    public static DailyPuzzle Generate(DateOnly date)
    {
        Candidate? best = null;
        double bestMiss = double.MaxValue;
        int bestAttempt = 0;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var candidate = Candidate.TryBuild(DailyRandom.For(date, attempt));
            if (candidate == null)
                continue;
            double miss = Miss(candidate.Measure);
            if (miss < bestMiss)
            {
                best = candidate;
                bestMiss = miss;
                bestAttempt = attempt;
            }
            if (miss == 0)
                break;
        }
        // The tests hold a year of dates to the band; a day whose candidates all miss keeps the nearest one.
        return (best ?? throw new InvalidOperationException("No daily level could be made for " + date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))).ToPuzzle(date, bestAttempt);
    }

    /// <summary>How far a measure lies outside the band; 0 inside it.</summary>
    public static double Miss(LevelMeasure measure)
    {
        double miss = 0;
        if (measure.Edges < MinEdges) miss += MinEdges - measure.Edges;
        if (measure.Edges > MaxEdges) miss += measure.Edges - MaxEdges;
        if (measure.StuckShare < MinStuck) miss += (MinStuck - measure.StuckShare) * 10;
        if (measure.StuckShare > MaxStuck) miss += (measure.StuckShare - MaxStuck) * 10;
        return miss;
    }

    public static bool InBand(LevelMeasure measure) => Miss(measure) == 0;

    /// <summary>World position of a lattice point given in bytes of the box (0 to 255 each way).</summary>
    internal static Vector3 World(int x, int y, float z) =>
        new(-Width / 2 + Width * x / 255f, -Height / 2 + Height * y / 255f, z);

    private sealed class Candidate
    {
        public int Columns, Rows;
        public int[] X = [], Y = [];
        public List<(int A, int B, int C)> Triangles = [];
        public List<(int A, int B)> Pairs = [];
        public List<int>[] EdgeTriangles = [];
        public bool[] Removed = [];
        public int[] Copies = [];
        public int[] Walk = [];
        public int[] OneWay = [];
        public int[] RegionOf = [];
        public int RegionCount;
        public int[] RegionColour = [];
        public int[] RegionLayer = [];
        public LevelMeasure Measure = null!;
        public DailyRandom Random = null!;

        private int VertexCount => X.Length;

        public static Candidate? TryBuild(DailyRandom random)
        {
            var c = new Candidate { Random = random };
            c.Place();
            c.Triangulate();
            if (!c.Thin() || !c.BalanceDegrees())
                return null;
            int total = c.Copies.Sum();
            if (total < MinEdges || total > MaxEdges)
                return null;
            c.WalkAndOrient();
            c.Measure = DifficultyMeasure.Measure(c.VertexCount, c.WalkEdges(), c.OneWay, [], c.Walk[0]);
            if (!c.SpacedApart() || !c.DrawableByTheDesignersCheck())
                return null;
            c.FindRegions();
            return c;
        }

        private void Place()
        {
            // Four by four, or three by five: about the first packages' vertex counts.
            (Columns, Rows) = Random.Next(3) == 0 ? (3, 5) : (4, 4);
            int n = Columns * Rows;
            X = new int[n];
            Y = new int[n];
            int cellX = 255 / (Columns - 1), cellY = 255 / (Rows - 1);
            int jx = cellX / 4, jy = cellY / 4;
            for (int j = 0; j < Rows; j++)
            {
                for (int i = 0; i < Columns; i++)
                {
                    int x = 255 * i / (Columns - 1), y = 255 * j / (Rows - 1);
                    // Inside, either way; on the outline, along it and inwards only.
                    x += i == 0 ? Random.Next(jx / 2 + 1) : i == Columns - 1 ? -Random.Next(jx / 2 + 1) : Random.Next(2 * jx + 1) - jx;
                    y += j == 0 ? Random.Next(jy / 2 + 1) : j == Rows - 1 ? -Random.Next(jy / 2 + 1) : Random.Next(2 * jy + 1) - jy;
                    X[j * Columns + i] = Math.Clamp(x, 0, 255);
                    Y[j * Columns + i] = Math.Clamp(y, 0, 255);
                }
            }
            // The outline touches all four sides of the box, so the box measured on the model is this one.
            X[Random.Next(Rows) * Columns] = 0;
            X[Random.Next(Rows) * Columns + Columns - 1] = 255;
            Y[Random.Next(Columns)] = 0;
            Y[(Rows - 1) * Columns + Random.Next(Columns)] = 255;
        }

        private void Triangulate()
        {
            var index = new Dictionary<(int, int), int>();
            var edgeTriangles = new List<List<int>>();
            int Edge(int a, int b, int triangle)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!index.TryGetValue(key, out int e))
                {
                    e = Pairs.Count;
                    index[key] = e;
                    Pairs.Add(key);
                    edgeTriangles.Add([]);
                }
                edgeTriangles[e].Add(triangle);
                return e;
            }
            for (int j = 0; j + 1 < Rows; j++)
            {
                for (int i = 0; i + 1 < Columns; i++)
                {
                    int a = j * Columns + i, b = a + 1, c = a + Columns + 1, d = a + Columns;
                    // Counter-clockwise with y up.
                    if (Random.Next(2) == 0)
                    {
                        Triangles.Add((a, b, c));
                        Triangles.Add((a, c, d));
                    }
                    else
                    {
                        Triangles.Add((a, b, d));
                        Triangles.Add((b, c, d));
                    }
                }
            }
            for (int t = 0; t < Triangles.Count; t++)
            {
                var (a, b, c) = Triangles[t];
                Edge(a, b, t);
                Edge(b, c, t);
                Edge(c, a, t);
            }
            EdgeTriangles = edgeTriangles.ToArray();
            Removed = new bool[Pairs.Count];
            Copies = Enumerable.Repeat(1, Pairs.Count).ToArray();
        }

        private int[] Degrees()
        {
            var degree = new int[VertexCount];
            for (int e = 0; e < Pairs.Count; e++)
            {
                degree[Pairs[e].A] += Copies[e];
                degree[Pairs[e].B] += Copies[e];
            }
            return degree;
        }

        /// <summary>An interior edge whose going leaves every vertex two edges, regions small and the graph two-connected.</summary>
        private bool Removable(int e, int[] degree)
        {
            if (Removed[e] || EdgeTriangles[e].Count != 2 || Copies[e] != 1)
                return false;
            var (a, b) = Pairs[e];
            if (degree[a] <= 2 || degree[b] <= 2)
                return false;
            Removed[e] = true;
            Copies[e] = 0;
            bool fine = RegionSizesWithin(MaxRegionTriangles) && TwoConnected();
            Removed[e] = false;
            Copies[e] = 1;
            return fine;
        }

        private void Remove(int e)
        {
            Removed[e] = true;
            Copies[e] = 0;
        }

        /// <summary>
        /// Takes interior edges at random down to about the day's stroke length, then edges between two odd
        /// vertices while more than two are odd.
        /// </summary>
        private bool Thin()
        {
            var order = Enumerable.Range(0, Pairs.Count).ToList();
            Random.Shuffle(order);
            int target = MinEdges + Random.Next(MaxEdges - MinEdges + 1) + 1;
            foreach (int e in order)
            {
                if (Copies.Sum() <= target)
                    break;
                if (Removable(e, Degrees()))
                    Remove(e);
            }
            while (true)
            {
                var degree = Degrees();
                if (degree.Count(d => (d & 1) == 1) <= 2)
                    return true;
                Random.Shuffle(order);
                int pick = order.FindIndex(e => (degree[Pairs[e].A] & 1) == 1 && (degree[Pairs[e].B] & 1) == 1 && Removable(e, degree));
                if (pick < 0)
                    return true;
                Remove(order[pick]);
            }
        }

        /// <summary>Doubles the edges of a shortest path between two odd vertices while more than two are odd.</summary>
        private bool BalanceDegrees()
        {
            while (true)
            {
                var degree = Degrees();
                var odd = Enumerable.Range(0, VertexCount).Where(v => (degree[v] & 1) == 1).ToList();
                if (odd.Count <= 2)
                    return true;
                List<int>? shortest = null;
                for (int i = 0; i < odd.Count; i++)
                {
                    for (int k = i + 1; k < odd.Count; k++)
                    {
                        var path = ShortestPath(odd[i], odd[k]);
                        if (path != null && (shortest == null || path.Count < shortest.Count))
                            shortest = path;
                    }
                }
                if (shortest == null)
                    return false;
                foreach (int e in shortest)
                {
                    // A third copy of one edge reads as clutter, not as a puzzle.
                    if (Copies[e] >= 2)
                        return false;
                    Copies[e]++;
                }
            }
        }

        private List<int>? ShortestPath(int from, int to)
        {
            var via = new int[VertexCount];
            Array.Fill(via, -1);
            var seen = new bool[VertexCount];
            var queue = new Queue<int>();
            queue.Enqueue(from);
            seen[from] = true;
            while (queue.Count > 0)
            {
                int v = queue.Dequeue();
                if (v == to)
                    break;
                for (int e = 0; e < Pairs.Count; e++)
                {
                    if (Removed[e])
                        continue;
                    int w = Pairs[e].A == v ? Pairs[e].B : Pairs[e].B == v ? Pairs[e].A : -1;
                    if (w < 0 || seen[w])
                        continue;
                    seen[w] = true;
                    via[w] = e;
                    queue.Enqueue(w);
                }
            }
            if (!seen[to])
                return null;
            var path = new List<int>();
            for (int v = to; v != from;)
            {
                int e = via[v];
                path.Add(e);
                v = Pairs[e].A == v ? Pairs[e].B : Pairs[e].A;
            }
            return path;
        }

        private bool TwoConnected()
        {
            var neighbours = new List<int>[VertexCount];
            for (int v = 0; v < VertexCount; v++)
                neighbours[v] = [];
            for (int e = 0; e < Pairs.Count; e++)
            {
                if (Removed[e])
                    continue;
                neighbours[Pairs[e].A].Add(Pairs[e].B);
                neighbours[Pairs[e].B].Add(Pairs[e].A);
            }
            var seen = new bool[VertexCount];
            var stack = new Stack<int>();
            for (int cut = -1; cut < VertexCount; cut++)
            {
                int first = cut == 0 ? 1 : 0;
                Array.Clear(seen);
                stack.Clear();
                stack.Push(first);
                seen[first] = true;
                int reached = 1;
                while (stack.Count > 0)
                {
                    foreach (int w in neighbours[stack.Pop()])
                    {
                        if (w == cut || seen[w])
                            continue;
                        seen[w] = true;
                        reached++;
                        stack.Push(w);
                    }
                }
                if (reached != VertexCount - (cut >= 0 ? 1 : 0))
                    return false;
            }
            return true;
        }

        private bool RegionSizesWithin(int limit)
        {
            var (of, count) = Regions();
            var size = new int[count];
            foreach (int r in of)
                size[r]++;
            return size.All(s => s <= limit);
        }

        /// <summary>Triangles joined across removed edges form one region (union-find).</summary>
        private (int[] Of, int Count) Regions()
        {
            var parent = Enumerable.Range(0, Triangles.Count).ToArray();
            int Root(int t)
            {
                while (parent[t] != t)
                    t = parent[t] = parent[parent[t]];
                return t;
            }
            for (int e = 0; e < Pairs.Count; e++)
            {
                if (Removed[e])
                    parent[Root(EdgeTriangles[e][0])] = Root(EdgeTriangles[e][1]);
            }
            var number = new Dictionary<int, int>();
            var of = new int[Triangles.Count];
            for (int t = 0; t < Triangles.Count; t++)
            {
                int root = Root(t);
                if (!number.TryGetValue(root, out int r))
                    number[root] = r = number.Count;
                of[t] = r;
            }
            return (of, number.Count);
        }

        /// <summary>Hierholzer's walk over the edge copies from an odd vertex (any vertex when none is odd).</summary>
        private void WalkAndOrient()
        {
            var degree = Degrees();
            var odd = Enumerable.Range(0, VertexCount).Where(v => (degree[v] & 1) == 1).ToList();
            int start = odd.Count == 2 ? odd[Random.Next(2)] : Random.Next(VertexCount);
            var left = (int[])Copies.Clone();
            var incident = new List<int>[VertexCount];
            for (int v = 0; v < VertexCount; v++)
                incident[v] = [];
            var edgeOrder = Enumerable.Range(0, Pairs.Count).ToList();
            Random.Shuffle(edgeOrder);
            foreach (int e in edgeOrder)
            {
                if (Copies[e] == 0)
                    continue;
                incident[Pairs[e].A].Add(e);
                incident[Pairs[e].B].Add(e);
            }
            var stack = new Stack<int>();
            var walk = new List<int>();
            stack.Push(start);
            while (stack.Count > 0)
            {
                int v = stack.Peek();
                int next = incident[v].FindIndex(e => left[e] > 0);
                if (next < 0)
                {
                    walk.Add(stack.Pop());
                    continue;
                }
                int edge = incident[v][next];
                left[edge]--;
                stack.Push(Pairs[edge].A == v ? Pairs[edge].B : Pairs[edge].A);
            }
            walk.Reverse();
            Walk = walk.ToArray();

            // One-way edges only where a vertex pair has a single edge, pointing the way the walk goes.
            var single = new List<int>();
            for (int k = 0; k + 1 < Walk.Length; k++)
            {
                int e = PairIndex(Walk[k], Walk[k + 1]);
                if (Copies[e] == 1)
                    single.Add(k);
            }
            Random.Shuffle(single);
            OneWay = single.Take(Random.Next(3)).Order().ToArray();
        }

        private int PairIndex(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            return Pairs.FindIndex(p => p == key);
        }

        public int[][] WalkEdges()
        {
            var edges = new int[Walk.Length - 1][];
            for (int k = 0; k + 1 < Walk.Length; k++)
                edges[k] = [Walk[k], Walk[k + 1]];
            return edges;
        }

        private Vector2 Fraction(int v) => new(X[v] / 255f, Y[v] / 255f);

        private bool SpacedApart()
        {
            var points = Enumerable.Range(0, VertexCount).Select(Fraction).ToList();
            return PictureRules.ClosestPair(points, Width / Height).Distance >= PictureRules.MinVertexSpacing;
        }

        private bool DrawableByTheDesignersCheck()
        {
            var positions = Enumerable.Range(0, VertexCount).Select(Fraction).ToList();
            var (vertices, edges) = LevelStrokeCheck.BuildGraph(positions, WalkEdges(), OneWay);
            return OneStrokeCheck.CheckFrom(edges, vertices, Walk[0]).Drawable;
        }

        private void FindRegions()
        {
            (RegionOf, RegionCount) = Regions();
            // Neighbouring regions take different colours; their heights in the relief vary.
            var neighbours = new HashSet<int>[RegionCount];
            for (int r = 0; r < RegionCount; r++)
                neighbours[r] = [];
            for (int e = 0; e < Pairs.Count; e++)
            {
                if (EdgeTriangles[e].Count != 2)
                    continue;
                int r0 = RegionOf[EdgeTriangles[e][0]], r1 = RegionOf[EdgeTriangles[e][1]];
                if (r0 == r1)
                    continue;
                neighbours[r0].Add(r1);
                neighbours[r1].Add(r0);
            }
            RegionColour = new int[RegionCount];
            RegionLayer = new int[RegionCount];
            Array.Fill(RegionColour, -1);
            for (int r = 0; r < RegionCount; r++)
            {
                var allowed = Enumerable.Range(0, DailyPattern.BaseColours)
                    .Where(k => neighbours[r].All(n => RegionColour[n] != k)).ToList();
                RegionColour[r] = allowed.Count > 0 ? allowed[Random.Next(allowed.Count)] : Random.Next(DailyPattern.BaseColours);
                RegionLayer[r] = Random.Next(3);
            }
        }

        public DailyPuzzle ToPuzzle(DateOnly date, int attempt)
        {
            var riddle = new List<byte> { (byte)VertexCount };
            for (int v = 0; v < VertexCount; v++)
            {
                riddle.Add((byte)X[v]);
                riddle.Add((byte)Y[v]);
            }
            riddle.Add((byte)(Walk.Length - 1));
            foreach (int v in Walk)
                riddle.Add((byte)v);
            riddle.Add(0);
            riddle.Add((byte)OneWay.Length);
            foreach (int k in OneWay)
                riddle.Add((byte)k);

            var colours = DailyPattern.Colours(Random);
            var regions = new List<DailyPattern.Region>();
            for (int r = 0; r < RegionCount; r++)
                regions.Add(new DailyPattern.Region(RegionColour[r], RegionLayer[r]));
            byte[] mesh = DailyPattern.Mesh(X, Y, Triangles, RegionOf, regions, EdgeTriangles, Pairs, colours, Random);
            return new DailyPuzzle
            {
                Date = date,
                Riddle = riddle.ToArray(),
                Mesh = mesh,
                StartingVertex = Walk[0],
                Vertices = Enumerable.Range(0, VertexCount).Select(Fraction).ToArray(),
                Edges = WalkEdges(),
                OneWay = OneWay,
                RegionCount = RegionCount,
                Measure = Measure,
                Palette = colours.Bases,
                MaskColor = colours.Mask,
                EdgeColor = colours.Edge,
                DrawnEdgeColor = colours.DrawnEdge,
                VertexColor = colours.Vertex,
                ConfettiColor = colours.Confetti,
                Attempt = attempt,
            };
        }
    }
}
