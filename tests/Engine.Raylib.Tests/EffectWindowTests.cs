/*
 * Checks in a real window that particles, lines and trails are drawn in the right place and
 * colour. Each test builds its scene inside the Capture callback and projects chosen world points
 * to screen points there, while it has the camera. The points go into locals outside the callback,
 * and once Capture returns its picture they pick the pixels to compare. Points on an effect must
 * show its colour, and points beside it the black background.
 */
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

public sealed class EffectWindowTests
{
    private static readonly Color32 s_black = new(0, 0, 0, 255);

    [WindowFact]
    public void Particles_Show_Where_Their_System_Is_As_Squares_Or_Meshes_Tinted_By_Material_And_Particle()
    {
        Vector3 squares = default, meshes = default, empty = default;
        var shot = Capture(320, 240, () =>
        {
            var camera = MakeCamera(new Vector3(0f, 0f, -6f), Vector3.zero, Color.black);
            // The material's colour multiplies the particle's: yellow (1, 1, 0) times cyan (0, 1,
            // 1) leaves (0, 1, 0). Ignoring either factor would show yellow or cyan.
            var billboards = Still("squares", new Vector3(1.5f, 0f, 0f), new Color(1f, 1f, 0f, 1f));
            billboards.gameObject.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = new Color(0f, 1f, 1f, 1f) };
            var cubes = Still("meshes", new Vector3(-1.5f, 0f, 0f), Color.red);
            var renderer = cubes.gameObject.AddComponent<ParticleSystemRenderer>();
            renderer.renderMode = ParticleSystemRenderMode.Mesh;
            renderer.mesh = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshFilter>()!.sharedMesh;
            // White leaves the particle's own red unchanged, so this half tests the mesh mode and
            // the particle colour alone.
            renderer.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.white };
            squares = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, 0f));
            meshes = camera.WorldToScreenPoint(new Vector3(-1.5f, 0f, 0f));
            // Both systems sit at y = 0 with particles 0.8 across, so a point 1.5 above the middle
            // must stay background.
            empty = camera.WorldToScreenPoint(new Vector3(0f, 1.5f, 0f));
        });

        // Yellow particles under a cyan material give green.
        AssertPixel(shot, squares.x, squares.y, new Color32(0, 255, 0, 255), what: "the square particles");
        AssertPixel(shot, meshes.x, meshes.y, new Color32(255, 0, 0, 255), what: "the mesh particles");
        AssertPixel(shot, empty.x, empty.y, s_black, what: "where no particle is");
    }

    [WindowFact]
    public void A_Line_And_A_Trail_Show_Their_Colours_Along_Them()
    {
        var line = new List<Vector3>();
        var trail = new List<Vector3>();
        var off = new List<Vector3>();
        var shot = Capture(320, 240, () =>
        {
            var camera = MakeCamera(new Vector3(0f, 0f, -6f), Vector3.zero, Color.black);
            var wire = new GameObject("wire").AddComponent<LineRenderer>();
            wire.SetPositions([new Vector3(-2f, -1f, 0f), new Vector3(0f, -1.5f, 0f), new Vector3(2f, -1f, 0f)]);
            wire.startWidth = wire.endWidth = 0.25f;
            wire.startColor = wire.endColor = Color.blue;
            wire.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.white };
            // These points lie on the line itself: from (-2, -1) to (0, -1.5) it falls 0.25 per
            // unit, so x = -1.5 gives y = -1.125. The second is the bend, the third the middle of
            // the other segment.
            foreach (var p in new[] { new Vector3(-1.5f, -1.125f, 0f), new Vector3(0f, -1.5f, 0f), new Vector3(1f, -1.25f, 0f) })
            {
                line.Add(camera.WorldToScreenPoint(p));
            }

            var comet = new GameObject("comet");
            comet.transform.position = new Vector3(-2f, 1.5f, 0f);
            var tail = comet.AddComponent<TrailRenderer>();
            tail.startWidth = tail.endWidth = 0.25f;
            tail.startColor = tail.endColor = new Color(1f, 1f, 0f, 1f);
            tail.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.white };
            // At one Update a frame, six frames carry the object from x = -2 to x = 1. The trail
            // samples at x = -1.25 and 0.25 are then behind the head, and the one at x = 1.5 is
            // ahead of it.
            comet.AddComponent<Mover>().step = new Vector3(0.5f, 0f, 0f);
            trail.Add(camera.WorldToScreenPoint(new Vector3(-1.25f, 1.5f, 0f)));
            trail.Add(camera.WorldToScreenPoint(new Vector3(0.25f, 1.5f, 0f)));
            off.Add(camera.WorldToScreenPoint(new Vector3(0f, 0.5f, 0f)));
            off.Add(camera.WorldToScreenPoint(new Vector3(1.5f, 1.5f, 0f)));
        }, frames: 6);

        foreach (var p in line)
        {
            AssertPixel(shot, p.x, p.y, new Color32(0, 0, 255, 255), what: "along the line");
        }

        foreach (var p in trail)
        {
            AssertPixel(shot, p.x, p.y, new Color32(255, 255, 0, 255), what: "along the trail");
        }

        foreach (var p in off)
        {
            AssertPixel(shot, p.x, p.y, s_black, what: "off the line and past the trail's head");
        }
    }

    /// <summary>A system whose particles stay where they are born: at its position, with no speed.</summary>
    private static ParticleSystem Still(string name, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        // Kept inactive until the settings are complete, so the system does not start with default
        // speed, size or shape.
        go.SetActive(false);
        go.transform.position = position;
        var system = go.AddComponent<ParticleSystem>();
        var main = system.main;
        main.startSpeed = 0f;
        main.startSize = 0.8f;
        main.startColor = color;
        // At 200 a second a particle is due every 5 ms, so a short capture already has some to
        // show.
        system.emission.rateOverTime = 200f;
        system.shape.shapeType = ParticleSystemShapeType.Box;
        // A box of zero size puts the births at one point; with zero speed the particles stay
        // there, where the tests sample.
        system.shape.scale = Vector3.zero;
        go.SetActive(true);
        return system;
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 step;

        protected override void Update() => transform.position += step;
    }
}
