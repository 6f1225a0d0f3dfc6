using System.Numerics;

namespace Trimlands.Engine;

/// <summary>Surface properties used when rigid bodies touch a collider.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial() { }

    public PhysicsMaterial(float friction, float bounciness)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    /// <summary>Coulomb friction coefficient (0 ice … 1 rubber); the two surfaces' values are averaged.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution (0 dead … 1 fully elastic); the two surfaces' values are averaged.</summary>
    public float Bounciness { get; set; }

    internal static readonly PhysicsMaterial Default = new();
}

/// <summary>
/// A shape that takes part in physics: triggers, queries and contacts. A collider takes part while
/// it is enabled on an active object; switching it off (or its object, or destroying it) takes it
/// out of the world at once. Its world shape follows the transform (position, rotation and the
/// lossy scale). Colliders on an object with a <see cref="Rigidbody"/>, or under one, move with that body.
/// </summary>
public abstract partial class Collider : Behaviour
{
    private bool _isTrigger;

    /// <summary>
    /// A trigger reports overlaps (OnTriggerEnter / Stay / Exit to the behaviours of both objects)
    /// and takes no part in contacts.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction and bounciness against rigid bodies (the default: friction 0.6, no bounce).</summary>
    public PhysicsMaterial? Material { get; set; }

    /// <summary>The rigid body this collider moves with (on its object or the nearest parent that has one).</summary>
    public Rigidbody? AttachedRigidbody => PhysicsWorld.Of(this)?.BodyOf(this);

    /// <summary>The collider's world-space axis-aligned bounds.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldShape(out var shape);
            return shape.Bounds;
        }
    }

    // The collider's slot in the physics world it is registered in (runtime only, never copied). All
    // else the world knows of it (bounds, body, overlaps) the world keeps by slot: a grass field
    // holds a hundred thousand colliders.
    [NonSerialized] internal int _slot = -1;

    internal bool IsRegistered => _slot >= 0;

    internal PhysicsMaterial EffectiveMaterial => Material ?? PhysicsMaterial.Default;

    /// <summary>The shape in world space, from the current transform.</summary>
    internal abstract void GetWorldShape(out WorldShape shape);

    /// <summary>The shape as a moving body sees it: its world shape, but for a mesh, which counts as its bounding box.</summary>
    internal virtual void GetBodyShape(out WorldShape shape) => GetWorldShape(out shape);

    /// <summary>A shape property changed: the world refreshes its copy before the next query or step.</summary>
    private protected void ShapeChanged() => PhysicsWorld.Of(this)?.QueueMoved(this);

    internal override void EngineEnabled()
    {
        base.EngineEnabled();
        Runtime.Require().Service<PhysicsWorld>().Register(this);
    }

    internal override void EngineDisabled()
    {
        base.EngineDisabled();
        var world = PhysicsWorld.Of(this);
        if (world is not null) world.Unregister(this);
        else _slot = -1; // its world is gone with its runtime
    }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        _slot = -1;
    }

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
