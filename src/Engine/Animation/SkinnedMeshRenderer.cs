/*
 * Holds a mesh and reports its world-space bounds, computed afresh from the transform at each
 * read.
 */
namespace Engine;

/// <summary>Draws its own mesh as it stands: there is no skeleton, so the mesh is never deformed.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField]
    private Mesh? _sharedMesh;

    public Mesh? sharedMesh
    {
        // A mesh that compares equal to null is returned as a true null, so callers can use ?. and
        // ??.
        get => _sharedMesh == null ? null : _sharedMesh;
        set => _sharedMesh = value;
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = sharedMesh;
            if (mesh == null)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var m = transform.localToWorldMatrix;
            var local = mesh.bounds;
            var centre = m.MultiplyPoint3x4(local.center);
            var e = local.extents;
            // Absolute values keep the box enclosing under rotation: a quarter turn about z makes
            // extents (2, 1, 1) into (1, 2, 1).
            var extents = new Vector3(
                (MathF.Abs(m.m00) * e.x) + (MathF.Abs(m.m01) * e.y) + (MathF.Abs(m.m02) * e.z),
                (MathF.Abs(m.m10) * e.x) + (MathF.Abs(m.m11) * e.y) + (MathF.Abs(m.m12) * e.z),
                (MathF.Abs(m.m20) * e.x) + (MathF.Abs(m.m21) * e.y) + (MathF.Abs(m.m22) * e.z));
            return new Bounds(centre, extents * 2f);
        }
    }
}
