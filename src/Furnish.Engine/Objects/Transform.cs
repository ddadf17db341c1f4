/*
 * Keeps an object's local placement and its place in the tree, and derives the world matrix from
 * both on demand. Setters of local values only mark this transform and its descendants dirty;
 * readers such as Position, WorldMatrix and Version call EnsureWorld, which brings the parents up
 * to date on the way. World-space setters convert to local values through the parent. The rule to
 * keep is that a clean transform has no dirty ancestor, so code that changes a local value or
 * Parent must end in MarkDirty.
 */
using System.Numerics;

namespace Furnish.Engine;

/// <summary>
/// Position, z rotation (degrees) and scale relative to the parent. World values are cached and
/// recomputed lazily when something up the chain changes.
/// </summary>
public class Transform : Component
{
    // Made with the first child: most objects have none, and a dirty mark then touches nothing else.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private bool _dirty = true;
    // The rotation part for the last angle seen, so a moved or scaled object does not take sine and cosine again.
    private float _rotationAngle;
    private float _cos = 1;
    private float _sin;
    /// <summary>
    /// Counts recomputations, not changes: three moves before the next read raise it by one.
    /// </summary>
    private int _version;

    internal Transform(GameObject go) => Attach(go);

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    /// <summary>Bumped whenever this transform's world placement may have changed.</summary>
    public int Version { get { EnsureWorld(); return _version; } }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler degrees; only z turns a 2D object.</summary>
    public Vector3 LocalEulerAngles { get => _localEuler; set { _localEuler = value; MarkDirty(); } }

    public float LocalRotationZ { get => _localEuler.Z; set => LocalEulerAngles = _localEuler with { Z = value }; }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 Position
    {
        get { EnsureWorld(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            // Parent at (10, 0) with scale 2 and no rotation: world (14, 0) becomes local (2, 0).
            // Depth is outside the 2D matrix, so it is subtracted separately.
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World z rotation in degrees.</summary>
    public float RotationZ
    {
        // Angles add up without wrapping: a parent at 350 and a local 20 read as 370.
        get => (Parent?.RotationZ ?? 0) + _localEuler.Z;
        set => LocalRotationZ = value - (Parent?.RotationZ ?? 0);
    }

    public Vector3 EulerAngles
    {
        get => _localEuler with { Z = RotationZ };
        set => LocalEulerAngles = value with { Z = value.Z - (Parent?.RotationZ ?? 0) };
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix3x2 WorldMatrix { get { EnsureWorld(); return _world; } }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Checked before any link changes, because a cycle would keep walks up Parent from ending.
        // IsDescendantOf leaves out the transform itself, hence the first test.
        if (parent == this || (parent is not null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent '{Name}' under itself or its own child.");
        if (ReferenceEquals(parent, Parent)) return;

        var wasActive = GameObject.ActiveInHierarchy;
        Vector3 worldPos = default, worldScale = default;
        float worldRot = 0;
        // World values must be read while the old parent is still linked; afterwards they would be
        // worked out through the new one.
        if (worldPositionStays) { worldPos = Position; worldRot = RotationZ; worldScale = LossyScale; }

        if (Parent is not null) Parent._children?.Remove(this);
        else GameObject.World.Scenes.DetachRoot(GameObject);

        Parent = parent;
        if (parent is not null) (parent._children ??= new List<Transform>()).Add(this);
        else GameObject.World.Scenes.AdoptRoot(GameObject);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a new parent of scale 4 gives local 0.5; in the next step, world
            // rotation 90 under a parent at 30 gives local 60.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localEuler = _localEuler with { Z = worldRot - (parent?.RotationZ ?? 0) };
            MarkDirty();
            Position = worldPos;
        }
        else MarkDirty();

        if (wasActive != GameObject.ActiveInHierarchy) GameObject.World.HierarchyActivationChanged(GameObject);
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out, so the world scale is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public bool IsDescendantOf(Transform other)
    {
        for (var t = Parent; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => Parent is { } p ? p._children?.IndexOf(this) ?? -1 : GameObject.World.Scenes.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent?._children is not { } siblings) return;
        siblings.Remove(this);
        // Count is already one lower here, so clamping to it can mean append, which is how
        // int.MaxValue lands last. With A, B, C, moving A to 1 gives B, A, C.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name is taken and not reconsidered, even if a later
            // namesake holds the rest of the path.
            if (t._children is { } children)
                foreach (var c in children)
                    if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    internal void RemoveChildOnDestroy(Transform child) => _children?.Remove(child);

    private void MarkDirty()
    {
        // Already dirty means the descendants are dirty too, so the walk can stop.
        if (_dirty) return;
        _dirty = true;
        if (_children is not { } children) return;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_dirty) return;
        var angle = _localEuler.Z;
        if (angle != _rotationAngle)
        {
            // The library's rotation, so angles it snaps (multiples of 90 degrees) stay exact.
            var r = Matrix3x2.CreateRotation(angle * MathUtil.Deg2Rad);
            (_cos, _sin, _rotationAngle) = (r.M11, r.M12, angle);
        }
        // Scale, then rotation, then translation, written out.
        float sx = _localScale.X, sy = _localScale.Y;
        // Scale (2, 3) turned by 90 gives rows (0, 2) and (-3, 0), so local x points up with
        // length 2.
        var local = new Matrix3x2(sx * _cos, sx * _sin, -sy * _sin, sy * _cos, _localPosition.X, _localPosition.Y);
        // Local stands on the left because System.Numerics applies the left matrix first. Reading
        // Parent.WorldMatrix cleans the ancestors before this transform is marked clean.
        if (Parent is null) { _world = local; _worldZ = _localPosition.Z; }
        else { _world = local * Parent.WorldMatrix; _worldZ = Parent.Position.Z + _localPosition.Z; }
        _dirty = false;
        _version++;
    }
}
