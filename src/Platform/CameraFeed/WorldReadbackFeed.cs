using Engine;

namespace Platform.CameraFeed;

/// <summary>The simulated surroundings: the objects an AR camera films but the AR scene does not draw.</summary>
/// <remarks>
/// Rooms, posters, printed codes and model targets live on <see cref="Layer"/>. The AR camera leaves the layer out
/// of its culling mask, so the surroundings reach the screen only through the camera image, as on a device.
/// </remarks>
public static class SimulatedWorld
{
    /// <summary>The layer of the simulated surroundings.</summary>
    public const int Layer = 30;

    /// <summary>Puts an object and everything below it into the simulated surroundings.</summary>
    public static GameObject Place(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            t.gameObject.layer = Layer;
        }

        return root;
    }
}

/// <summary>A camera that films the simulated surroundings from a scene camera's pose, drawn in software so that the
/// picture is the same with and without a window.</summary>
/// <remarks>
/// Each picture draws the enabled mesh renderers of <see cref="SimulatedWorld.Layer"/> through the camera's pose,
/// vertical field of view and clip planes (perspective only): triangles clipped at the near plane, depth tested,
/// faces turned away from the camera left out, textures sampled nearest with UV (0, 0) at their bottom left and
/// repeated, times the material's colour, and lit like the window's lit program (a fixed key light and ambient;
/// "Unlit/", "UI/" and "Sprites/" shaders unlit). Texels with alpha under one half are left out. The picture is
/// <see cref="Height"/> pixels high and as wide as the camera's aspect asks unless <see cref="Width"/> is set.
/// </remarks>
public sealed class WorldReadbackFeed : CameraFeedBase
{
    private static readonly Vector3 s_toLight = -new Vector3(0.35f, -1f, 0.55f).normalized;

    private readonly List<Renderer> _renderers = [];
    private readonly Dictionary<Texture2D, Color32[]> _textures = [];
    private float[] _depth = [];

    /// <summary>The camera whose pose is filmed; none means the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; set; } = 360;

    /// <summary>Picture width in pixels; 0 follows the camera's aspect.</summary>
    public int Width { get; set; }

    /// <summary>What shows where nothing of the surroundings is.</summary>
    public Color32 Background { get; set; } = new(46, 46, 52, 255);

    protected override RgbaPicture? TakePicture()
    {
        var camera = Camera ?? Engine.Camera.main;
        if (camera == null || camera.orthographic || Height <= 0)
        {
            return null;
        }

        int h = Height;
        int w = Width > 0 ? Width : Math.Max(1, (int)MathF.Round(h * camera.aspect));
        return Render(camera, w, h);
    }

    /// <summary>Draws the surroundings as <paramref name="camera"/> sees them into a new picture.</summary>
    public RgbaPicture Render(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var rgba = new byte[width * height * 4];
        var bg = Background;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (bg.r, bg.g, bg.b, bg.a);
        }

        if (_depth.Length != width * height)
        {
            _depth = new float[width * height];
        }

        Array.Fill(_depth, float.PositiveInfinity);
        _textures.Clear();
        var target = new Target(rgba, _depth, width, height, camera);
        _renderers.Clear();
        RenderTraversal.CollectRenderers(_renderers);
        foreach (var renderer in _renderers)
        {
            if (renderer is MeshRenderer && renderer.gameObject.layer == SimulatedWorld.Layer
                && renderer.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
            {
                Draw(target, renderer, mesh);
            }
        }

        _renderers.Clear();
        _textures.Clear();
        return new RgbaPicture(width, height, rgba);
    }

    private void Draw(Target target, Renderer renderer, Mesh mesh)
    {
        var material = renderer.sharedMaterial;
        var tint = material?.color ?? Color.white;
        var texture = material?.mainTexture as Texture2D;
        var texels = texture != null ? Texels(texture) : null;
        string shader = material?.shader.name ?? "";
        bool lit = !(shader.StartsWith("Unlit/", StringComparison.Ordinal) || shader.StartsWith("UI/", StringComparison.Ordinal)
            || shader.StartsWith("Sprites/", StringComparison.Ordinal));

        var toWorld = renderer.transform.localToWorldMatrix;
        var vertices = mesh.vertices;
        var normals = mesh.normals;
        var uvs = mesh.uv;
        var triangles = mesh.triangles;
        var world = new Vector3[vertices.Length];
        var eye = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            world[i] = toWorld.MultiplyPoint3x4(vertices[i]);
            eye[i] = target.View.MultiplyPoint3x4(world[i]);
        }

        var cameraPosition = target.Camera.transform.position;
        var polygon = new ClipVertex[4];
        var clipped = new ClipVertex[5];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
            {
                continue;
            }

            var normal = normals.Length == vertices.Length
                ? toWorld.MultiplyVector(normals[a] + normals[b] + normals[c])
                : Vector3.Cross(world[b] - world[a], world[c] - world[a]);
            normal = normal.normalized;
            if (normals.Length == vertices.Length && Vector3.Dot(normal, cameraPosition - world[a]) <= 0f)
            {
                continue;
            }

            float shade = lit ? 0.45f + (0.55f * MathF.Max(0f, Vector3.Dot(normal, s_toLight))) : 1f;
            polygon[0] = new ClipVertex(eye[a], uvs.Length == vertices.Length ? uvs[a] : Vector2.zero);
            polygon[1] = new ClipVertex(eye[b], uvs.Length == vertices.Length ? uvs[b] : Vector2.zero);
            polygon[2] = new ClipVertex(eye[c], uvs.Length == vertices.Length ? uvs[c] : Vector2.zero);
            int n = ClipNear(polygon, 3, -target.Near, clipped);
            for (int k = 1; k + 1 < n; k++)
            {
                target.Fill(clipped[0], clipped[k], clipped[k + 1], tint, shade, texels, texture);
            }
        }
    }

    private Color32[] Texels(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var pixels))
        {
            pixels = texture.GetPixels32();
            _textures[texture] = pixels;
        }

        return pixels;
    }

    /// <summary>Keeps the part of a polygon in front of the near plane (eye-space z at most <paramref name="planeZ"/>).</summary>
    private static int ClipNear(ClipVertex[] input, int count, float planeZ, ClipVertex[] output)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var current = input[i];
            var next = input[(i + 1) % count];
            bool currentIn = current.Eye.z <= planeZ, nextIn = next.Eye.z <= planeZ;
            if (currentIn)
            {
                output[n++] = current;
            }

            if (currentIn != nextIn)
            {
                float s = (planeZ - current.Eye.z) / (next.Eye.z - current.Eye.z);
                output[n++] = new ClipVertex(current.Eye + ((next.Eye - current.Eye) * s), current.Uv + ((next.Uv - current.Uv) * s));
            }
        }

        return n;
    }

    private readonly record struct ClipVertex(Vector3 Eye, Vector2 Uv);

    /// <summary>The picture being drawn, its depth buffer and the camera's projection.</summary>
    private sealed class Target(byte[] rgba, float[] depth, int width, int height, Camera camera)
    {
        private readonly float _focalY = 1f / MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        private readonly float _aspect = (float)width / height;

        public Camera Camera { get; } = camera;

        public Matrix4x4 View { get; } = camera.worldToCameraMatrix;

        public float Near { get; } = camera.nearClipPlane;

        private float Far { get; } = camera.farClipPlane;

        public void Fill(ClipVertex a, ClipVertex b, ClipVertex c, Color tint, float shade, Color32[]? texels, Texture2D? texture)
        {
            var (ax, ay, ad) = Project(a.Eye);
            var (bx, by, bd) = Project(b.Eye);
            var (cx, cy, cd) = Project(c.Eye);
            float area = ((bx - ax) * (cy - ay)) - ((by - ay) * (cx - ax));
            if (MathF.Abs(area) < 1e-8f)
            {
                return;
            }

            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
            float ia = 1f / ad, ib = 1f / bd, ic = 1f / cd;
            int tw = texture?.width ?? 0, th = texture?.height ?? 0;
            for (int y = y0; y <= y1; y++)
            {
                float py = y + 0.5f;
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f;
                    float wa = (((bx - px) * (cy - py)) - ((by - py) * (cx - px))) / area;
                    float wb = (((cx - px) * (ay - py)) - ((cy - py) * (ax - px))) / area;
                    float wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f)
                    {
                        continue;
                    }

                    float inverse = (wa * ia) + (wb * ib) + (wc * ic);
                    float d = 1f / inverse;
                    int index = (y * width) + x;
                    if (d >= depth[index] || d > Far)
                    {
                        continue;
                    }

                    float r = tint.r, g = tint.g, bl = tint.b, alpha = tint.a;
                    if (texels != null && tw > 0 && th > 0)
                    {
                        float u = ((wa * a.Uv.x * ia) + (wb * b.Uv.x * ib) + (wc * c.Uv.x * ic)) * d;
                        float v = ((wa * a.Uv.y * ia) + (wb * b.Uv.y * ib) + (wc * c.Uv.y * ic)) * d;
                        int sx = Math.Clamp((int)MathF.Floor((u - MathF.Floor(u)) * tw), 0, tw - 1);
                        int sy = Math.Clamp((int)MathF.Floor((v - MathF.Floor(v)) * th), 0, th - 1);
                        var texel = texels[(sy * tw) + sx];
                        r *= texel.r / 255f;
                        g *= texel.g / 255f;
                        bl *= texel.b / 255f;
                        alpha *= texel.a / 255f;
                    }

                    if (alpha < 0.5f)
                    {
                        continue;
                    }

                    depth[index] = d;
                    int o = index * 4;
                    rgba[o] = ToByte(r * shade);
                    rgba[o + 1] = ToByte(g * shade);
                    rgba[o + 2] = ToByte(bl * shade);
                    rgba[o + 3] = 255;
                }
            }
        }

        /// <summary>Eye space to picture pixels (top row first) and the distance in front of the camera.</summary>
        private (float X, float Y, float Depth) Project(Vector3 eye)
        {
            float depthAhead = -eye.z;
            float ndcX = eye.x * _focalY / (_aspect * depthAhead);
            float ndcY = eye.y * _focalY / depthAhead;
            return (((ndcX * 0.5f) + 0.5f) * width, (1f - ((ndcY * 0.5f) + 0.5f)) * height, depthAhead);
        }

        private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
    }
}
