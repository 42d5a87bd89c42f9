/*
 * Simulates short-lived particles and turns them into one mesh of camera-facing squares. Emit
 * appends particles to an array, OnUpdate ages and moves the living ones through Simulate, and
 * CollectDraws rebuilds the squares for the camera it is given and adds a single draw. Living
 * particles fill the first m_Count slots of m_Particles, and all of these steps rely on that.
 * Positions are kept in world space or in the object's local space depending on
 * SimulateInWorldSpace, and ToWorld settles the difference for bounds and drawing.
 */
using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>
/// Simple particles, enough for confetti: bursts from a sphere of <see cref="EmissionRadius"/> around the
/// object, outward start speed, a start colour picked between two colours, gravity, a lifetime. Drawn
/// as camera-facing squares in one mesh, with <see cref="Renderer.SharedMaterial"/> or a transparent unlit default.
/// Time is the frame driver's game time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Spin;
    }

    /// <summary>
    /// Slots from m_Count upwards hold stale data until Emit overwrites them.
    /// </summary>
    private Particle[] m_Particles = [];
    private int m_Count;
    private readonly Mesh m_Mesh = new("Particles");
    private Vector3[] m_Verts = [];
    private Color[] m_Colors = [];
    private Vector2[] m_Uvs = [];
    private int[] m_Tris = [];
    private Material? m_DefaultMaterial;
    /// <summary>
    /// The fixed seed makes a new system repeat the same sequence until SetSeed replaces it.
    /// </summary>
    private Random m_Random = new(1);

    public int MaxParticles { get; set; } = 1000;
    public float StartLifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.1f;
    public Color StartColorMin { get; set; } = Color.White;
    public Color StartColorMax { get; set; } = Color.White;
    public float EmissionRadius { get; set; }
    /// <summary>World units per second², applied downwards (−y).</summary>
    public float Gravity { get; set; } = 9.81f;
    /// <summary>True keeps the particles where they were emitted when the object moves.</summary>
    public bool SimulateInWorldSpace { get; set; } = true;
    public bool IsPlaying { get; private set; }

    public int ParticleCount => m_Count;

    /// <summary>Fixes the random sequence (tests).</summary>
    public void SetSeed(int seed) => m_Random = new Random(seed);

    /// <summary>
    /// Sets the flag alone; the particles themselves come from Emit.
    /// </summary>
    public void Play() => IsPlaying = true;

    /// <summary>
    /// Without clear, living particles keep moving until their lifetime ends, because OnUpdate also
    /// runs while m_Count is above zero.
    /// </summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
            Clear();
    }

    public void Clear() => m_Count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now (never above <see cref="MaxParticles"/> alive).</summary>
    public void Emit(int count)
    {
        // A raised MaxParticles takes effect here. A lowered one leaves the array and the living
        // particles alone and just holds back new ones.
        if (m_Particles.Length < MaxParticles)
            Array.Resize(ref m_Particles, MaxParticles);
        var origin = SimulateInWorldSpace ? Transform.Position : Vector3.Zero;
        for (int i = 0; i < count && m_Count < MaxParticles; i++)
        {
            var dir = RandomUnit();
            // The cube root spreads particles evenly through the sphere's volume instead of
            // crowding the centre: a random 0.125 gives half the radius, which encloses an eighth
            // of the volume.
            float r = EmissionRadius * MathF.Cbrt((float)m_Random.NextDouble());
            float t = (float)m_Random.NextDouble();
            m_Particles[m_Count++] = new Particle
            {
                Position = origin + dir * r,
                Velocity = dir * StartSpeed,
                Color = Color.Lerp(StartColorMin, StartColorMax, t),
                Lifetime = StartLifetime,
                Size = StartSize,
                Spin = (float)(m_Random.NextDouble() * Math.PI * 2),
            };
        }
        IsPlaying = true;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the per-frame call does it with the frame time).</summary>
    public void Simulate(float dt)
    {
        var g = new Vector3(0, -Gravity, 0);
        for (int i = 0; i < m_Count;)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last living particle fills the gap, so removal is cheap at any index but
                // changes the order. The index stays put because the particle moved here has not
                // been aged yet.
                m_Particles[i] = m_Particles[--m_Count];
                continue;
            }
            // Velocity changes first, so the position step already uses the new speed.
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Spin += dt * 3f;
            i++;
        }
    }

    /// <summary>
    /// Reads the live array while being enumerated. Positions are in simulation space, so they are
    /// local ones when SimulateInWorldSpace is off.
    /// </summary>
    public IEnumerable<(Vector3 position, Color color)> Particles()
    {
        for (int i = 0; i < m_Count; i++)
            yield return (m_Particles[i].Position, m_Particles[i].Color);
    }

    protected internal override void OnUpdate()
    {
        if (IsPlaying || m_Count > 0)
            Simulate(Time.DeltaTime);
    }

    private Vector3 RandomUnit()
    {
        // Picks points in a cube and keeps those inside the unit sphere, since normalising points
        // from the whole cube would favour its corners. Very short vectors are refused before the
        // division by length. The number of tries is bounded; after sixteen misses the result is
        // straight up.
        for (int k = 0; k < 16; k++)
        {
            var v = new Vector3((float)m_Random.NextDouble() * 2 - 1, (float)m_Random.NextDouble() * 2 - 1, (float)m_Random.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f)
                return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }

    public override Bounds Bounds
    {
        get
        {
            // Starting from the object's position gives a box of just that point when there are no
            // particles; otherwise it spans that point and the particle centres.
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (int i = 0; i < m_Count; i++)
                b.Encapsulate(ToWorld(m_Particles[i].Position));
            return b;
        }
    }

    private Vector3 ToWorld(Vector3 p) => SimulateInWorldSpace ? p : Transform.TransformPoint(p);

    protected internal override void CollectDraws(Camera camera, List<DrawItem> output)
    {
        if (m_Count == 0)
            return;
        var camRot = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
        // The camera's right and up axes in world space; squares built on them face the camera.
        var right = Vector3.TransformNormal(Vector3.UnitX, camRot);
        var up = Vector3.TransformNormal(Vector3.UnitY, camRot);
        // The quads' arrays are kept from frame to frame (confetti would otherwise allocate megabytes a second);
        // uvs and indices only change with the count.
        if (m_Verts.Length != m_Count * 4)
        {
            // The lengths must match the count exactly: the mesh takes the arrays whole, so spare
            // slots would leave dead squares in it.
            m_Verts = new Vector3[m_Count * 4];
            m_Colors = new Color[m_Count * 4];
            m_Uvs = new Vector2[m_Count * 4];
            m_Tris = new int[m_Count * 6];
            for (int i = 0; i < m_Count; i++)
            {
                int v = i * 4, t = i * 6;
                m_Uvs[v] = new(0, 0);
                m_Uvs[v + 1] = new(1, 0);
                m_Uvs[v + 2] = new(0, 1);
                m_Uvs[v + 3] = new(1, 1);
                // Same winding as Mesh.CreateQuad. Particle 1 has v = 4 and gets 4, 6, 5 and 6, 7,
                // 5.
                m_Tris[t] = v; m_Tris[t + 1] = v + 2; m_Tris[t + 2] = v + 1;
                m_Tris[t + 3] = v + 2; m_Tris[t + 4] = v + 3; m_Tris[t + 5] = v + 1;
            }
        }
        var verts = m_Verts;
        var colors = m_Colors;
        bool translucent = false;
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            var c = ToWorld(p.Position);
            float h = p.Size * 0.5f, cs = MathF.Cos(p.Spin), sn = MathF.Sin(p.Spin);
            // Half-size axes turned by Spin within the camera's plane; at Spin 0 they are right *
            // h and up * h.
            var rx = (right * cs + up * sn) * h;
            var ry = (up * cs - right * sn) * h;
            int v = i * 4;
            verts[v] = c - rx - ry;
            verts[v + 1] = c + rx - ry;
            verts[v + 2] = c - rx + ry;
            verts[v + 3] = c + rx + ry;
            var col = p.Color;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = col;
            // SetOwned does not scan the colours, so the flag is gathered here.
            translucent |= col.a < 1f;
        }
        // Must follow the writes above: the call moves the mesh's Version and recomputes its
        // bounds from the vertices as they are now.
        m_Mesh.SetOwned(verts, colors, m_Uvs, m_Tris, translucent);
        var mat = SharedMaterial ?? (m_DefaultMaterial ??= new Material(Shaders.UnlitTransparent) { Name = "Particles" });
        // The vertices are already in world space, hence the identity matrix.
        output.Add(new DrawItem(m_Mesh, 0, Matrix4x4.Identity, mat, PropertyBlock));
    }
}
