using System.Numerics;

namespace HostEngine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The frame is
/// left-handed: x right, y up, z forward; a positive turn about an axis is clockwise when
/// looking along it, which is what <see cref="Quaternion"/> already does in this frame.
/// </summary>
public sealed class Transform
{
    // The children in order, kept in the transform itself: the walks down the tree (every move
    // marks the subtree) then read a leaf's count without touching another object.
    private Transform[] _children = [];
    private int _childCount;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Stamped from its graph's one rising counter on every change, so the largest stamp up the parent chain
    // grows whenever this transform's world pose may have changed: physics re-reads poses only then.
    private long _changeStamp;

    // The world pose and stamp, worked out on first use after a change here or up the chain. A
    // change marks the subtree below; a clean transform always has clean parents, so marking stops
    // at the first transform already marked. The pose is worked out exactly as without the cache.
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    private long _worldStamp;
    private bool _uniformChain = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _childCount;

    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _childCount);
        return _children[index];
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_worldDirty)
                UpdateWorld();
            return _worldPosition;
        }

        set
        {
            _localPosition = LocalPositionFor(value);
            MarkChanged();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty)
                UpdateWorld();
            return _worldRotation;
        }

        set
        {
            _localRotation = LocalRotationFor(value);
            MarkChanged();
        }
    }

    /// <summary>The product of the scales up the hierarchy; exact for uniform scales.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_worldDirty)
                UpdateWorld();
            return _worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Both at once: the same local pose as setting one after the other, with one change instead of two.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = LocalPositionFor(position);
        _localRotation = LocalRotationFor(rotation);
        MarkChanged();
    }

    // The local position and turn that put this transform at a world pose under its parent as it stands.
    private Vector3 LocalPositionFor(Vector3 world) => Parent is null ? world : Parent.InverseTransformPoint(world);

    private Quaternion LocalRotationFor(Quaternion world) =>
        Quaternion.Normalize(Parent is null ? world : Quaternion.Inverse(Parent.Rotation) * world);

    /// <summary>
    /// The world pose a physics body reached, written back. With uniform scales up the chain the
    /// parent's cached world pose undoes in one go what the walk up the chain would undo level by
    /// level (the same pose, up to rounding), so writing back does not walk the chain; otherwise
    /// it is <see cref="SetPositionAndRotation"/>. Returns the transform's new change stamp.
    /// </summary>
    internal long SetWorldPose(Vector3 position, Quaternion rotation)
    {
        var parent = Parent;
        if (parent is null || !parent.UniformToHere())
        {
            SetPositionAndRotation(position, rotation);
        }
        else
        {
            var inverse = Quaternion.Inverse(parent.Rotation);
            _localPosition = SafeDivide(Vector3.Transform(position - parent._worldPosition, inverse), parent._worldScale);
            _localRotation = Quaternion.Normalize(inverse * rotation);
            MarkChanged();
        }

        // The newest stamp there is, so the largest up the chain: the world stamp without working out the pose.
        return _changeStamp;
    }

    // True when every scale from the root down to this transform is uniform; works out the world pose first.
    private bool UniformToHere()
    {
        if (_worldDirty)
            UpdateWorld();
        return _uniformChain && IsUniform(_localScale);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * _localScale;
        var p = Vector3.Transform(scaled, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, given in the own or the world frame.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI / 180f * degrees);
        if (space == Space.Self)
            LocalRotation = _localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPose"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        var previousScene = SceneObject.Scene;
        Parent?.RemoveChild(this);
        if (Parent is null)
            SceneObject.Scene?.RemoveRoot(SceneObject);

        Parent = parent;
        Invalidate();
        if (parent is null)
        {
            // A child let go stays in its hierarchy's scene, so one taken off a kept object is kept too.
            SceneObject.Graph.Roots.AdoptRoot(SceneObject, previousScene);
        }
        else
        {
            parent.AddChild(this);
            SceneObject.Scene = parent.SceneObject.Scene;
        }

        SceneObject.SetSceneRecursive(SceneObject.Scene);

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = SafeDivide(worldScale, parentScale);
        }

        MarkChanged();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
        SceneObject.Graph.Lifecycle.NotifyHierarchyChanged(SceneObject);
    }

    /// <summary>Rises whenever the world pose of this transform may have changed (own or any parent's change).</summary>
    internal long WorldChangeStamp
    {
        get
        {
            if (_worldDirty)
                UpdateWorld();
            return _worldStamp;
        }
    }

    private void MarkChanged()
    {
        _changeStamp = SceneObject.Graph.NextChangeStamp();
        Invalidate();
    }

    private void Invalidate()
    {
        if (_worldDirty)
            return;
        _worldDirty = true;
        var children = _children;
        for (var i = 0; i < _childCount; i++)
            children[i].Invalidate();
    }

    private void UpdateWorld()
    {
        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
            _worldStamp = _changeStamp;
            _uniformChain = true;
        }
        else
        {
            // The parent first: that keeps every clean transform's parents clean.
            var parentRotation = Parent.Rotation;
            var parentScale = Parent.LossyScale;
            _worldRotation = Quaternion.Normalize(parentRotation * _localRotation);
            _worldScale = parentScale * _localScale;
            _uniformChain = Parent._uniformChain && IsUniform(Parent._localScale);

            // With uniform scales up the chain the parent's world pose gives the point at once;
            // otherwise each level's scale acts before its turn, and only the walk up is exact.
            _worldPosition = _uniformChain
                ? Parent._worldPosition + Vector3.Transform(_localPosition * parentScale, parentRotation)
                : Parent.TransformPoint(_localPosition);
            _worldStamp = Math.Max(_changeStamp, Parent.WorldChangeStamp);
        }

        _worldDirty = false;
    }

    internal void DetachForDestroy()
    {
        Parent?.RemoveChild(this);
        Parent = null;
        Invalidate();
    }

    private void AddChild(Transform child)
    {
        if (_childCount == _children.Length)
            Array.Resize(ref _children, Math.Max(4, 2 * _childCount));
        _children[_childCount++] = child;
    }

    private void RemoveChild(Transform child)
    {
        var at = Array.IndexOf(_children, child, 0, _childCount);
        if (at < 0)
            return;
        _childCount--;
        Array.Copy(_children, at + 1, _children, at, _childCount - at);
        _children[_childCount] = null!;
    }

    private static bool IsUniform(Vector3 s) => s.X == s.Y && s.Y == s.Z;

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
