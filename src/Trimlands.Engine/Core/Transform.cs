using System.Numerics;

namespace Trimlands.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent.
/// <para>
/// A transform with children caches its world pose, recomputed only after it or an ancestor moved;
/// a leaf (a grass blade, a prop: most transforms of a level) works its world pose out from its
/// parent's cached one when asked, which costs a few multiplications and saves it the cache.
/// </para>
/// </summary>
public sealed class Transform : Component
{
    /// <summary>A world pose: position, rotation and the scale as the product of the scales up the hierarchy.</summary>
    private struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;

        public Pose(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            Position = position;
            Rotation = rotation;
            Scale = scale;
        }
    }

    /// <summary>What only a transform with children needs: the children and the cached world pose (and what is above it).</summary>
    private sealed class Node
    {
        public readonly List<Transform> Children = new();
        public Pose World;
        public object? Up;
        // Grows with every child added, removed or reordered here or anywhere below.
        public int StructureVersion;
        // The render group kept on this transform's children, told when one of them moves.
        public RenderGroup? Group;
    }

    // What is above this transform: its parent, or for a root the scene holding it (none while it is
    // being copied or after it left its scene). A leaf keeps it here; a transform with children keeps
    // its node here, which holds it.
    private object? _link;

    private object? Above
    {
        get => _link is Node node ? node.Up : _link;
        set
        {
            if (_link is Node node) node.Up = value;
            else _link = value;
        }
    }

    private Transform? ParentLink
    {
        get => Above as Transform;
        set => Above = value;
    }

    /// <summary>The scene a root object lies in (see <see cref="GameObject"/>); a child has none of its own.</summary>
    internal Scene? RootScene
    {
        get => Above as Scene;
        set
        {
            if (value is not null) Above = value;
            else if (Above is Scene) Above = null;
        }
    }

    private Node? NodeLink => _link as Node;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The version is kept in the object's number and the two switches in its flag byte (see EngineObject).
    private const byte WorldDirtyBit = 1, PhysicsWatchedBit = 2, GroupWatchedBit = 4;

    /// <summary>Moved since its world pose was last read (for a transform with children: its cache is stale).</summary>
    private bool WorldDirty
    {
        get => HasBit(WorldDirtyBit);
        set => SetBit(WorldDirtyBit, value);
    }

    /// <summary>Set by the physics world while this object carries registered colliders: a move is reported to it.</summary>
    internal bool PhysicsWatched
    {
        get => HasBit(PhysicsWatchedBit);
        set => SetBit(PhysicsWatchedBit, value);
    }

    /// <summary>Set while this transform is a member of its parent's <see cref="RenderGroup"/>: a move is reported to it.</summary>
    internal bool GroupWatched
    {
        get => HasBit(GroupWatchedBit);
        set => SetBit(GroupWatchedBit, value);
    }

    /// <summary>This transform's place in its parent's render group (kept in the object's small number while it is watched).</summary>
    internal int GroupSlot
    {
        get => _small;
        set => _small = (ushort)value;
    }

    /// <summary>The render group that culls this object (the one kept on its parent), if any.</summary>
    internal RenderGroup? ParentGroup => (Above as Transform)?.NodeLink?.Group;

    /// <summary>Grows every time a child is added, removed or reordered under this transform or anywhere below it.</summary>
    public int StructureVersion => NodeLink?.StructureVersion ?? 0;

    /// <summary>Puts the group told about its children's moves on this transform (null: none).</summary>
    internal void SetRenderGroup(RenderGroup? group)
    {
        if (group is null) { if (NodeLink is { } node) node.Group = null; return; }
        _ = Children;
        NodeLink!.Group = group;
    }

    public Transform? Parent
    {
        get => ParentLink;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentLink is not null) t = t.ParentLink;
            return t;
        }
    }

    /// <summary>Grows every time this transform's world pose may have changed (its own or an ancestor's move).</summary>
    public int Version => _word;

    public int ChildCount => NodeLink?.Children.Count ?? 0;

    /// <summary>Makes room for <paramref name="count"/> children at least, so that a parent about to take many (a patch of grass) holds no spare room.</summary>
    public void ReserveChildren(int count) => Children.EnsureCapacity(count);

    public Transform GetChild(int index) =>
        NodeLink is not null && (uint)index < (uint)NodeLink.Children.Count ? NodeLink.Children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get => World().Position;
        set
        {
            if (ParentLink is null) { _localPosition = value; }
            else { _localPosition = ParentLink.InverseTransformPoint(value); }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get => World().Rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = ParentLink is null ? q : Quaternion.Normalize(Quaternion.Inverse(ParentLink.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>The world scale, as the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get => World().Scale;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Mathx.Forward, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Mathx.Right, Rotation);
        set => Rotation = RotationFromTo(Mathx.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Mathx.Up, Rotation);
        set => Rotation = RotationFromTo(Mathx.Up, value);
    }

    /// <summary>The world position, rotation and scale worked out once (for a leaf the three properties would each work them out).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var w = World();
        position = w.Position;
        rotation = w.Rotation;
        scale = w.Scale;
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var w = World();
            return Matrix4x4.CreateScale(w.Scale) * Matrix4x4.CreateFromQuaternion(w.Rotation) * Matrix4x4.CreateTranslation(w.Position);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var w = World();
        return w.Position + Vector3.Transform(local * w.Scale, w.Rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var w = World();
        var p = Vector3.Transform(world - w.Position, Quaternion.Inverse(w.Rotation));
        return SafeDivide(p, w.Scale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local)
    {
        var w = World();
        return Vector3.Transform(local * w.Scale, w.Rotation);
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns the object so that its forward points at the target's position.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, Mathx.Up);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Mathx.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    // ---- hierarchy ----

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene's root), keeping its world pose by default.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == ParentLink) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent.Name}'");

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays) { position = Position; rotation = Rotation; scale = LossyScale; }

        var go = gameObject;
        var scene = go.Scene;
        if (ParentLink is not null)
        {
            ParentLink.NodeLink!.Children.Remove(this);
            StructureChanged(ParentLink);
        }
        else go.RootScene?.RemoveRoot(go);

        ParentLink = parent;
        if (parent is not null)
        {
            parent.Children.Add(this);
            StructureChanged(parent);
        }
        else
        {
            (scene ?? Runtime.Require().Scenes.ActiveScene).AddRoot(go);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = position;
                _localRotation = rotation;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(position);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                _localScale = SafeDivide(scale, parent.LossyScale);
            }
        }
        MarkDirty();

        bool parentActive = parent is null ? go.RootScene is not null : parent.gameObject.ActiveInHierarchy;
        Lifecycle.RefreshActive(go, parentActive);
    }

    internal void AttachChildRaw(Transform child)
    {
        child.ParentLink = this;
        Children.Add(child);
        StructureChanged(this);
        child.MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        if (ParentLink is { } parent)
        {
            parent.NodeLink?.Children.Remove(this);
            StructureChanged(parent);
        }
        ParentLink = null;
        MarkDirty();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.ParentLink)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (ParentLink is not null) return ParentLink.NodeLink!.Children.IndexOf(this);
        return gameObject.RootScene?.RootIndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (ParentLink is null) { gameObject.RootScene?.SetRootIndex(gameObject, index); return; }
        var list = ParentLink.NodeLink!.Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        StructureChanged(ParentLink);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.NodeLink!.Children[i];
                if (child.gameObject.HasName(part)) { next = child; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        while (ChildCount > 0) NodeLink!.Children[^1].SetParent(null, true);
    }

    // ---- caching ----

    private static void StructureChanged(Transform parent)
    {
        for (var t = parent; t is not null; t = t.ParentLink)
            if (t.NodeLink is { } node) node.StructureVersion++;
    }

    private void MarkDirty()
    {
        _word++;
        if (WorldDirty) return;
        WorldDirty = true;
        // The physics world reads the pose of every collider it is told about, so the transform is
        // clean again before the next move: each move after that reports once more.
        if (PhysicsWatched) PhysicsWorld.TransformMoved(this);
        if (GroupWatched) (Above as Transform)?.NodeLink?.Group?.MemberMoved(this);
        if (NodeLink is null) return;
        var children = NodeLink.Children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>The children's list, made with the world-pose cache when the first child arrives.</summary>
    private List<Transform> Children
    {
        get
        {
            var node = NodeLink;
            if (node is null)
            {
                // The cache starts out right, as after a read of the pose.
                var world = Compose();
                _link = node = new Node { World = world, Up = _link };
                WorldDirty = false;
            }
            return node.Children;
        }
    }

    /// <summary>The world pose: cached for a transform with children, worked out for a leaf.</summary>
    private Pose World()
    {
        if (NodeLink is null)
        {
            WorldDirty = false;
            return Compose();
        }
        if (WorldDirty)
        {
            NodeLink.World = Compose();
            WorldDirty = false;
        }
        return NodeLink.World;
    }

    private Pose Compose()
    {
        if (ParentLink is null) return new Pose(_localPosition, _localRotation, _localScale);
        var p = ParentLink.World();
        return new Pose(
            p.Position + Vector3.Transform(_localPosition * p.Scale, p.Rotation),
            Quaternion.Normalize(p.Rotation * _localRotation),
            p.Scale * _localScale);
    }

    internal void CopyLocalPose(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);

    private static Quaternion RotationFromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Mathx.NormalizedOrZero(to);
        if (t == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Mathx.Right, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Mathx.Up, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }
}
