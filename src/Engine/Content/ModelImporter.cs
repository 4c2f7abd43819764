namespace Engine;

/// <summary>Imports a 3D model (glTF 2.0 binary or embedded, or OBJ) as an object tree with meshes and materials.</summary>
/// <remarks>
/// The main object is a template root (like an imported model in the engine): one object per node with a
/// <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> where the node has a mesh. The meshes, materials and
/// textures follow as sub-assets. Both file formats are right-handed; x is mirrored and triangles turned so that
/// front faces stay front faces in our left-handed world.
/// </remarks>
internal static partial class ModelImporter
{
    internal static Object[] Import(AssetSource source)
    {
        // The tree is a template: it lives in the hidden template scene and never wakes; copies of it do.
        using var suspend = World.SuspendWake();
        using var building = SceneManager.BeginBuilding(TemplateStore.Scene);
        var objects = source.Extension == ".obj" ? ImportObj(source) : ImportGltf(source);
        if (objects.Length > 0 && objects[0] is GameObject root)
        {
            World.RefreshActivation(root);
        }

        return objects;
    }

    /// <summary>A mesh from right-handed data: mirrored x, flipped winding, 32-bit indices when needed.</summary>
    internal static Mesh BuildMesh(string name, IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3>? normals,
        IReadOnlyList<Vector2>? uvs, IReadOnlyList<Color>? colors, IReadOnlyList<int> triangles)
    {
        var mesh = new Mesh { name = name };
        if (positions.Count > ushort.MaxValue)
        {
            mesh.indexFormat = IndexFormat.UInt32;
        }

        mesh.SetVertices(positions.Select(p => new Vector3(-p.x, p.y, p.z)).ToArray());
        if (normals != null && normals.Count == positions.Count)
        {
            mesh.SetNormals(normals.Select(n => new Vector3(-n.x, n.y, n.z)).ToArray());
        }

        if (uvs != null && uvs.Count == positions.Count)
        {
            mesh.SetUVs(0, uvs);
        }

        if (colors != null && colors.Count == positions.Count)
        {
            mesh.SetColors(colors);
        }

        var flipped = new int[triangles.Count - (triangles.Count % 3)];
        for (int i = 0; i < flipped.Length; i += 3)
        {
            flipped[i] = triangles[i];
            flipped[i + 1] = triangles[i + 2];
            flipped[i + 2] = triangles[i + 1];
        }

        mesh.SetTriangles(flipped, 0);
        if (normals == null || normals.Count != positions.Count)
        {
            mesh.RecalculateNormals();
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An object of the model's tree, created in the hidden template scene without waking.</summary>
    internal static GameObject NewNode(string name, Transform? parent, Mesh? mesh, Material? material)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }

        if (mesh != null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material ?? Material.Default;
        }

        return go;
    }
}
