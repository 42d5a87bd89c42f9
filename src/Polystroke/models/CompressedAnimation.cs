using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Models;

/// <summary>
/// A model that moves: per-position curves decoded from the compressed animation bytes, played back by rewriting
/// the mesh's vertex positions every frame. Vertices at one position share one set of curves.
/// </summary>
public class CompressedAnimation : Component
{
    /// <summary>The default and sparsest sample spacing, in source frames.</summary>
    public static int s_CompressedFramesPerSample = 4;

    /// <summary>At most this many distinct positions, frames and listed ordinals: each is one byte.</summary>
    public const int MaxCount = 255;

    public int AnimFrames;
    public int LoopFramesFrom;
    public int LoopFramesTo;
    public float LoopCrossFade;
    public float AnimationSpeed = 1f;

    private Dictionary<int, Vector3AsCurves>? m_VertexAsCurves = new();
    private Dictionary<int, int>? m_MeshVertexIndexToCombinedIndex = new();
    private List<int>? m_CombinedAnimVertices = new(256);
    private float m_AnimPosition;
    private Mesh? m_TargetMesh;
    private byte[]? m_CompressedAnim;
    private float m_PlaybackCrossFade;
    private Vector3[] m_Positions = [];
    private Vector3[] m_Ordinals = [];
    private bool m_LoggedPlaybackProblem;
    private Vector3AsCurves?[] m_CurvesByOrdinal = [];
    private Dictionary<int, Vector3AsCurves>? m_CurvesLookedUpIn;
    private int m_CurvesLookedUpCount;
    private List<int>? m_OrdinalsLookedUp;
    private MeshFollowingUI? m_Follower;
    private bool m_LookedForFollower;

    /// <summary>The compressed animation bytes (authored data).</summary>
    public byte[]? CompressedAnim
    {
        get => m_CompressedAnim;
        set => m_CompressedAnim = value;
    }

    public int CompressedAnimSize => m_CompressedAnim?.Length ?? 0;

    /// <summary>Playback time in the curves' 0 to 1 domain.</summary>
    public float AnimPosition => m_AnimPosition;

    public float PlaybackCrossFade => m_PlaybackCrossFade;

    /// <summary>The mesh being rewritten: this object's own copy, so other objects showing the same model stay still.</summary>
    public Mesh? TargetMesh => m_TargetMesh;

    /// <summary>Curves are loaded: the model moves when playback is allowed.</summary>
    public bool HasCurves => m_VertexAsCurves is { Count: > 0 };

    /// <summary>Curves decoded ahead (on the content thread), keyed as the decoder keys them; used instead of decoding the bytes.</summary>
    public Dictionary<int, Vector3AsCurves>? PreparedCurves;

    // ---- grouping ----

    /// <summary>
    /// Groups vertices by exactly equal position: returns vertex index → ordinal and fills ordinal → index of the
    /// first vertex at that position, in index order.
    /// </summary>
    public static Dictionary<int, int> CombineVerticesIntoBase(ReadOnlySpan<Vector3> vertices, out List<int> combinedAnimVertices)
    {
        var map = new Dictionary<int, int>(vertices.Length);
        var seen = new Dictionary<Vector3, int>(vertices.Length);
        combinedAnimVertices = new List<int>(256);
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!seen.TryGetValue(vertices[i], out int ordinal))
            {
                ordinal = combinedAnimVertices.Count;
                seen.Add(vertices[i], ordinal);
                combinedAnimVertices.Add(i);
            }
            map[i] = ordinal;
        }
        return map;
    }

    // ---- writing ----

    /// <summary>
    /// The writer: per position the sparsest spacing (4, 2 or 1 frames) whose error a denser one does not at least
    /// halve, the lists of denser positions, then one vertex record per position in key order.
    /// </summary>
    public static byte[] CompressAnimData(IReadOnlyDictionary<int, Vector3AsCurves> vertexAsCurves, int totalFrames)
    {
        if (totalFrames <= s_CompressedFramesPerSample || totalFrames > MaxCount)
            throw new ArgumentOutOfRangeException(nameof(totalFrames), totalFrames, "An animation has 5 to 255 frames.");
        if (vertexAsCurves.Count > MaxCount)
            throw new ArgumentException($"{vertexAsCurves.Count} positions move; an animation holds at most {MaxCount}.", nameof(vertexAsCurves));
        var keys = vertexAsCurves.Keys.Order().ToArray();
        var spacing = new int[keys.Length];
        for (int k = 0; k < keys.Length; k++)
            spacing[k] = ChooseSpacing(vertexAsCurves[keys[k]], totalFrames);

        var listA = Enumerable.Range(0, keys.Length).Where(k => spacing[k] == 2).ToList();
        var listB = Enumerable.Range(0, keys.Length).Where(k => spacing[k] == 1).ToList();
        if (listA.Count > MaxCount || listB.Count > MaxCount)
            throw new ArgumentException("More than 255 positions share one spacing.", nameof(vertexAsCurves));

        var bytes = new List<byte>();
        bytes.Add((byte)((listA.Count > 0 ? 1 : 0) | (listB.Count > 0 ? 2 : 0)));
        bytes.Add((byte)totalFrames);
        bytes.Add((byte)keys.Length);
        if (listA.Count > 0)
        {
            bytes.Add((byte)listA.Count);
            bytes.AddRange(listA.Select(k => (byte)k));
            Log.Info("Saving " + listA.Count + " vertices with high-quality framerate (15).");
        }
        if (listB.Count > 0)
        {
            bytes.Add((byte)listB.Count);
            bytes.AddRange(listB.Select(k => (byte)k));
            Log.Info("Saving " + listB.Count + " vertices with super-quality framerate (30).");
        }
        for (int k = 0; k < keys.Length; k++)
            bytes.AddRange(vertexAsCurves[keys[k]].Serialize(spacing[k], totalFrames));
        return bytes.ToArray();
    }

    /// <summary>A denser spacing is taken only when it at least halves the error; an error of 0 goes on to 1.</summary>
    public static int ChooseSpacing(Vector3AsCurves curves, int totalFrames)
    {
        int chosen = s_CompressedFramesPerSample;
        double previous = -1.0;
        for (int s = s_CompressedFramesPerSample; s > 0; s /= 2)
        {
            double e = curves.EvaluateError(s, totalFrames);
            if (previous > 0.0 && e / previous > 0.5)
                break;
            chosen = s;
            previous = e;
        }
        return chosen;
    }

    // ---- reading ----

    /// <summary>What reading the bytes found; <see cref="Curves"/> is null when they were refused, with the reason.</summary>
    public readonly record struct DecodeResult(Dictionary<int, Vector3AsCurves>? Curves, string? Failure, bool VertexCountMismatch);

    /// <summary>
    /// Reads the bytes against the rest positions of a mesh. Refuses, without reading past the end, bytes that are
    /// cut short, that hold another number of positions than the mesh, an unknown spacing flag, a listed position
    /// that does not exist, too few frames for one sample, or an unreadable curve.
    /// </summary>
    public static DecodeResult Decode(ReadOnlySpan<byte> bytes, ReadOnlySpan<Vector3> meshVertices)
    {
        CombineVerticesIntoBase(meshVertices, out var combined);
        if (bytes.Length < 3)
            return new(null, "the bytes end before the header does", false);
        byte flags = bytes[0];
        int frames = bytes[1];
        int count = bytes[2];
        if (count != combined.Count)
            return new(null, $"the bytes hold {count} positions, the mesh {combined.Count}", true);
        if ((flags & ~3) != 0)
            return new(null, $"the flags {flags} name a spacing other than 1, 2 or 4 frames", false);
        if (frames <= s_CompressedFramesPerSample)
            return new(null, $"{frames} frames are too few for one sample", false);

        var spacing = new int[count];
        Array.Fill(spacing, s_CompressedFramesPerSample);
        int pos = 3;
        for (int bit = 0; bit < 2; bit++)
        {
            if ((flags & (1 << bit)) == 0)
                continue;
            if (pos >= bytes.Length)
                return new(null, "the bytes end inside a list of positions", false);
            int n = bytes[pos++];
            if (bytes.Length - pos < n)
                return new(null, "the bytes end inside a list of positions", false);
            for (int i = 0; i < n; i++)
            {
                int ordinal = bytes[pos++];
                if (ordinal >= count)
                    return new(null, $"a list names position {ordinal} of {count}", false);
                spacing[ordinal] = bit == 0 ? 2 : 1;
            }
        }

        var curves = new Dictionary<int, Vector3AsCurves>(count);
        for (int k = 0; k < count; k++)
        {
            int vertex = combined[k];
            var record = Vector3AsCurves.Deserialize(bytes, ref pos, spacing[k], frames, meshVertices[vertex]);
            if (record == null)
                return new(null, $"the record of position {k} is cut short or unreadable", false);
            curves[vertex] = record;
        }
        return new(curves, null, false);
    }

    /// <summary>Builds the curves from the bytes against <see cref="TargetMesh"/>; none when they are refused.</summary>
    public Dictionary<int, Vector3AsCurves>? DecompressAnimData(byte[] compressedBytes)
    {
        if (m_TargetMesh == null)
            return null;
        var result = Decode(compressedBytes, m_TargetMesh.VertexSpan);
        if (result.Curves == null)
        {
            if (result.VertexCountMismatch)
                Log.Warning("Incorrect number of vertices found in " + Name);
            else
                Log.Warning("Animation bytes of " + Name + " refused: " + result.Failure);
        }
        return result.Curves;
    }

    // ---- playback ----

    protected override void OnStart()
    {
        var filter = GetComponent<MeshFilter>();
        var shared = filter?.SharedMesh;
        if (filter == null || shared == null)
            return;
        // Decoded models are shared by every object that shows them: this one moves its own copy.
        m_TargetMesh = shared.Copy();
        filter.SharedMesh = m_TargetMesh;
        m_Positions = m_TargetMesh.Vertices;
        m_MeshVertexIndexToCombinedIndex = CombineVerticesIntoBase(m_Positions, out var combined);
        m_CombinedAnimVertices = combined;
        m_Ordinals = new Vector3[combined.Count];

        if (m_VertexAsCurves is not { Count: > 0 })
        {
            if (PreparedCurves != null)
                m_VertexAsCurves = PreparedCurves;
            else if (CompressedAnimSize > 0)
            {
                m_VertexAsCurves = DecompressAnimData(m_CompressedAnim!);
                if (m_VertexAsCurves == null)
                {
                    Log.Warning("Animation failed to load for " + Name);
                    m_VertexAsCurves = new Dictionary<int, Vector3AsCurves>();
                }
            }
        }
        m_AnimPosition = AnimFrames > 1 ? LoopFramesFrom / (float)(AnimFrames - 1) : 0f;
    }

    protected override void OnUpdate()
    {
        var events = EventsDispatcher.ActiveInstance;
        if (events != null && !events.AnimationsEnabled())
            return;
        // A model inside a closed menu view is drawn nowhere: it waits where it is rather than rewrite its vertices.
        if (!m_LookedForFollower)
        {
            m_LookedForFollower = true;
            m_Follower = GetComponent<MeshFollowingUI>();
        }
        if (m_Follower is { IsDestroyed: false, IsShown: false })
            return;
        Advance(Time.DeltaTime);
    }

    /// <summary>One frame of playback of <paramref name="frameTime"/> seconds.</summary>
    public void Advance(float frameTime)
    {
        var mesh = m_TargetMesh;
        if (mesh == null || m_MeshVertexIndexToCombinedIndex == null || m_MeshVertexIndexToCombinedIndex.Count != mesh.VertexCount
            || m_VertexAsCurves is not { Count: > 0 } || AnimFrames == 0 || !Enabled)
            return;

        m_AnimPosition += frameTime * AnimationSpeed * Vector3AsCurves.Framerate / AnimFrames;
        float a = AnimFrames - 1;
        float end = LoopFramesTo <= 0 ? 1f : LoopFramesTo / a;
        if (m_AnimPosition >= end)
        {
            m_AnimPosition = LoopFramesFrom / a;
            if (LoopCrossFade > 0f)
                m_PlaybackCrossFade = 1f - LoopCrossFade;
        }

        if (m_CombinedAnimVertices == null)
            return;
        var curves = CurvesByOrdinal(m_VertexAsCurves, m_CombinedAnimVertices);
        for (int k = 0; k < curves.Length; k++)
        {
            if (curves[k] is { } c)
                m_Ordinals[k] = c.Evaluate(m_AnimPosition);
            else
            {
                int vertex = m_CombinedAnimVertices[k];
                m_Ordinals[k] = m_Positions[vertex];
                if (!m_LoggedPlaybackProblem)
                {
                    m_LoggedPlaybackProblem = true;
                    Log.Error("Problem with playback animation: " + Name);
                }
            }
        }

        float f = m_PlaybackCrossFade;
        for (int i = 0; i < m_Positions.Length; i++)
        {
            var evaluated = m_Ordinals[m_MeshVertexIndexToCombinedIndex[i]];
            m_Positions[i] = f <= 0f ? evaluated : m_Positions[i] * f + evaluated * (1f - f);
        }
        if (f > 0f)
            m_PlaybackCrossFade = f - LoopCrossFade;
        mesh.SetVertices(m_Positions);
    }

    /// <summary>The curves of each distinct position, looked up once rather than every frame.</summary>
    private Vector3AsCurves?[] CurvesByOrdinal(Dictionary<int, Vector3AsCurves> curves, List<int> ordinals)
    {
        if (ReferenceEquals(curves, m_CurvesLookedUpIn) && ReferenceEquals(ordinals, m_OrdinalsLookedUp) && m_CurvesByOrdinal.Length == ordinals.Count
            && curves.Count == m_CurvesLookedUpCount)
            return m_CurvesByOrdinal;
        var byOrdinal = new Vector3AsCurves?[ordinals.Count];
        for (int k = 0; k < byOrdinal.Length; k++)
            byOrdinal[k] = curves.GetValueOrDefault(ordinals[k]);
        m_CurvesByOrdinal = byOrdinal;
        m_CurvesLookedUpIn = curves;
        m_OrdinalsLookedUp = ordinals;
        m_CurvesLookedUpCount = curves.Count;
        return byOrdinal;
    }
}
