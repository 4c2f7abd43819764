/*
 * Converts a glTF scene into a GameObject tree with its meshes, materials and textures. AddNode
 * walks the nodes depth first and asks MeshesOf for each node's mesh, which asks MaterialOf, which
 * asks TextureOf. Three dictionaries keyed by glTF logical index let nodes share what is already
 * built, and they also supply the result list. Only what the walked scene reaches is therefore
 * imported.
 */
using SharpGLTF.Schema2;

namespace Engine;

internal static partial class ModelImporter
{
    /// <summary>Reads a .glb, or a .gltf whose buffers and images are embedded; the default scene's nodes become objects.</summary>
    private static Object[] ImportGltf(AssetSource source)
    {
        ModelRoot model;
        if (source.Extension == ".glb")
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(source.Bytes));
        }
        else
        {
            var file = Path.GetFileName(source.Path);
            // The context knows just this one file, so a buffer or image URI that names another
            // file cannot be resolved.
            var context = ReadContext.CreateFromDictionary(new Dictionary<string, ArraySegment<byte>> { [file] = new(source.Bytes) });
            model = context.ReadSchema2(file);
        }

        var results = new List<Object>();
        var textures = new Dictionary<int, Texture2D>();
        var materials = new Dictionary<int, Engine.Material>();
        var meshes = new Dictionary<int, List<(Mesh Mesh, Engine.Material? Material)>>();
        var root = new GameObject(source.Name);
        results.Add(root);
        // Without a default scene the first one is used; with no scene at all the result is the
        // bare root object.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        foreach (var node in scene?.VisualChildren ?? [])
        {
            AddNode(node, root.transform);
        }

        // The root object stays first, followed by meshes, materials and textures.
        // Material.Default never enters the dictionary, so it is not returned as part of this
        // asset.
        results.AddRange(meshes.Values.SelectMany(list => list.Select(m => (Object)m.Mesh)));
        results.AddRange(materials.Values);
        results.AddRange(textures.Values);
        return results.ToArray();

        void AddNode(Node node, Transform parent)
        {
            var go = NewNode(string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name, parent, null, null);
            var t = node.LocalTransform;
            // Mirrors the X axis to change handedness: a translation (1, 2, 3) becomes (-1, 2, 3).
            // The rotation must be mirrored with it, so its Y and Z parts change sign while X and
            // W stay; a quarter turn about Y then goes the other way. Scale has no handedness and
            // is copied.
            go.transform.localPosition = new Vector3(-t.Translation.X, t.Translation.Y, t.Translation.Z);
            go.transform.localRotation = new Quaternion(t.Rotation.X, -t.Rotation.Y, -t.Rotation.Z, t.Rotation.W);
            go.transform.localScale = new Vector3(t.Scale.X, t.Scale.Y, t.Scale.Z);
            if (node.Mesh != null)
            {
                var parts = MeshesOf(node.Mesh);
                for (int i = 0; i < parts.Count; i++)
                {
                    var (mesh, material) = parts[i];
                    // Each primitive needs its own filter and renderer. The first sits on the node
                    // itself and the others on added children: three parts on "Body" give Body,
                    // Body_1 and Body_2.
                    var holder = i == 0 ? go : NewNode($"{go.name}_{i}", go.transform, null, null);
                    holder.AddComponent<MeshFilter>().sharedMesh = mesh;
                    holder.AddComponent<MeshRenderer>().sharedMaterial = material ?? Engine.Material.Default;
                }
            }

            foreach (var child in node.VisualChildren)
            {
                AddNode(child, go.transform);
            }
        }

        List<(Mesh, Engine.Material?)> MeshesOf(SharpGLTF.Schema2.Mesh gltfMesh)
        {
            // Nodes that use the same glTF mesh share its Mesh objects.
            if (meshes.TryGetValue(gltfMesh.LogicalIndex, out var known))
            {
                return known;
            }

            var list = new List<(Mesh, Engine.Material?)>();
            var baseName = string.IsNullOrEmpty(gltfMesh.Name) ? $"{source.Name}_{gltfMesh.LogicalIndex}" : gltfMesh.Name;
            foreach (var primitive in gltfMesh.Primitives)
            {
                // Lines, points, strips and fans are skipped, and so is a primitive without
                // positions, under the same warning. If every primitive is skipped the list is
                // empty, and the node gets no mesh components.
                if (primitive.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES || primitive.GetVertexAccessor("POSITION") is not { } positionAccessor)
                {
                    source.Warn($"primitive {primitive.LogicalIndex} of mesh {baseName} is not a triangle list; it is left out");
                    continue;
                }

                // Positions and normals go to BuildMesh with the file's own axes; the X mirroring
                // of the nodes is not applied here.
                var positions = positionAccessor.AsVector3Array().Select(p => new Vector3(p.X, p.Y, p.Z)).ToArray();
                var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(n => new Vector3(n.X, n.Y, n.Z)).ToArray();
                // glTF measures V from the top of the picture, so it is flipped: 0.25 becomes
                // 0.75. A missing attribute leaves its array null.
                var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
                var colors = primitive.GetVertexAccessor("COLOR_0")?.AsVector4Array().Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray();
                var indices = primitive.GetTriangleIndices().SelectMany(tri => new[] { tri.A, tri.B, tri.C }).ToArray();
                // Numbered by the parts kept, not by primitive index: if the second of three
                // primitives is skipped, the names are Hull and Hull_1.
                var name = list.Count == 0 ? baseName : $"{baseName}_{list.Count}";
                list.Add((BuildMesh(name, positions, normals, uvs, colors, indices), MaterialOf(primitive.Material)));
            }

            meshes[gltfMesh.LogicalIndex] = list;
            return list;
        }

        Engine.Material? MaterialOf(SharpGLTF.Schema2.Material? gltfMaterial)
        {
            if (gltfMaterial == null)
            {
                // AddNode replaces this null with Material.Default.
                return null;
            }

            if (materials.TryGetValue(gltfMaterial.LogicalIndex, out var known))
            {
                return known;
            }

            var material = new Engine.Material(Shader.Default)
            {
                name = string.IsNullOrEmpty(gltfMaterial.Name) ? $"{source.Name}_material{gltfMaterial.LogicalIndex}" : gltfMaterial.Name,
            };
            // Only the base color factor and its texture are taken over; other channels of the
            // glTF material are not read.
            if (gltfMaterial.FindChannel("BaseColor") is { } baseColor)
            {
                var f = baseColor.Color;
                material.color = new Color(f.X, f.Y, f.Z, f.W);
                if (baseColor.Texture?.PrimaryImage is { } image)
                {
                    material.mainTexture = TextureOf(image);
                }
            }

            materials[gltfMaterial.LogicalIndex] = material;
            return material;
        }

        // Keyed by image, not by glTF texture, so two textures over one image share a Texture2D.
        Texture2D? TextureOf(Image image)
        {
            if (textures.TryGetValue(image.LogicalIndex, out var known))
            {
                return known;
            }

            var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false)
            {
                name = string.IsNullOrEmpty(image.Name) ? $"{source.Name}_texture{image.LogicalIndex}" : image.Name,
            };
            if (!texture.LoadImage(image.Content.Content.ToArray()))
            {
                source.Warn($"image {image.LogicalIndex} is not a PNG or JPEG picture");
                // A failed image is not remembered, so another material that uses it tries and
                // warns again. The material keeps its color without a main texture.
                return null;
            }

            textures[image.LogicalIndex] = texture;
            return texture;
        }
    }
}
