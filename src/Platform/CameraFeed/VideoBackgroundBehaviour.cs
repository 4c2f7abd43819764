using Engine;

namespace Platform.CameraFeed;

/// <summary>The camera image drawn behind a camera's scene: a quad that fills the view just inside the far plane,
/// textured with the feed's current RGBA frame every frame.</summary>
/// <remarks>
/// While enabled, the camera leaves <see cref="SimulatedWorld.Layer"/> out of its culling mask (the surroundings
/// reach the screen only through the image) and takes it back when disabled. Without a camera, or before the first
/// frame, the quad is hidden and the camera's own clear shows. The texture and the quad belong to the behaviour and
/// go with it.
/// </remarks>
public sealed class VideoBackgroundBehaviour : Behaviour
{
    /// <summary>The name of the background quad under the camera.</summary>
    public const string QuadName = "VideoBackground";

    /// <summary>The render queue of the quad: before every opaque.</summary>
    public const int Queue = 1000;

    private GameObject? _quad;
    private MeshRenderer? _renderer;
    private Material? _material;
    private bool _hadWorldLayer;

    /// <summary>The camera image shown.</summary>
    public ICameraFeed? Feed { get; set; }

    /// <summary>The texture holding the last frame shown; none before the first.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The engine frame of the picture shown; -1 when none is.</summary>
    public int ShownFrame { get; private set; } = -1;

    public bool IsShowing => _renderer is { enabled: true };

    protected override void OnEnable()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            _hadWorldLayer = camera.DrawsLayer(SimulatedWorld.Layer);
            camera.cullingMask &= ~(1 << SimulatedWorld.Layer);
        }

        if (_quad == null)
        {
            _quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
            _quad.name = QuadName;
            _quad.transform.SetParent(transform, false);
            _renderer = _quad.GetComponent<MeshRenderer>();
            _material = new Material(Shader.Find("Unlit/Texture") ?? Shader.Default) { name = "Video Background", renderQueue = Queue };
            _renderer!.sharedMaterial = _material;
            _renderer.enabled = false;
        }

        _quad.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (GetComponent<Camera>() is { } camera && _hadWorldLayer)
        {
            camera.cullingMask |= 1 << SimulatedWorld.Layer;
        }

        if (_quad != null)
        {
            _quad.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_quad != null)
        {
            Destroy(_quad);
        }

        if (_material != null)
        {
            Destroy(_material);
        }

        if (Texture != null)
        {
            Destroy(Texture);
        }
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Shows the feed's current frame, or hides the quad when there is none.</summary>
    public void Refresh()
    {
        if (_renderer == null || _material == null)
        {
            return;
        }

        var camera = GetComponent<Camera>();
        var feed = Feed;
        CameraFrame? frame = null;
        if (feed is { HasCamera: true } && camera != null)
        {
            feed.SetFormat(FrameFormat.RGBA8888, true);
            frame = feed.GetFrame(FrameFormat.RGBA8888);
        }

        if (frame == null || camera == null)
        {
            _renderer.enabled = false;
            ShownFrame = -1;
            return;
        }

        if (Texture == null || Texture.width != frame.Width || Texture.height != frame.Height)
        {
            if (Texture != null)
            {
                Destroy(Texture);
            }

            Texture = new Texture2D(frame.Width, frame.Height) { name = "Camera Image" };
            _material.mainTexture = Texture;
        }

        Upload(frame, Texture);
        ShownFrame = frame.FrameNumber;

        // Just inside the far plane, filling the view.
        float distance = camera.farClipPlane * 0.95f;
        float height = 2f * distance * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        _quad!.transform.localPosition = new Vector3(0f, 0f, distance);
        _quad.transform.localRotation = Quaternion.identity;
        _quad.transform.localScale = new Vector3(height * camera.aspect, height, 1f);
        _renderer.enabled = true;
    }

    /// <summary>Copies a frame (top row first) into a texture (bottom row first).</summary>
    private static void Upload(CameraFrame frame, Texture2D texture)
    {
        int w = frame.Width, h = frame.Height;
        var pixels = new Color32[w * h];
        var bytes = frame.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                int o = ((y * w) + x) * 4;
                pixels[row + x] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], 255);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
    }
}
