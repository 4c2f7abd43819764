/*
 * Checks that glTF and OBJ models turn into object templates, meshes and materials. The
 * constructor packs one model of each format into a bundle, and the tests load different types
 * under the same file name and expect them to share the same objects. Both files are right-handed
 * while the engine is left-handed, so the expected results have x negated and the triangle order
 * reversed.
 */
namespace Engine.Tests.Content;

public sealed class ModelImportTests : IDisposable
{
    /// <summary>
    /// The file gives no normals, so those on the imported mesh have to be computed from the face.
    /// </summary>
    private const string Quad = """
        # a unit quad facing +z in a right-handed file
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        f 1/1 2/2 3/3 4/4
        """;

    private readonly FrameHost _host = FrameHost.Start();
    private readonly AssetBundle _bundle;

    public ModelImportTests()
    {
        var writer = new BundleWriter("models.ab");
        writer.Add("assets/models/quad.obj", AssetKind.Model, Quad);
        writer.Add("assets/models/tri.gltf", AssetKind.Model, TriangleGltf());
        _bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    public void Dispose()
    {
        _bundle.Unload(true);
        _host.Dispose();
    }

    private static string TriangleGltf()
    {
        var bytes = new List<byte>();
        // Three corners of three floats fill the first 36 bytes, which is where the index view
        // starts.
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 })
        {
            bytes.AddRange(BitConverter.GetBytes(f));
        }

        // The triangle uses three indices, 6 bytes; the fourth is padding that brings the buffer
        // to its declared 44 bytes.
        foreach (var i in new ushort[] { 0, 1, 2, 0 })
        {
            bytes.AddRange(BitConverter.GetBytes(i));
        }

        var data = Convert.ToBase64String(bytes.ToArray());
        // With three dollar signs, only triple braces insert a value, so the JSON's own braces can
        // stay as they are.
        return $$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"Tri","mesh":0,"translation":[1,2,3]}],
             "meshes":[{"name":"tri","primitives":[{"attributes":{"POSITION":0},"indices":1,"material":0}]}],
             "materials":[{"name":"red","pbrMetallicRoughness":{"baseColorFactor":[1,0,0,1]}}],
             "buffers":[{"byteLength":44,"uri":"data:application/octet-stream;base64,{{{data}}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}]}
            """;
    }

    [Fact]
    public void A_Gltf_Model_Becomes_A_Template_Tree_With_Mirrored_Meshes_And_Its_Materials()
    {
        var root = _bundle.LoadAsset<GameObject>("tri.gltf")!;
        var mesh = _bundle.LoadAsset<Mesh>("tri.gltf")!;

        // Loading makes a template outside the scene, so Find must not see it until a copy is
        // instantiated.
        Assert.Null(GameObject.Find("Tri"));
        var node = root.transform.GetChild(0);
        Assert.Equal(("Tri", new Vector3(-1, 2, 3)), (node.name, node.localPosition));
        Assert.Same(mesh, node.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)], mesh.vertices);
        // Mirroring x alone would turn the face inside out; swapping the last two corners, 0 1 2
        // to 0 2 1, keeps it facing +z.
        Assert.Equal([0, 2, 1], mesh.triangles);
        Assert.True(mesh.normals[0].z > 0.99f, "a face towards +z in the file still faces +z");
        var material = node.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(("red", new Color(1, 0, 0, 1)), (material.name, material.color));
        Assert.Same(material, _bundle.LoadAsset<Material>("tri.gltf"));

        var copy = Object.Instantiate(root);
        // A copy gets new objects but shares the mesh, so changing that mesh would show in the
        // template and its copies alike.
        Assert.Same(mesh, copy.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh);
        Assert.NotNull(GameObject.Find("Tri"));
    }

    [Fact]
    public void An_Obj_Model_Becomes_One_Mesh_With_Its_Polygons_As_Triangles()
    {
        var mesh = _bundle.LoadAsset<Mesh>("quad.obj")!;

        Assert.Equal(4, mesh.vertexCount);
        // The four-cornered face splits into two triangles, 2 x 3 = 6 indices, while the corners
        // stay shared at 4 vertices.
        Assert.Equal(6, mesh.triangles.Length);
        Assert.Equal(new Vector3(-1, 1, 0), mesh.vertices[2]);
        // Just positions are mirrored; texture coordinates pass through unchanged.
        Assert.Equal(new Vector2(1, 1), mesh.uv[2]);
        Assert.True(mesh.normals[0].z > 0.99f);
        Assert.Same(mesh, _bundle.LoadAsset<GameObject>("quad.obj")!.GetComponent<MeshFilter>()!.sharedMesh);
    }
}
