namespace Engine;

/// <summary>Where a ray met a collider, in world space.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }

    /// <summary>The unit normal of the surface that was hit, facing the ray.</summary>
    public Vector3 normal { get; set; }

    /// <summary>From the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; set; }

    public Collider? collider { get; set; }

    public readonly Transform? transform => collider == null ? null : collider.transform;

    /// <summary>The hit triangle of a mesh collider; -1 for every other collider.</summary>
    public int triangleIndex { get; set; }
}
