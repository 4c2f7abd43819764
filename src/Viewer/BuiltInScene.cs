using Engine;

namespace Viewer;

/// <summary>The scene shown until the shell's boot replaces it: a camera looking at a red cube, a green sphere and a grey floor.</summary>
public static class BuiltInScene
{
    /// <summary>The camera's clear colour; the window tests look for it in the corners.</summary>
    public static readonly Color Background = new(0.10f, 0.12f, 0.18f, 1f);

    public static readonly Color CubeColor = new(0.85f, 0.15f, 0.12f, 1f);

    public static readonly Color SphereColor = new(0.20f, 0.75f, 0.30f, 1f);

    public static readonly Color FloorColor = new(0.55f, 0.55f, 0.58f, 1f);

    /// <summary>Builds the scene in the active scene; the cube sits at the centre of the view.</summary>
    public static Camera Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 2f, -6f);
        cameraObject.transform.LookAt(Vector3.zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
        camera.fieldOfView = 50f;

        var cube = Shape(PrimitiveType.Cube, "Cube", Vector3.zero, CubeColor);
        cube.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        cube.AddComponent<Spin>();

        var sphere = Shape(PrimitiveType.Sphere, "Sphere", new Vector3(-2.2f, 0f, 0.5f), SphereColor);
        sphere.transform.localScale = Vector3.one * 1.2f;

        var floor = Shape(PrimitiveType.Plane, "Floor", new Vector3(0f, -0.5f, 0f), FloorColor);
        floor.transform.localScale = new Vector3(0.8f, 1f, 0.8f);
        return camera;
    }

    private static GameObject Shape(PrimitiveType type, string name, Vector3 position, Color color)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.transform.position = position;
        go.GetComponent<MeshRenderer>()!.material!.color = color;
        return go;
    }
}
