namespace Engine;

/// <summary>A collision shape on an object; the physics module defines the concrete shapes and their behaviour.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>A contact reported to OnCollisionEnter / Stay / Exit.</summary>
public sealed partial class Collision
{
}
