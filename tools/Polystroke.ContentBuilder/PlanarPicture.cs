/*
 * Turns the separate polygons of a PictureSource into regions that share points and sides, and
 * throws a FormatException for a picture that cannot be divided that way. Build numbers all
 * corners, splits sides where other corners touch them, moves those touching corners, and only
 * then checks the moved shape and finds the region under each detail. Rings runs parallel to
 * Source.Faces and DetailParents to Source.Details, and ModelBuilder indexes them together. Rings
 * hold indices into Points, so moving one point moves it in all regions that use it.
 */
using System.Numerics;

namespace Polystroke.ContentBuilder;

/// <summary>
/// A picture as a planar subdivision: shared points, regions as counter-clockwise rings of point indices
/// (split wherever a neighbour's corner lies on a side), and the undirected edges with the regions on them.
/// </summary>
public sealed class PlanarPicture
{
    public readonly PictureSource Source;
    public readonly List<Vector2> Points = new();
    /// <summary>Per region, its ring of point indices.</summary>
    public readonly List<int[]> Rings = new();
    /// <summary>Undirected edges (low index first) → the regions that have them as a side.</summary>
    public readonly SortedDictionary<(int, int), List<int>> EdgeFaces = new();
    /// <summary>Per detail, the region it lies on.</summary>
    public readonly List<int> DetailParents = new();

    /// <summary>
    /// In frame units; Build scales it by 0.5 to 1.25 depending on where the corner sits along the
    /// side.
    /// </summary>
    private const float NudgeDistance = 2f;

    private PlanarPicture(PictureSource source) => Source = source;

    public static PlanarPicture Build(PictureSource source)
    {
        var picture = new PlanarPicture(source);
        var indexOf = new Dictionary<Vector2, int>();
        // Corners are shared only when their coordinates are exactly equal; two that merely lie
        // close become separate points.
        int PointIndex(Vector2 p)
        {
            if (!indexOf.TryGetValue(p, out int index))
            {
                index = picture.Points.Count;
                picture.Points.Add(p);
                indexOf[p] = index;
            }
            return index;
        }

        var labels = new HashSet<string>(StringComparer.Ordinal);
        foreach (var face in source.Faces)
        {
            if (!labels.Add(face.Label))
                throw new FormatException($"{source.File}: face label '{face.Label}' is used twice");
            if (face.Layer < 1 || face.Layer > 6)
                throw new FormatException($"{source.File}: face '{face.Label}' has layer {face.Layer}, not 1 to 6");
            // All corners are registered before any side is split, so a side can also be split by
            // a corner of a face that comes later in the file.
            foreach (var p in face.Points)
                PointIndex(p);
        }

        // The moves are gathered here and applied after the last ring is split. Moving a point
        // earlier would take it off the sides still to be tested and away from the coordinates
        // that indexOf is keyed by.
        var nudges = new Dictionary<int, Vector2>();
        foreach (var face in source.Faces)
        {
            var ring = new List<Vector2>(face.Points);
            // A negative area means clockwise. With all rings counter-clockwise, (d.Y, -d.X)
            // points out of the region, here and in ModelBuilder's walls.
            if (Geometry.SignedArea(ring) < 0)
                ring.Reverse();
            if (!Geometry.IsSimple(ring) || Geometry.SignedArea(ring) < 1.0)
                throw new FormatException($"{source.File}: face '{face.Label}' is not a simple polygon of some size");
            var split = new List<int>();
            for (int i = 0; i < ring.Count; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Count];
                split.Add(indexOf[a]);
                // Sorted by distance from a, so the inserted points follow the walking direction
                // and the ring does not double back.
                var between = picture.Points
                    .Where(p => Geometry.OnSegmentInterior(p, a, b))
                    .OrderBy(p => Vector2.DistanceSquared(p, a))
                    .Select(p => indexOf[p])
                    .ToList();
                foreach (int inserted in between)
                {
                    split.Add(inserted);
                    // A neighbour's corner on this straight side would give the game a zero-area triangle:
                    // push it off the side, away from this face.
                    // Several corners on one side bow out along an arc, so they never line up again.
                    var d = Vector2.Normalize(b - a);
                    // t is the share of the way from a to b. At t = 0.5 the factor is 0.5 + 0.75 =
                    // 1.25, a push of 2.5 units; at t = 0.25 it is 1.0625, a push of 2.125. TryAdd
                    // keeps the first push when a point lies on sides of several faces.
                    float t = Vector2.Dot(picture.Points[inserted] - a, b - a) / Vector2.DistanceSquared(a, b);
                    nudges.TryAdd(inserted, new Vector2(d.Y, -d.X) * NudgeDistance * (0.5f + 3f * t * (1f - t)));
                }
            }
            picture.Rings.Add(split.ToArray());
        }
        // From here on Points holds the moved positions, and indexOf must no longer be used to
        // look them up.
        foreach (var (point, nudge) in nudges.OrderBy(n => n.Key))
            picture.Points[point] += nudge;
        for (int f = 0; f < picture.Rings.Count; f++)
        {
            var ring = picture.RingPoints(f);
            for (int i = 0; i < ring.Count; i++)
            {
                var prev = ring[(i + ring.Count - 1) % ring.Count];
                var next = ring[(i + 1) % ring.Count];
                // The cross product divided by the base is the corner's distance from the line
                // through its neighbours. With neighbours (0,0) and (10,0), a corner at (5,0.4)
                // gives 4 / 10 = 0.4 and is refused.
                double offLine = Math.Abs(Geometry.Cross(prev, ring[i], next)) / Vector2.Distance(prev, next);
                if (offLine < 0.5)
                    throw new FormatException($"{source.File}: face '{source.Faces[f].Label}' has a straight corner at {ring[i]}");
            }
        }

        for (int f = 0; f < picture.Rings.Count; f++)
        {
            var ring = picture.Rings[f];
            for (int i = 0; i < ring.Length; i++)
            {
                // Two regions walk their common side in opposite directions; putting the low index
                // first leads both to the same entry.
                int a = ring[i], b = ring[(i + 1) % ring.Length];
                var key = a < b ? (a, b) : (b, a);
                if (!picture.EdgeFaces.TryGetValue(key, out var faces))
                    picture.EdgeFaces[key] = faces = new List<int>(2);
                faces.Add(f);
                if (faces.Count > 2)
                    throw new FormatException($"{source.File}: more than two faces share the side {picture.Points[a]}-{picture.Points[b]}");
            }
        }
        // Such a side has no second region, so Neighbour would report it as part of the outline.
        foreach (var (key, faces) in picture.EdgeFaces)
        {
            if (faces.Count == 2 && faces[0] == faces[1])
                throw new FormatException($"{source.File}: face '{source.Faces[faces[0]].Label}' uses a side twice");
        }

        // Tests each pair of sides once, after the moves, because a pushed corner can make sides
        // cross that did not before.
        var edges = picture.EdgeFaces.Keys.ToList();
        for (int i = 0; i < edges.Count; i++)
        {
            for (int j = i + 1; j < edges.Count; j++)
            {
                var (a, b) = edges[i];
                var (c, d) = edges[j];
                if (Geometry.SegmentsConflict(picture.Points[a], picture.Points[b], picture.Points[c], picture.Points[d]))
                    throw new FormatException(
                        $"{source.File}: sides {picture.Points[a]}-{picture.Points[b]} and {picture.Points[c]}-{picture.Points[d]} cross");
            }
        }
        // Catches what the crossing test cannot, such as a small face lying wholly within another
        // without touching its sides.
        for (int f = 0; f < picture.Rings.Count; f++)
        {
            var ring = picture.RingPoints(f);
            for (int p = 0; p < picture.Points.Count; p++)
            {
                if (Geometry.StrictlyInside(picture.Points[p], ring))
                    throw new FormatException($"{source.File}: point {picture.Points[p]} lies inside face '{source.Faces[f].Label}'");
            }
        }

        foreach (var detail in source.Details)
        {
            // Tested against the moved rings; the first region that holds all the corners becomes
            // the parent.
            int parent = -1;
            for (int f = 0; f < picture.Rings.Count && parent < 0; f++)
            {
                var ring = picture.RingPoints(f);
                if (detail.Points.All(p => Geometry.StrictlyInside(p, ring)))
                    parent = f;
            }
            if (parent < 0)
                throw new FormatException($"{source.File}: detail {detail.Points[0]} is not inside one face");
            picture.DetailParents.Add(parent);
        }
        return picture;
    }

    /// <summary>
    /// Builds a new list from the current positions, so changing the list does not change the
    /// picture.
    /// </summary>
    public List<Vector2> RingPoints(int face) => Rings[face].Select(i => Points[i]).ToList();

    /// <summary>The other region on the side a-b of <paramref name="face"/>, or -1 on the outline.</summary>
    public int Neighbour(int face, int a, int b)
    {
        // The ends may be given in either order, but they must form a side in EdgeFaces, or the
        // lookup throws.
        var faces = EdgeFaces[a < b ? (a, b) : (b, a)];
        foreach (int f in faces)
        {
            if (f != face)
                return f;
        }
        return -1;
    }
}
