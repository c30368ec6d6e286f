using System.Numerics;
using Curbcut.Engine.Geometry;

namespace Curbcut.Engine.Core;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/>, local to its parent. Axes: x right, y up,
/// z forward. World values are computed from the parent chain on demand.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world pose as last worked out, kept until this transform or one above it changes: the physics, the
    // camera and the traffic ask for the same poses many times a step. A version counts the changes of the world
    // pose, so a child knows its copy is stale when its parent's version moved on since; nothing walks down.
    private readonly bool _laidOut;
    private bool _worldValid;
    private int _worldVersion;
    private int _parentVersion;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        // An interface rectangle's place follows its anchors and its parent's size, which change unseen.
        _laidOut = this is UI.RectTransform;
    }

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent's transform, or null for a root object.</summary>
    public Transform? Parent => GameObject.Parent?.Transform;

    public int ChildCount => GameObject.ChildCount;

    public Transform GetChild(int index) => GameObject.GetChild(index).Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (GameObject.Refuse("set the local position of"))
            {
                return;
            }
            _localPosition = value;
            LocalChanged();
            GameObject.NotifyMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (GameObject.Refuse("set the local rotation of"))
            {
                return;
            }
            _localRotation = Quaternion.Normalize(value);
            LocalChanged();
            GameObject.NotifyMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (GameObject.Refuse("set the local scale of"))
            {
                return;
            }
            _localScale = value;
            LocalChanged();
            GameObject.NotifyMoved();
        }
    }

    /// <summary>Local Euler angles in degrees (each 0..360 when read).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            WorldPose(out Vector3 position, out _, out _);
            return position;
        }
        set
        {
            Transform? p = Parent;
            LocalPosition = (p is null ? value : p.InverseTransformPoint(value)) - ParentOffset();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (RefreshWorld())
            {
                return _worldRotation;
            }
            Transform? p = Parent;
            return p is null ? _localRotation : Quaternion.Normalize(p.Rotation * _localRotation);
        }
        set
        {
            Transform? p = Parent;
            LocalRotation = p is null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    /// <summary>
    /// Sets the world position and rotation at once, each exactly as its own property sets it, with one look
    /// at the parent and one notice of the move (the traffic places every car this way every step).
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (GameObject.IsDestroyed)
        {
            // Refused by each property in turn, as it says.
            Position = position;
            Rotation = rotation;
            return;
        }
        Transform? p = Parent;
        _localPosition = (p is null ? position : p.InverseTransformPoint(position)) - ParentOffset();
        _localRotation = Quaternion.Normalize(p is null ? rotation : Quaternion.Inverse(p.Rotation) * rotation);
        LocalChanged();
        GameObject.NotifyMoved();
    }

    /// <summary>World Euler angles in degrees, each 0..360; the y angle is the heading.</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Product of the scales down the parent chain (no shear is modelled).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (RefreshWorld())
            {
                return _worldScale;
            }
            Transform? p = Parent;
            return p is null ? _localScale : p.LossyScale * _localScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        WorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        return position + Vector3.Transform(local * scale, rotation);
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        WorldPose(out Vector3 position, out Quaternion rotation, out Vector3 s);
        Vector3 v = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    /// <summary>A direction in local space, in world space (not scaled).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in local space (not scaled).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward (+z) points at <paramref name="worldPoint"/>, with world up as up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns so that forward (+z) points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(Vector3.Normalize(dir), worldUp);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking along the up axis: any right vector perpendicular to forward will do.
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-10f)
            {
                r = Vector3.UnitX;
            }
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Columns of the rotation matrix are the images of x, y and z; System.Numerics stores them as rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotates by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>
    /// Re-parents the object. With <paramref name="keepWorld"/> the world position, rotation and scale stay;
    /// otherwise the local values stay and the world ones follow the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true) =>
        GameObject.SetParent(parent?.GameObject, keepWorld);

    /// <summary>Offset added to the local position inside the parent (anchors of interface rectangles).</summary>
    internal virtual Vector3 ParentOffset() => Vector3.Zero;

    /// <summary>
    /// Position, rotation and lossy scale in the world in one walk up the parents, each worked out exactly as its
    /// own property does (the position used to ask every parent for all three again, level after level).
    /// </summary>
    internal void WorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (RefreshWorld())
        {
            position = _worldPosition;
            rotation = _worldRotation;
            scale = _worldScale;
            return;
        }
        Vector3 local = _localPosition + ParentOffset();
        Transform? p = Parent;
        if (p is null)
        {
            position = local;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        p.WorldPose(out Vector3 pp, out Quaternion pr, out Vector3 ps);
        position = pp + Vector3.Transform(local * ps, pr);
        rotation = Quaternion.Normalize(pr * _localRotation);
        scale = ps * _localScale;
    }

    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        LocalChanged();
    }

    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        LocalChanged();
    }

    /// <summary>The object moved to another parent (or to none): the world pose is worked out afresh.</summary>
    internal void ParentChanged() => LocalChanged();

    private void LocalChanged()
    {
        _worldValid = false;
        _worldVersion++;
    }

    /// <summary>
    /// Brings the kept world pose up to date, worked out exactly as <see cref="WorldPose"/> does; false when this
    /// transform or one above it is an interface rectangle, whose pose is worked out on every call.
    /// </summary>
    private bool RefreshWorld()
    {
        if (_laidOut)
        {
            return false;
        }
        Transform? p = Parent;
        if (p is null)
        {
            if (!_worldValid)
            {
                _worldPosition = _localPosition + ParentOffset();
                _worldRotation = _localRotation;
                _worldScale = _localScale;
                _worldValid = true;
            }
            return true;
        }
        if (!p.RefreshWorld())
        {
            return false;
        }
        if (!_worldValid || _parentVersion != p._worldVersion)
        {
            Vector3 local = _localPosition + ParentOffset();
            _worldPosition = p._worldPosition + Vector3.Transform(local * p._worldScale, p._worldRotation);
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _worldScale = p._worldScale * _localScale;
            if (_worldValid)
            {
                // Moved with the parent: what hangs below must follow too.
                _worldVersion++;
            }
            _parentVersion = p._worldVersion;
            _worldValid = true;
        }
        return true;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
