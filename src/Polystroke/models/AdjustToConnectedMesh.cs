using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Models;

/// <summary>
/// Stitches one coloured mesh to a connected one: chosen vertices move onto matching vertices of the neighbour, so
/// that the seam between two separately quantised meshes closes.
/// </summary>
public class AdjustToConnectedMesh : Component
{
    public ColoredMeshContainer? ColoredMesh;
    public ColoredMeshContainer? OtherMesh;
    /// <summary>A plain neighbouring mesh; used instead of <see cref="OtherMesh"/> when set.</summary>
    public MeshFilter? OtherMeshIfNotColored;
    public int[] PointsToAdjust = [];
    public int[] PointsInTarget = [];

    private bool m_AppliedChange;

    public bool AppliedChange => m_AppliedChange;

    /// <summary>Authoring: pairs every vertex of the mesh with the nearest neighbour vertex within <paramref name="maxDiff"/>.</summary>
    public void FindPointsToAdjust(float maxDiff)
    {
        if (ColoredMesh == null || (OtherMeshIfNotColored == null && OtherMesh == null) || !ColoredMesh.IsLoaded
            || (OtherMeshIfNotColored == null && !OtherMesh!.IsLoaded))
        {
            Log.Error("One of the adjusted meshes is not loaded in " + Name);
            return;
        }
        var own = ColoredMesh.GetComponent<MeshFilter>()?.SharedMesh;
        var (targetMesh, targetTransform) = Neighbour(decode: false);
        if (own == null || targetMesh == null || targetTransform == null)
        {
            Log.Error("One of the adjusted meshes is not loaded in " + Name);
            return;
        }
        var target = TransformVertices(targetMesh.Vertices, ToOwnSpace(targetTransform));
        var points = new List<int>();
        var targets = new List<int>();
        var vertices = own.VertexSpan;
        for (int i = 0; i < vertices.Length; i++)
        {
            int j = FindClosestVertex(vertices[i], target, maxDiff);
            if (j == -1)
                continue;
            points.Add(i);
            targets.Add(j);
        }
        PointsToAdjust = [.. PointsToAdjust, .. points];
        PointsInTarget = [.. PointsInTarget, .. targets];
    }

    protected override void OnUpdate()
    {
        if (!m_AppliedChange)
            ApplyAdjustment();
    }

    public void ApplyAdjustment()
    {
        if (PointsToAdjust == null || PointsInTarget == null || (PointsToAdjust.Length == 0 && PointsInTarget.Length != 0) || ColoredMesh == null)
            return;
        var (targetMesh, targetTransform) = Neighbour(decode: true);
        if (targetMesh == null || targetTransform == null)
            return;
        // Its own copy: a decoded model's mesh is shared by every object that shows it.
        var own = ColoredMesh.GetComponent<MeshFilter>() is { SharedMesh: not null } ownFilter ? ownFilter.Mesh : null;
        if (own == null)
            return;
        var target = TransformVertices(targetMesh.Vertices, ToOwnSpace(targetTransform));
        var vertices = own.Vertices;
        int pairs = Math.Min(PointsToAdjust.Length, PointsInTarget.Length);
        for (int k = 0; k < pairs; k++)
        {
            int i = PointsToAdjust[k], j = PointsInTarget[k];
            // Indices that do not exist in either mesh (a mesh re-authored since) leave the vertex where it is.
            if ((uint)i < (uint)vertices.Length && (uint)j < (uint)target.Length)
                vertices[i] = target[j];
        }
        own.Vertices = vertices;
        own.RecalculateBounds();
        m_AppliedChange = true;
    }

    /// <summary>Authoring: forgets the pairs and puts the mesh back as its bytes decode.</summary>
    public void RevertAdjustment()
    {
        PointsToAdjust = [];
        PointsInTarget = [];
        m_AppliedChange = false;
        if (ColoredMesh == null)
            return;
        if (ColoredMesh.GetComponent<MeshFilter>() is { } filter)
            filter.SharedMesh = null;
        ColoredMesh.ReadMesh();
    }

    private (Mesh? Mesh, Transform? Transform) Neighbour(bool decode)
    {
        if (OtherMeshIfNotColored != null)
            return (OtherMeshIfNotColored.SharedMesh, OtherMeshIfNotColored.Transform);
        if (OtherMesh == null)
            return (null, null);
        var filter = OtherMesh.GetComponent<MeshFilter>();
        if (filter == null)
            return (null, null);
        if (filter.SharedMesh == null && decode)
            OtherMesh.LoadSerializedMeshIfNeeded();
        return (filter.SharedMesh, filter.Transform);
    }

    /// <summary>Neighbour's local space to this mesh's: local-to-world of the neighbour, then world-to-local of this one.</summary>
    private Matrix4x4 ToOwnSpace(Transform neighbour) => neighbour.LocalToWorldMatrix * ColoredMesh!.Transform.WorldToLocalMatrix;

    /// <summary>
    /// The index of the nearest target point by squared distance (the first of equally near ones), or −1 when even that
    /// one is farther than <paramref name="maxDiff"/>, or when there are no targets.
    /// </summary>
    public static int FindClosestVertex(Vector3 position, ReadOnlySpan<Vector3> targetPositions, float maxDiff)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < targetPositions.Length; i++)
        {
            float d = Vector3.DistanceSquared(position, targetPositions[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best >= 0 && bestDistance <= maxDiff * maxDiff ? best : -1;
    }

    public static Vector3[] TransformVertices(Vector3[] vertices, Matrix4x4 matTransform)
    {
        var result = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            result[i] = Vector3.Transform(vertices[i], matTransform);
        return result;
    }
}
