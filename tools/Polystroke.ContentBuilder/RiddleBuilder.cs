/*
 * Turns a level's picture into a puzzle graph that can be drawn in one stroke, and returns its
 * bytes with the data the preview needs. Build takes the sides between regions as edges, snaps the
 * corners to byte positions, adds copies of edges until a single walk exists, then picks one-way
 * edges and hidden faces. The bytes are written twice, because hidden faces are indices into the
 * face list that Rebuild gets from the first version. Any failed check throws a FormatException,
 * so no partial riddle is returned. The random picks are seeded from the level's name.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Presentation;

namespace Polystroke.ContentBuilder;

/// <summary>The riddle of one level and what the preview and the catalogue need to know about it.</summary>
public sealed class BuiltRiddle
{
    public required byte[] Bytes;
    public required int StartingVertex;
    public required Vector2[] Positions;
    /// <summary>Per walk edge: its ends as stored (edge k runs from wk to wk+1).</summary>
    public required (int From, int To)[] Walk;
    /// <summary>
    /// Indices into Walk, not vertex numbers.
    /// </summary>
    public required HashSet<int> OneWay;
    /// <summary>
    /// Indices into the face list that Rebuild returns; HiddenCentres runs parallel to it.
    /// </summary>
    public required int[] Hidden;
    public required List<Vector2> HiddenCentres;
    public required int FaceCount;
    public int VertexCount => Positions.Length;
    public int EdgeCount => Walk.Length;
    /// <summary>
    /// How many edges Eulerize added as copies; EdgeCount already includes them.
    /// </summary>
    public int MultiEdgeCopies;

    public void DrawOver(Canvas canvas)
    {
        // Positions run from 0 to 1 with y upwards while pixel rows run downwards, so y is
        // flipped: y = 1 lands on row 0.
        Vector2 Pixel(Vector2 p) => new(p.X * canvas.Width, (1f - p.Y) * canvas.Height);
        var seen = new Dictionary<(int, int), int>();
        for (int k = 0; k < Walk.Length; k++)
        {
            var (a, b) = Walk[k];
            // The ends are put in order so that passes over one side in opposite directions share
            // a key; a count above 1 marks a doubled side and gets its own colour.
            var key = a < b ? (a, b) : (b, a);
            seen[key] = seen.GetValueOrDefault(key) + 1;
        }
        foreach (var ((a, b), count) in seen)
            canvas.Line(Pixel(Positions[a]), Pixel(Positions[b]), count > 1 ? ((byte)230, (byte)120, (byte)0) : ((byte)40, (byte)40, (byte)60), 1.2f);
        foreach (int k in OneWay)
        {
            var (a, b) = Walk[k];
            var from = Pixel(Positions[a]);
            var to = Pixel(Positions[b]);
            // Marks the middle of the edge, from 35% to 65% of its length; the dot sits at the far
            // end of that stretch and shows the direction. Drawn after the plain edges so it stays
            // visible.
            canvas.Line(Vector2.Lerp(from, to, 0.35f), Vector2.Lerp(from, to, 0.65f), (200, 0, 0), 2.2f);
            canvas.Dot(Vector2.Lerp(from, to, 0.65f), (255, 255, 255), 2f);
        }
        foreach (var p in Positions)
            canvas.Dot(Pixel(p), (20, 20, 20), 2.5f);
        canvas.Dot(Pixel(Positions[StartingVertex]), (0, 170, 60), 4.5f);
        foreach (var c in HiddenCentres)
            canvas.Dot(Pixel(c), (140, 40, 200), 4f);
    }
}

/// <summary>
/// Builds a level's riddle from its picture: the sides between riddle regions become edges, odd vertices are
/// paired by doubling the shortest ways between them, and the game's own solver and writer give the walk and
/// the bytes. Everything is then read back and rebuilt the way play does, so a level that would not build fails here.
/// </summary>
public static class RiddleBuilder
{
    public static BuiltRiddle Build(BuiltLevel level)
    {
        var picture = level.Planar;
        var source = level.Source;
        string file = source.File;

        // Regions joined in the riddle lose the sides between them.
        var group = Enumerable.Range(0, source.Faces.Count).ToArray();
        // Union-find lookup: follows parents to the root and shortens the path on the way. Two
        // faces are in the same joined region exactly when their roots are equal.
        int Find(int x) => group[x] == x ? x : group[x] = Find(group[x]);
        foreach (var join in source.Joins)
        {
            var members = join.Select(label => source.Faces.FindIndex(f => f.Label == label)).ToList();
            if (members.Contains(-1))
                throw new FormatException($"{file}: join names a face that does not exist");
            // Merges by root rather than by face, so joins that share a face run together: A+B
            // followed by B+C leaves all three in one group.
            foreach (int m in members.Skip(1))
                group[Find(m)] = Find(members[0]);
        }
        // A side with a single face lies on the outline and is kept; a side between two faces is
        // kept only if they belong to different groups.
        var simple = picture.EdgeFaces
            .Where(e => e.Value.Count == 1 || Find(e.Value[0]) != Find(e.Value[1]))
            .Select(e => e.Key)
            .ToList();

        // A side that ends inside a joined region would leave a loose tail in a face.
        while (true)
        {
            // Degrees are counted afresh on each pass because removing a tail's last side can
            // expose the next one. A tail of three sides hanging from a ring takes three passes,
            // and a fourth finds nothing to remove.
            var degree = Degrees(simple);
            int before = simple.Count;
            simple.RemoveAll(e => degree[e.Item1] == 1 || degree[e.Item2] == 1);
            if (simple.Count == before)
                break;
        }

        // Sorting fixes the vertex numbering; index maps a picture point to its place in this
        // list, so points without a remaining side get no riddle vertex.
        var used = simple.SelectMany(e => new[] { e.Item1, e.Item2 }).Distinct().Order().ToList();
        var index = new Dictionary<int, int>();
        for (int i = 0; i < used.Count; i++)
            index[used[i]] = i;
        var positions = new Vector2[used.Count];
        var bytes = new (byte X, byte Y)[used.Count];
        for (int i = 0; i < used.Count; i++)
        {
            var world = ModelBuilder.World(picture.Points[used[i]], 0f);
            float fx = (world.X - level.BoxMin.X) / (level.BoxMax.X - level.BoxMin.X);
            float fy = (world.Y - level.BoxMin.Y) / (level.BoxMax.Y - level.BoxMin.Y);
            // Rounds to the nearest of 256 steps: fx = 0.5 gives 127.5 + 0.5 = 128, and fx = 1
            // gives 255. The cast needs fx and fy within 0 to 1. Positions are then computed back
            // from the bytes, so all later lengths and checks use the rounded places.
            bytes[i] = ((byte)(int)(fx * 255f + 0.5f), (byte)(int)(fy * 255f + 0.5f));
            positions[i] = new Vector2(bytes[i].X / 255f, bytes[i].Y / 255f);
        }
        var edges = simple.Select(e => (index[e.Item1], index[e.Item2])).ToList();
        int n = positions.Length;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                // Exact comparison of floats works here because equal bytes divide to equal
                // values. Two corners that are distinct in the picture can still meet after
                // rounding.
                if (positions[i] == positions[j])
                    throw new FormatException($"{file}: riddle vertices {i} and {j} fall on the same byte position");
            }
        }

        // Copies go after the picture's own edges. The size check must follow this step, since the
        // copies count towards the limit too.
        var extra = Eulerize(edges, positions, source.Open, out int start);
        var all = edges.Concat(extra).ToList();
        if (all.Count > ShapeData.MaxRiddleCount || n > ShapeData.MaxRiddleCount)
            throw new FormatException($"{file}: the riddle has {all.Count} edges and {n} vertices; at most 255 of each fit");

        var vertices = positions.Select(p => new ShapeVertex
        {
            PositionInViewport = new Vector3(p, 0f),
            PositionInWorld = new Vector3(p, 0f),
        }).ToList();
        var shapeEdges = new List<ShapeEdge>(all.Count);
        foreach (var (a, b) in all)
        {
            // Each copy becomes its own ShapeEdge between the same two vertices, so code that must
            // tell copies apart goes by object identity, as the reference comparer below does.
            var edge = new ShapeEdge { Vertices = [vertices[a], vertices[b]] };
            vertices[a].Edges.Add(edge);
            vertices[b].Edges.Add(edge);
            shapeEdges.Add(edge);
        }

        var path = ShapeSolver.FindEulerPath(start, vertices, new Dictionary<ShapeEdge, bool>(ReferenceEqualityComparer.Instance));
        // Equal length and no repeats together prove that the walk uses every edge exactly once.
        if (path.Count != shapeEdges.Count || path.Distinct().Count() != path.Count)
            throw new FormatException($"{file}: the solver found a walk of {path.Count} of {shapeEdges.Count} edges");

        // One-way edges point the way the walk takes them, so the stored walk stays a solution.
        var random = new Lcg((uint)source.Name.GetHashCodeStable());
        var oneWay = new HashSet<int>();
        var walkFrom = new ShapeVertex[path.Count];
        var at = vertices[start];
        for (int k = 0; k < path.Count; k++)
        {
            // Records the vertex the walk stands on before it takes edge k; edges themselves do
            // not yet say in which direction they are walked.
            walkFrom[k] = at;
            at = path[k].GetOtherVertex(at);
        }
        var vertexIndex = new Dictionary<ShapeVertex, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < n; i++)
            vertexIndex[vertices[i]] = i;
        var walkPairs = Enumerable.Range(0, path.Count)
            .Select(k => (vertexIndex[walkFrom[k]], vertexIndex[path[k].GetOtherVertex(walkFrom[k])])).ToList();
        var room = new MarkerRoom(level, positions);
        // Leaves out the first and last edge of the walk: with 5 edges the candidates are 1, 2 and
        // 3. Max keeps the count from going negative, which Range would reject, for a walk of
        // fewer than two edges.
        var candidates = Enumerable.Range(1, Math.Max(0, path.Count - 2)).ToList();
        while (oneWay.Count < source.OneWay && candidates.Count > 0)
        {
            int pick = candidates[random.Next(candidates.Count)];
            // Each candidate is drawn at most once, fitting or not, so the loop ends. Running out
            // of candidates is accepted and leaves fewer one-way edges than the level asks for.
            candidates.Remove(pick);
            // An arrow goes only where its edge has room for it beside the edge's other markers.
            var (a, b) = walkPairs[pick];
            // The pick is counted as if already chosen, so the room needed covers it together with
            // earlier picks on the same pair of vertices.
            var onEdge = MarkerRoom.Markers(walkPairs, k => k == pick || oneWay.Contains(k))
                .First(m => m.Pair == (Math.Min(a, b), Math.Max(a, b))).Lengths;
            if (room.Length(a, b) >= room.Needed(onEdge))
                oneWay.Add(pick);
        }
        foreach (int k in oneWay)
        {
            var edge = path[k];
            // The walk's starting end goes first, since the order of the two vertices carries the
            // arrow's direction. This must happen before the bytes are written.
            edge.Vertices = [walkFrom[k], edge.GetOtherVertex(walkFrom[k])];
            edge.IsOneDirectional = true;
        }

        // Written with no hidden faces yet, only so that the faces can be found and numbered.
        var firstBytes = ShapeData.SerializeShapeData(vertices, path, new List<int>(), start, p => p).ToArray();
        var faces = Rebuild(firstBytes, source.Name, out var rebuiltVertices);
        // Euler's formula for a connected flat graph: inner faces = edges - vertices + 1. A square
        // with one diagonal has 5 - 4 + 1 = 2. The copies are left out because they enclose no
        // region of the picture.
        int expectedFaces = edges.Count - n + 1;
        if (faces.Count != expectedFaces)
            throw new FormatException($"{file}: the game finds {faces.Count} faces where the picture has {expectedFaces}");
        CheckTriangles(faces, file);
        // A face the picture does not fill (a gap between regions) would reveal nothing.
        var rings = Enumerable.Range(0, picture.Rings.Count).Select(picture.RingPoints).ToList();
        foreach (var triangle in faces.SelectMany(f => f.Triangles))
        {
            // The triangle's centre is taken from riddle coordinates back to the picture's, where
            // the rings are; the centre lies inside the triangle, so it stands for the face's
            // interior.
            var c = (triangle.Points[0] + triangle.Points[1] + triangle.Points[2]) / 3f;
            var world = level.BoxMin + c * (level.BoxMax - level.BoxMin);
            var frame = new Vector2(world.X / ModelBuilder.Scale + 50f, world.Y / ModelBuilder.Scale + 65f);
            if (!rings.Any(r => Geometry.StrictlyInside(frame, r)))
                throw new FormatException($"{file}: the riddle has a face near {frame} that the picture does not fill");
        }

        // A region too thin for its badge would hide without a sign the player can see: regions where the badge
        // reads come first, then, on a picture of thin regions only, those where play can still fit it at all.
        var hidden = new List<int>();
        foreach (float badgeScale in new[] { MarkerRoom.SmallestHiddenBadgeScale, EdgeDecoratorsController.SmallestBadgeScale })
        {
            // Each badge scale starts with all faces not chosen so far, including those the
            // previous scale turned down. The second pass draws nothing if the first already found
            // enough.
            var faceOrder = Enumerable.Range(0, faces.Count).Where(f => !hidden.Contains(f)).ToList();
            while (hidden.Count < source.Hidden && faceOrder.Count > 0)
            {
                int pick = faceOrder[random.Next(faceOrder.Count)];
                faceOrder.Remove(pick);
                if (room.HasRoomForBadge(faces[pick], badgeScale))
                    hidden.Add(pick);
            }
        }
        if (hidden.Count < source.Hidden)
            throw new FormatException($"{file}: {source.Hidden} hidden regions asked, but only {hidden.Count} have room for a badge");
        hidden.Sort();
        // Vertices, path and start are the same as in the first write, so the face numbers picked
        // above still apply.
        var riddleBytes = ShapeData.SerializeShapeData(vertices, path, hidden, start, p => p).ToArray();
        if (!RiddleBytes.TryRead(riddleBytes, source.Name, out _, out var readEdges, out var readHidden, out var readOneWay))
            throw new FormatException($"{file}: the riddle does not read back");

        var walk = readEdges!.Select(e => (e[0], e[1])).ToArray();
        var centres = readHidden!.Select(h =>
        {
            // The mean of the corners, not the centre of area, so it leans towards the side with
            // more corners.
            var pts = faces[h].Points;
            return pts.Aggregate(Vector2.Zero, (s, p) => s + p) / pts.Length;
        }).ToList();
        return new BuiltRiddle
        {
            Bytes = riddleBytes, StartingVertex = start, Positions = positions, Walk = walk,
            OneWay = readOneWay!.ToHashSet(), Hidden = readHidden!, HiddenCentres = centres, FaceCount = faces.Count,
            MultiEdgeCopies = extra.Count,
        };
    }

    /// <summary>The faces the game finds in the riddle, built from its bytes the way play builds them.</summary>
    public static List<Polygon> Rebuild(byte[] riddle, string name, out List<ShapeVertex> vertices)
    {
        if (!RiddleBytes.TryRead(riddle, name, out var points, out var edges, out _, out _))
            throw new FormatException($"{name}: the riddle does not read back");
        // Viewport and world positions are the same here, matching the unit box passed to the
        // triangulation below.
        vertices = points!.Select(p => new ShapeVertex { PositionInViewport = new Vector3(p, 0f), PositionInWorld = new Vector3(p, 0f) }).ToList();
        var shapeEdges = new List<ShapeEdge>();
        foreach (var e in edges!)
        {
            var edge = new ShapeEdge { Vertices = [vertices[e[0]], vertices[e[1]]] };
            vertices[e[0]].Edges.Add(edge);
            vertices[e[1]].Edges.Add(edge);
            shapeEdges.Add(edge);
        }
        // Doubled edges are still separate objects between the same vertices at this point; they
        // are connected before faces are looked for.
        ShapeData.ConnectEdgesIntoMultiEdges(shapeEdges);
        return ShapeData.TriangulatePolygons(vertices, shapeEdges, Vector3.Zero, new Vector3(1f, 1f, 0f), out _, name);
    }

    /// <summary>
    /// Tests each face against what a proper triangulation must satisfy: n corners give n - 2
    /// triangles, and their areas add up to the face's own.
    /// </summary>
    private static void CheckTriangles(List<Polygon> faces, string file)
    {
        foreach (var face in faces)
        {
            double area = Math.Abs(Geometry.SignedArea(face.Points));
            double sum = 0;
            foreach (var t in face.Triangles)
            {
                double a = Math.Abs(Geometry.SignedArea(t.Points));
                // On a grid of 1/255 the smallest triangle that is not flat has area 0.5 / 255²,
                // about 7.7e-6, so this limit catches corners that lie on one line.
                if (a < 1e-6)
                    throw new FormatException($"{file}: a face near {face.Points[0]} gives a sliver triangle");
                sum += a;
            }
            // The tolerance is relative, one part in ten thousand, but never below 1e-7, so that
            // rounding does not fail a tiny face.
            if (face.Triangles.Count != face.Points.Length - 2 || Math.Abs(sum - area) > 1e-4 * Math.Max(area, 1e-3))
                throw new FormatException($"{file}: the face near {face.Points[0]} does not triangulate cleanly");
        }
    }

    private static Dictionary<int, int> Degrees(List<(int, int)> edges)
    {
        var degree = new Dictionary<int, int>();
        foreach (var (a, b) in edges)
        {
            degree[a] = degree.GetValueOrDefault(a) + 1;
            degree[b] = degree.GetValueOrDefault(b) + 1;
        }
        return degree;
    }

    /// <summary>
    /// Copies of edges along shortest ways between odd vertices, paired for the least total length; an open
    /// stroke leaves two odd vertices and starts at one of them.
    /// </summary>
    private static List<(int, int)> Eulerize(List<(int, int)> edges, Vector2[] positions, bool open, out int start)
    {
        int n = positions.Length;
        var adjacency = Enumerable.Range(0, n).Select(_ => new List<int>()).ToArray();
        foreach (var (a, b) in edges)
        {
            adjacency[a].Add(b);
            adjacency[b].Add(a);
        }
        // A connected graph has a single stroke over all its edges only with zero or two odd
        // vertices. The number of odd vertices is always even, so they can be paired off
        // completely.
        var odd = Enumerable.Range(0, n).Where(v => adjacency[v].Count % 2 == 1).ToList();
        int k = odd.Count;
        var distance = new double[k, k];
        var previous = new int[k][];
        for (int i = 0; i < k; i++)
        {
            var (dist, prev) = Dijkstra(odd[i], adjacency, positions);
            previous[i] = prev;
            for (int j = 0; j < k; j++)
                distance[i, j] = dist[odd[j]];
        }

        // An open stroke leaves two odd vertices unpaired as its ends. If there are no odd
        // vertices the stroke is closed even when open was asked for.
        int skips = open && k >= 2 ? 2 : 0;
        // The exact search grows with 2 to the power k, so above 22 odd vertices the nearest-first
        // pairing takes over, whose total may be longer. Both return indices into odd, not vertex
        // numbers.
        var pairs = k <= 22 ? BestPairing(distance, k, skips) : GreedyPairing(distance, k, skips);
        var extra = new List<(int, int)>();
        var paired = new HashSet<int>();
        foreach (var (i, j) in pairs)
        {
            paired.Add(i);
            paired.Add(j);
            // Walk back from j to i along the shortest-path tree rooted at i.
            int v = odd[j];
            while (v != odd[i])
            {
                // Copying a whole path changes parity only at its two ends, as vertices in between
                // gain two edges. For a path 3-5-7 found from 3, this adds (5, 7) and then (3, 5).
                int u = previous[i][v];
                extra.Add(u < v ? (u, v) : (v, u));
                v = u;
            }
        }
        var ends = Enumerable.Range(0, k).Where(i => !paired.Contains(i)).Select(i => odd[i]).ToList();
        if (ends.Count > 0)
        {
            // Start low on the picture: the stroke begins where the eye begins.
            start = ends.OrderBy(v => positions[v].Y).ThenBy(v => positions[v].X).First();
        }
        else
        {
            // A closed stroke can begin anywhere, so the lowest vertex is taken, and the leftmost
            // among equals.
            start = Enumerable.Range(0, n).OrderBy(v => positions[v].Y).ThenBy(v => positions[v].X).First();
        }
        return extra;
    }

    /// <summary>
    /// Shortest ways from one vertex by straight-line edge length. Prev holds the step back towards
    /// the source and stays -1 at the source itself, so callers must stop there.
    /// </summary>
    private static (double[] Dist, int[] Prev) Dijkstra(int source, List<int>[] adjacency, Vector2[] positions)
    {
        int n = adjacency.Length;
        var dist = Enumerable.Repeat(double.PositiveInfinity, n).ToArray();
        var prev = Enumerable.Repeat(-1, n).ToArray();
        var done = new bool[n];
        dist[source] = 0;
        for (int round = 0; round < n; round++)
        {
            int u = -1;
            for (int v = 0; v < n; v++)
            {
                // Takes the first unfinished vertex even at infinite distance; the check after the
                // loop then stops the search, since nothing more can be reached.
                if (!done[v] && (u < 0 || dist[v] < dist[u]))
                    u = v;
            }
            if (u < 0 || double.IsPositiveInfinity(dist[u]))
                break;
            done[u] = true;
            foreach (int v in adjacency[u])
            {
                double d = dist[u] + Vector2.Distance(positions[u], positions[v]);
                // The small margin keeps the first way found when two are equally long but for
                // rounding.
                if (d < dist[v] - 1e-12)
                {
                    dist[v] = d;
                    prev[v] = u;
                }
            }
        }
        if (dist.Any(double.IsPositiveInfinity))
            throw new FormatException("the riddle graph is not connected");
        return (dist, prev);
    }

    /// <summary>
    /// Finds the cheapest pairing by trying partners for one vertex at a time and remembering the
    /// result for each set of settled vertices. Needs k - skips to be even, otherwise no complete
    /// pairing exists.
    /// </summary>
    private static List<(int, int)> BestPairing(double[,] distance, int k, int skips)
    {
        var memo = new Dictionary<(int, int), (double Cost, int Choice)>();
        (double, int) Solve(int mask, int skipsLeft)
        {
            // Bit i of mask is set once vertex i is paired or skipped. Ending with unused skips
            // costs infinity, so exactly the asked number is left out.
            if (mask == (1 << k) - 1)
                return skipsLeft == 0 ? (0, -1) : (double.PositiveInfinity, -1);
            if (memo.TryGetValue((mask, skipsLeft), out var cached))
                return cached;
            // Settling the lowest open vertex first means each pairing is tried in one order only.
            // With k = 4 and no skips, pairing 0 with 2 gives mask 0101 and leaves 1 and 3.
            int i = 0;
            while ((mask & (1 << i)) != 0)
                i++;
            (double Cost, int Choice) best = (double.PositiveInfinity, -1);
            if (skipsLeft > 0)
            {
                var (c, _) = Solve(mask | (1 << i), skipsLeft - 1);
                // A choice equal to i itself means skipped; a real partner is always above i, so
                // the two cannot be confused.
                if (c < best.Cost)
                    best = (c, i);
            }
            for (int j = i + 1; j < k; j++)
            {
                if ((mask & (1 << j)) != 0)
                    continue;
                var (c, _) = Solve(mask | (1 << i) | (1 << j), skipsLeft);
                c += distance[i, j];
                if (c < best.Cost - 1e-12)
                    best = (c, j);
            }
            memo[(mask, skipsLeft)] = best;
            return best;
        }

        var pairs = new List<(int, int)>();
        // Only costs and single choices are stored, so the pairs are recovered by following the
        // best choice from the empty mask. With k = 0 the loop does not run and the list is empty.
        int m = 0, s = skips;
        while (m != (1 << k) - 1)
        {
            int i = 0;
            while ((m & (1 << i)) != 0)
                i++;
            var (_, choice) = Solve(m, s);
            if (choice == i)
            {
                m |= 1 << i;
                s--;
            }
            else
            {
                pairs.Add((i, choice));
                m |= (1 << i) | (1 << choice);
            }
        }
        return pairs;
    }

    /// <summary>
    /// Pairs the two closest remaining vertices again and again until only the skipped ones are
    /// left. An early short pair can force a long one later, so the total is not always the least.
    /// </summary>
    private static List<(int, int)> GreedyPairing(double[,] distance, int k, int skips)
    {
        var left = Enumerable.Range(0, k).ToList();
        var pairs = new List<(int, int)>();
        while (left.Count > skips)
        {
            double best = double.PositiveInfinity;
            (int, int) pick = (-1, -1);
            foreach (int i in left)
            {
                foreach (int j in left)
                {
                    // Asking for j > i looks at each pair once and keeps a vertex from being
                    // paired with itself.
                    if (j > i && distance[i, j] < best)
                    {
                        best = distance[i, j];
                        pick = (i, j);
                    }
                }
            }
            pairs.Add(pick);
            left.Remove(pick.Item1);
            left.Remove(pick.Item2);
        }
        return pairs;
    }
}

/// <summary>A fixed little generator, so choices do not depend on the runtime's own random numbers.</summary>
public sealed class Lcg
{
    private uint m_State;
    public Lcg(uint seed) => m_State = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>
    /// Returns a value from 0 to bound - 1. The bound must be positive, so callers check that their
    /// list is not empty.
    /// </summary>
    public int Next(int bound)
    {
        // Relies on uint arithmetic wrapping at 32 bits. Changing either constant changes the
        // picks in every level that draws.
        m_State = m_State * 1664525u + 1013904223u;
        // The lowest bits of such a generator repeat after few steps, so eight are dropped before
        // the remainder is taken. What is left fits in 24 bits, so the cast cannot turn negative.
        return (int)((m_State >> 8) % (uint)bound);
    }
}

public static class StableHash
{
    /// <summary>FNV-1a: string.GetHashCode differs between runs.</summary>
    public static int GetHashCodeStable(this string text)
    {
        uint hash = 2166136261u;
        // Mixes in whole UTF-16 units rather than encoded bytes; another encoding could give other
        // hashes and so other riddles.
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        // The cast keeps the bits and may give a negative number; Build casts it back to uint for
        // the seed.
        return (int)hash;
    }
}
