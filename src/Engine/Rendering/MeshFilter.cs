namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _mesh;

    private bool _ownsMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh == null ? null : _mesh;
        set
        {
            _mesh = value;
            Mesh.ChangeEpoch++;
            _ownsMesh = false;
        }
    }

    /// <summary>This object's own mesh: the first read copies a shared mesh, so edits stay on this object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh == null)
            {
                return null;
            }

            if (!_ownsMesh)
            {
                _mesh = _mesh.Duplicate(_mesh.name + " Instance");
                Mesh.ChangeEpoch++;
                _ownsMesh = true;
            }

            return _mesh;
        }

        set
        {
            _mesh = value;
            Mesh.ChangeEpoch++;
            _ownsMesh = value != null;
        }
    }
}
