using System.Numerics;

namespace Polystroke.Engine;

/// <summary>
/// Position, rotation and scale in a left-handed world (x right, y up, z forward). Euler angles are degrees,
/// applied z, then x, then y. Children are ordered (sibling index).
/// </summary>
public partial class Transform
{
    public GameObject GameObject => throw new NotImplementedException();
    public Transform? Parent => throw new NotImplementedException();
    public int ChildCount => throw new NotImplementedException();
    public Transform GetChild(int index) => throw new NotImplementedException();
    public void SetParent(Transform? parent, bool worldPositionStays = true) => throw new NotImplementedException();
    public int GetSiblingIndex() => throw new NotImplementedException();
    public void SetSiblingIndex(int index) => throw new NotImplementedException();
    public void SetAsLastSibling() => throw new NotImplementedException();
    public void SetAsFirstSibling() => throw new NotImplementedException();

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; }
    public Vector3 LocalScale { get; set; }
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; }
    public Vector3 EulerAngles { get; set; }
    public Vector3 LossyScale => throw new NotImplementedException();
    public Matrix4x4 LocalToWorldMatrix => throw new NotImplementedException();
    public Matrix4x4 WorldToLocalMatrix => throw new NotImplementedException();
    public Vector3 Forward => throw new NotImplementedException();
    public Vector3 Up => throw new NotImplementedException();
    public Vector3 Right => throw new NotImplementedException();
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null) => throw new NotImplementedException();
    public Vector3 TransformPoint(Vector3 local) => throw new NotImplementedException();
    public Vector3 InverseTransformPoint(Vector3 world) => throw new NotImplementedException();
    public Vector3 TransformDirection(Vector3 local) => throw new NotImplementedException();
}
