/*
 * Finds the mesh held by its object's filter and gives world bounds for it, fitting an
 * axis-aligned box around the transformed local one.
 */
namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? Mesh
    {
        get
        {
            var filter = GetComponent<MeshFilter>();
            // Reads sharedMesh because the filter's mesh getter would duplicate a shared mesh.
            return filter == null ? null : filter.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            return TransformBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var centre = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        // Absolute entries add up each local axis's reach, so the box still encloses a rotated
        // one: half sizes of 0.5 turned 45° about y give about 0.707 on x and z.
        var extents = new Vector3(
            (MathF.Abs(m.m00) * e.x) + (MathF.Abs(m.m01) * e.y) + (MathF.Abs(m.m02) * e.z),
            (MathF.Abs(m.m10) * e.x) + (MathF.Abs(m.m11) * e.y) + (MathF.Abs(m.m12) * e.z),
            (MathF.Abs(m.m20) * e.x) + (MathF.Abs(m.m21) * e.y) + (MathF.Abs(m.m22) * e.z));
        return new Bounds(centre, extents * 2f);
    }
}
