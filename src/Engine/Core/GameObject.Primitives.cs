namespace Engine;

public sealed partial class GameObject
{
    /// <summary>An object named after the shape, drawing the shared built-in mesh with the default material.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = Material.Default;
        return go;
    }
}
