/*
 * Keeps a node's local placement and its links to parent and children, and derives world values
 * from them on demand. Changing a local value or the parent marks the node and its descendants
 * dirty; reading a world value calls Refresh, which first brings the ancestors up to date and then
 * caches this node's matrix and rotation. World setters convert into the parent's space and go
 * through the local setters, so they take the same path. Reparenting and reordering also notify
 * the scene object or the engine's index, which track roots and hierarchy order.
 */
using System.Numerics;

namespace Stage.Core;

/// <summary>
/// Placement of a scene object: parent, ordered children, and local position, rotation and scale. World values are
/// derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// This matrix and the world rotation below are caches, valid only while _dirty is false.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length because the matrix, inverse and product code treats it as a pure
            // rotation.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        // World rotation is parent * local, so the local one is inverse(parent) * world.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale, exact when no rotated parent has a non-uniform scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies the scales per axis up the chain, ignoring rotations: local (2, 1, 1)
            // under (3, 1, 1) gives (6, 1, 1). Not cached, so each read walks the ancestors.
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Row-vector matrix from local to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on this node or an ancestor makes the matrix non-invertible; identity is then
    /// returned, and InverseTransformPoint gives its input back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.RootIndex();

    /// <summary>Finds a descendant by a "/" path of child names (the first match at each level, inactive ones too).</summary>
    public Transform? Find(string path)
    {
        // Empty parts are dropped, so "/A//B/" equals "A/B" and an empty path returns this
        // transform. There is no backtracking: if the first "A" lacks a "B", a second "A" is not
        // tried.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this node, so a transform counts as a child of itself; SetParent
        // relies on that to refuse itself as parent.
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Uses rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles, about the local axes by default or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // The right-hand factor acts first: q on the right turns about the object's own axes, q on
        // the left about the world's.
        Rotation = relativeTo == Space.Self ? Rotation * q : q * Rotation;
    }

    /// <summary>Turns by an angle in degrees about an axis, local by default or in world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // An axis shorter than about 1e-6 has no usable direction, and normalizing zero would put
        // NaN into the rotation.
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Rotation = relativeTo == Space.Self ? Rotation * q : q * Rotation;
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Turns so that forward points at the world point.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>
    /// Moves under a new parent (null for the scene root). With <paramref name="worldPositionStays"/> the world
    /// position, rotation and scale are kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // A cycle would make Root and the other parent walks loop forever, so the request is
        // logged and nothing changes.
        if (parent is not null && parent.IsChildOf(this))
        {
            Engine.Log.Error($"Cannot make '{parent.SceneObject.Name}' the parent of its own ancestor '{SceneObject.Name}'.");
            return;
        }

        // World values must be read before the links change, since they depend on the old parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;

        // Must run while the old parent is still set, because it finds the current scene through
        // the root; AfterReparent needs the new parent to decide whether to register this object
        // as a root.
        SceneObject.BeforeReparent();
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.AfterReparent();

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                // World scale 6 under a parent scale of 3 gives local 2. An axis where the
                // parent's scale is 0 gets 0 instead of a division by zero.
                _localScale = Divide(scale, parent.LossyScale);
                _localPosition = parent.InverseTransformPoint(pos);
            }
        }

        // The fields above were written without their setters, and keeping the local values also
        // changes the world ones, so both cases need this.
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }

        Parent._children.Remove(this);
        // The index counts positions after removal: moving A to 2 in [A, B, C] leaves [B, C], then
        // gives [B, C, A]. Clamping lets int.MaxValue mean last.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Engine.Index.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Up parallel to forward gives a zero cross product, so another right axis is needed.
        // Forward (0, 1, 0) takes X cross forward = (0, 0, 1); if forward lies along X as well, Z
        // serves.
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-12f ? Vector3.Cross(Vector3.UnitX, f) : Vector3.UnitZ;
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);

        // Rows are the images of the unit axes (row-vector convention).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Removes only the list entry; the child's own Parent link stays set.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    internal void SetParentOnCreate(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    private void MarkDirty()
    {
        // A dirty node's descendants are already dirty, because Refresh cleans a node only after
        // its ancestors. Stopping here therefore misses nothing and makes repeated changes cheap.
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // With row vectors the left-most matrix acts first: scale, then rotate, then translate.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it recursively up to the root. Matrices put
            // local on the left, whereas the quaternion product below puts it on the right; both
            // apply local first.
            _localToWorld = local * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
