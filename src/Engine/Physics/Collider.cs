using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Base of the physics shapes attached to scene objects. A trigger collider reports overlaps
/// (trigger entry, stay, exit) instead of colliding.
/// </summary>
public abstract class Collider : Core.Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A contact between two bodies, as the contact hook receives it.</summary>
public sealed class Collision
{
    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; internal set; } = null!;

    public Core.SceneObject SceneObject => Collider.SceneObject;

    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal, pointing from the other body towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    public Vector3 RelativeVelocity { get; internal set; }
}
