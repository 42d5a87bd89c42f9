/*
 * Holds an object's place in the hierarchy and converts between local and world space. Only local
 * values are stored: world position, rotation and scale are worked out through the parents on each
 * read, and their setters convert back and go through the local setters. Those setters move the
 * version that tells World to rebuild its cached matrix. SetParent keeps the child lists, the
 * host's root list and the components' active state in step with the new parent.
 */
using System.Numerics;

namespace Polystroke.Engine;

/// <summary>
/// Position, rotation and scale in a left-handed world (x right, y up, z forward). Euler angles are degrees,
/// applied z, then x, then y. Children are ordered (sibling index).
/// </summary>
public class Transform
{
    private readonly GameObject m_GameObject;
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = new();
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;

    // The world matrix is kept with what it was made from: this transform's local state (its version moves on
    // every change of position, rotation, scale or parent) and the parent's matrix (known by the stamp each
    // made matrix gets). Asking again while neither moved returns the same matrix without building it again.
    private long m_Version;
    private Matrix4x4 m_World;
    /// <summary>
    /// Zero means no matrix has been built yet; real stamps start at 1.
    /// </summary>
    private long m_WorldStamp;
    private long m_WorldVersion = -1;
    private long m_WorldParentStamp;
    private Matrix4x4 m_Inverse;
    private long m_InverseStamp;
    /// <summary>
    /// Shared by all transforms, so a stamp identifies one built matrix and a new parent's stamp
    /// cannot match the old parent's by chance.
    /// </summary>
    private static long s_LastStamp;

    internal Transform(GameObject gameObject) => m_GameObject = gameObject;

    public GameObject GameObject => m_GameObject;
    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null)
                t = t.m_Parent;
            return t;
        }
    }

    /// <summary>Raised after the local position, rotation or scale of this transform changed.</summary>
    public event Action? Changed;

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself; SetParent relies on
    /// that to refuse itself as parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_Parent)
            if (t == other)
                return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent)
            return;
        // Checked before anything is unlinked, so a refused call leaves the hierarchy as it was. A
        // cycle would make every walk up the parents endless.
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"\"{m_GameObject.Name}\" cannot become a child of its own descendant.");
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // World values are computed through m_Parent, so they must be read before the link
        // changes.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var host = m_GameObject.Host;
        if (m_Parent is null)
            host.RemoveRoot(m_GameObject);
        else
            m_Parent.m_Children.Remove(this);
        if (parent is null)
        {
            // The scene is read from the root, so a child's own m_Scene may be out of date and is
            // refreshed as it becomes a root. This needs the old m_Parent, which is not null here
            // because null to null returned early.
            m_GameObject.m_Scene = m_Parent!.Root.GameObject.m_Scene;
            m_Parent = null;
            host.AddRoot(m_GameObject);
        }
        else
        {
            m_Parent = parent;
            parent.m_Children.Add(this);
        }
        // The code below writes the fields directly, so that Changed is raised once, and the
        // version is moved here by hand. Nothing before the last of those writes may build this
        // transform's matrix, or it would be cached with the old values.
        m_Version++;
        if (worldPositionStays)
        {
            // With a parent at x 10 and scale 2, a world x of 14 becomes a local x of 2.
            m_LocalPosition = m_Parent is null ? worldPos : m_Parent.InverseTransformPoint(worldPos);
            m_LocalRotation = m_Parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(m_Parent.Rotation) * worldRot);
            var ps = m_Parent?.LossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // Active state depends on the ancestors, so components may switch on or off here. It runs
        // after the pose is final, because their callbacks can read it.
        if (!m_GameObject.m_Destroyed)
            m_GameObject.RefreshHierarchy();
        Changed?.Invoke();
        host.ThrowPendingErrorOutsideFrame();
    }

    /// <summary>
    /// A zero scale has no inverse; returning 0 keeps infinity and NaN out of the stored values.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public int GetSiblingIndex() => m_Parent is null ? m_GameObject.Host.RootIndex(m_GameObject) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null)
        {
            m_GameObject.Host.SetRootIndex(m_GameObject, index);
            return;
        }
        var list = m_Parent.m_Children;
        list.Remove(this);
        // The clamp uses the count after removal. Moving A to index 2 in A, B, C leaves B, C, then
        // inserts at 2 to give B, C, A; int.MaxValue ends up last in the same way.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        // The version moves before the event, so a handler that asks for the matrix gets the new
        // one. Setting an equal value still raises Changed, while children are not notified.
        set { m_LocalPosition = value; m_Version++; Changed?.Invoke(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = value; m_Version++; Changed?.Invoke(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; m_Version++; Changed?.Invoke(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(m_LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get => m_Parent is null ? m_LocalPosition : m_Parent.TransformPoint(m_LocalPosition);
        set => LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => m_Parent is null ? m_LocalRotation : m_Parent.Rotation * m_LocalRotation;
        // World is parent * local, so the local rotation is the parent's inverse * world.
        // Normalizing stops rounding errors from building up in the stored quaternion.
        set => LocalRotation = m_Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(m_Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Product of the scales up the chain; exact without rotated non-uniform parents.</summary>
    public Vector3 LossyScale => m_Parent is null ? m_LocalScale : m_Parent.LossyScale * m_LocalScale;

    /// <summary>Row-vector matrix (System.Numerics): world = local * LocalToWorldMatrix.</summary>
    public Matrix4x4 LocalToWorldMatrix => World(out _);

    private Matrix4x4 World(out long stamp)
    {
        long parentStamp = 0;
        // The parent is asked first, on every call, so a change anywhere up the chain shows up as
        // a new stamp. If a root has stamp 1 and its child 2, moving the root rebuilds it as 3;
        // the child recorded 1, so it rebuilds as 4.
        var parentWorld = m_Parent is null ? default : m_Parent.World(out parentStamp);
        if (m_WorldStamp == 0 || m_WorldVersion != m_Version || m_WorldParentStamp != parentStamp)
        {
            // Row vectors apply the factors from left to right: scale, rotate, translate, then the
            // parent's matrix.
            var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
            m_World = m_Parent is null ? local : local * parentWorld;
            m_WorldVersion = m_Version;
            m_WorldParentStamp = parentStamp;
            m_WorldStamp = Interlocked.Increment(ref s_LastStamp);
        }
        stamp = m_WorldStamp;
        return m_World;
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var world = World(out long stamp);
            if (m_InverseStamp != stamp)
            {
                // A matrix without an inverse, such as one with a zero scale, yields identity,
                // which is cached like any other result.
                m_Inverse = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
                m_InverseStamp = stamp;
            }
            return m_Inverse;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var dir = worldTarget - Position;
        // Within a millionth of a unit there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * m_LocalScale, m_LocalRotation) + m_LocalPosition;
        return m_Parent is null ? p : m_Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse: the ancestors from the root down, then this
        // transform's translation, rotation and scale.
        var p = m_Parent is null ? world : m_Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - m_LocalPosition, Quaternion.Inverse(m_LocalRotation));
        return new Vector3(SafeDiv(p.X, m_LocalScale.X), SafeDiv(p.Y, m_LocalScale.Y), SafeDiv(p.Z, m_LocalScale.Z));
    }

    /// <summary>
    /// Only rotation is applied, so scale and position do not affect the result and the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotation whose +z points along <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // The cross product vanishes when up is parallel to forward, so another axis stands in:
        // world y, or x when forward is itself nearly vertical. Forward (0, 1, 0) with up y gives
        // right (0, 0, 1).
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Degrees, applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float RadiansPerDegree = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * RadiansPerDegree);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * RadiansPerDegree);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * RadiansPerDegree);
        // A quaternion product applies its right operand first, hence z, x, y.
        return qy * qx * qz;
    }

    /// <summary>Inverse of <see cref="FromEuler"/>; each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // These are the rotation matrix elements needed to undo y * x * z, named by row and column
        // for column vectors; m12 is minus the sine of x.
        float m02 = 2f * (x * z + w * y);
        float m22 = 1f - 2f * (x * x + y * y);
        float m12 = 2f * (y * z - w * x);
        float m10 = 2f * (x * y + w * z);
        float m11 = 1f - 2f * (x * x + z * z);
        float ex, ey, ez;
        // Rounding can push the sine just past 1, where Asin would return NaN.
        float sx = Math.Clamp(-m12, -1f, 1f);
        // Asin covers only -90 to 90, so other x angles come back as an equivalent set: (120, 0,
        // 0) returns as (60, 180, 180).
        ex = MathF.Asin(sx);
        if (MathF.Abs(sx) < 0.99999f)
        {
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Near x = 90 or -90 the y and z turns share one axis and cannot be told apart, so z
            // is set to 0 and y takes the whole turn: (90, 30, 10) returns as about (90, 20, 0).
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        const float DegreesPerRadian = 180f / MathF.PI;
        return new Vector3(Wrap(ex * DegreesPerRadian), Wrap(ey * DegreesPerRadian), Wrap(ez * DegreesPerRadian));
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -90 needs the added turn to become 270.
        degrees %= 360f;
        if (degrees < 0f)
            degrees += 360f;
        // Adding 360 to a tiny negative such as -0.000001 rounds to exactly 360, which must become
        // 0.
        return degrees >= 360f ? 0f : degrees;
    }

    /// <summary>
    /// Changes only this list; the child's own m_Parent stays set.
    /// </summary>
    internal void DetachDestroyedChild(Transform child) => m_Children.Remove(child);
}
