using System.Globalization;
using Engine;

namespace Framework.Scenes;

/// <summary>On a flat reflecting surface: before each camera draws, renders the scene mirrored in the surface's
/// plane into a square texture and hands it to the surface's material as "_ReflectionTex".</summary>
/// <remarks>
/// Mirror images render only at <see cref="ShaderLevel.Level.High"/>; below it the edge in use halves but nothing
/// renders, and an existing texture stays until the component is disabled. The surface goes on layer 4, which the
/// mirror camera never draws. The mirror camera's near plane is the surface (an oblique projection), so nothing
/// below the surface shows in the mirror. A static flag keeps the mirror's own camera event from recursing, across
/// every instance. Main thread only, inside the render pipeline's camera loop.
/// </remarks>
public sealed class PlanarReflection : Behaviour
{
    /// <summary>The name of the mirror texture.</summary>
    public const string rtName = "_WaterReflection";

    /// <summary>The layer of reflecting surfaces, never drawn into a mirror image.</summary>
    public const int WaterLayer = 4;

    public enum TextureSize
    {
        small = 256,
        medium = 512,
        large = 1024,
    }

#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public TextureSize userTextureSize = TextureSize.medium;
    public int textureSize;
    public float Offset;
    public float transparent = 1f;
    public int LayersToReflect = -1;
    public Camera? reflectionCamera;
    public RenderTexture? reflectionTexture;
    public Material? material;
    public RenderTextureFormat rtFormat = RenderTextureFormat.ARGB2101010;
    public int oldSize;
    public Matrix4x4 reflectionMatrix;
    public Vector4 reflectionPlane;
    public Vector3 position;
    public Vector3 normal;
    public Matrix4x4 projection;
    public Vector4 oblique;
    public Matrix4x4 worldToCameraMatrix;
    public Vector3 clipNormal;
    public Vector4 clipPlane;
    public Vector3 lossyScale;
    public Vector3 oldPosition;
    public Vector3 eulerAngles;
#pragma warning restore CA1051, SA1401, IDE1006

    /// <summary>True while any instance renders its mirror image.</summary>
    public static bool isRendering { get; private set; }

    /// <summary>How many mirror images this instance has rendered.</summary>
    public int renderCount { get; private set; }

    /// <summary>1 for a positive value, −1 for a negative one, 0 otherwise.</summary>
    public static float sgn(float a) => a > 0f ? 1f : a < 0f ? -1f : 0f;

    /// <summary>The reflection about the plane (normal, distance) <paramref name="p"/>.</summary>
    public static Matrix4x4 ReflectionAbout(Vector4 p)
    {
        var m = Matrix4x4.identity;
        m.m00 = 1f - (2f * p.x * p.x);
        m.m01 = -2f * p.x * p.y;
        m.m02 = -2f * p.x * p.z;
        m.m03 = -2f * p.w * p.x;
        m.m10 = -2f * p.y * p.x;
        m.m11 = 1f - (2f * p.y * p.y);
        m.m12 = -2f * p.y * p.z;
        m.m13 = -2f * p.w * p.y;
        m.m20 = -2f * p.z * p.x;
        m.m21 = -2f * p.z * p.y;
        m.m22 = 1f - (2f * p.z * p.z);
        m.m23 = -2f * p.w * p.z;
        m.m30 = 0f;
        m.m31 = 0f;
        m.m32 = 0f;
        m.m33 = 1f;
        return m;
    }

    /// <summary>Makes <paramref name="projection"/>'s near plane the camera-space plane <paramref name="clip"/>: the third row becomes the scaled plane minus the fourth.</summary>
    public static Matrix4x4 ObliqueNearPlane(Matrix4x4 projection, Vector4 clip)
    {
        var v = projection.inverse * new Vector4(sgn(clip.x), sgn(clip.y), 1f, 1f);
        var c = clip * (2f / Vector4.Dot(clip, v));
        projection[2] = c.x - projection[3];
        projection[6] = c.y - projection[7];
        projection[10] = c.z - projection[11];
        projection[14] = c.w - projection[15];
        return projection;
    }

    /// <summary>The level-change handler: the full edge at High, half of it at Medium and Low, unchanged at None.</summary>
    /// <remarks>The material's "_REFLECTION_TEXTURE" keyword follows: on at High, off at Medium and Low, where no mirror renders, so the surface never shows a stale image.</remarks>
    public void SetWaterLevel()
    {
        switch (ShaderLevel.CurrentLevel)
        {
            case ShaderLevel.Level.High:
                textureSize = (int)userTextureSize;
                SetKeyword(true);
                break;
            case ShaderLevel.Level.Medium:
            case ShaderLevel.Level.Low:
                textureSize = (int)userTextureSize >> 1;
                SetKeyword(false);
                break;
        }
    }

    /// <summary>Makes a new square texture of edge <paramref name="size"/> unless one of that edge exists.</summary>
    public void SetTextureSize(int size)
    {
        if (size == oldSize)
        {
            return;
        }

        if (reflectionTexture != null)
        {
            RemoveObject(reflectionTexture);
        }

        reflectionTexture = new RenderTexture(Math.Max(1, size), Math.Max(1, size), 16, rtFormat) { isPowerOfTwo = true, name = rtName };
        oldSize = size;
    }

    /// <summary>Destroys an engine object at the end of the frame.</summary>
    public static void RemoveObject(Engine.Object? obj)
    {
        if (obj != null)
        {
            Destroy(obj);
        }
    }

    /// <summary>The per-camera handler: renders the mirror image for <paramref name="cam"/> at High, for perspective cameras only.</summary>
    public void RenderObject(RenderContext context, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        if (isRendering || ShaderLevel.CurrentLevel != ShaderLevel.Level.High || cam.orthographic || reflectionCamera == null)
        {
            return;
        }

        isRendering = true;
        try
        {
            position = transform.position;
            normal = transform.up;
            lossyScale = transform.lossyScale;
            SetTextureSize(textureSize);
            var mirror = reflectionCamera;
            mirror.clearFlags = CameraClearFlags.SolidColor;
            mirror.backgroundColor = new Color(0f, 0f, 0f, 0f);
            mirror.farClipPlane = cam.farClipPlane;
            mirror.nearClipPlane = cam.nearClipPlane;
            mirror.orthographic = cam.orthographic;
            mirror.fieldOfView = cam.fieldOfView;
            mirror.aspect = cam.aspect;
            mirror.orthographicSize = cam.orthographicSize;
            mirror.cullingMask = LayersToReflect & ~(1 << WaterLayer);

            reflectionPlane = new Vector4(normal.x, normal.y, normal.z, -Vector3.Dot(normal, position) - Offset);
            reflectionMatrix = ReflectionAbout(reflectionPlane);
            oldPosition = cam.transform.position;
            worldToCameraMatrix = cam.worldToCameraMatrix * reflectionMatrix;
            mirror.worldToCameraMatrix = worldToCameraMatrix;

            clipNormal = worldToCameraMatrix.MultiplyVector(normal).normalized;
            var q = worldToCameraMatrix.MultiplyPoint(position + (normal * Offset));
            clipPlane = new Vector4(clipNormal.x, clipNormal.y, clipNormal.z, -Vector3.Dot(q, clipNormal));

            projection = ObliqueNearPlane(cam.projectionMatrix, clipPlane);
            oblique = projection.GetRow(2);
            mirror.projectionMatrix = projection;

            mirror.targetTexture = reflectionTexture;
            GL.invertCulling = true;
            try
            {
                var camAngles = cam.transform.eulerAngles;
                eulerAngles = new Vector3(0f, camAngles.y, camAngles.z);
                mirror.transform.position = reflectionMatrix.MultiplyPoint(oldPosition);
                mirror.transform.eulerAngles = eulerAngles;
                RenderPipeline.RenderSingleCamera(context, mirror);
                renderCount++;
                mirror.transform.position = oldPosition;
            }
            finally
            {
                GL.invertCulling = false;
            }

            if (material != null)
            {
                material.SetTexture(ShaderPropertyIDs.Scene.reflectionTexture, reflectionTexture);
                material.SetFloat(ShaderPropertyIDs.Scene.reflectionTransparent, transparent);
            }
        }
        finally
        {
            isRendering = false;
        }
    }

    protected override void OnEnable()
    {
        var surface = GetComponent<Renderer>();
        material = surface != null ? surface.sharedMaterial : null;
        RenderPipeline.beginCameraRendering += RenderObject;
        ShaderLevel.LevelChanged += SetWaterLevel;
        SetWaterLevel();
        if (!SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB2101010))
        {
            rtFormat = RenderTextureFormat.ARGB32;
        }

        var go = new GameObject(GetInstanceID().ToString(CultureInfo.InvariantCulture));
        var camera = go.AddComponent<Camera>();
        go.AddComponent<Skybox>();
        var data = go.AddComponent<CameraPipelineData>();
        data.renderShadows = false;
        data.requiresDepthTexture = false;
        data.requiresColorTexture = false;
        camera.enabled = false;
        go.transform.position = transform.position;
        go.transform.rotation = transform.rotation;
        reflectionCamera = camera;

        SetKeyword(ShaderLevel.currentLevel is ShaderLevel.Level.High or ShaderLevel.Level.None);
        gameObject.layer = WaterLayer;
    }

    protected override void OnDisable()
    {
        RenderPipeline.beginCameraRendering -= RenderObject;
        ShaderLevel.LevelChanged -= SetWaterLevel;
        if (reflectionTexture != null)
        {
            RemoveObject(reflectionTexture);
            reflectionTexture = null;
        }

        if (reflectionCamera != null)
        {
            RemoveObject(reflectionCamera.gameObject);
            reflectionCamera = null;
        }

        SetKeyword(false);
        oldSize = 0;
    }

    private void SetKeyword(bool on)
    {
        if (material != null)
        {
            ShaderUtility.SetMaterialKeyword(material, "_REFLECTION_TEXTURE", on);
        }
    }
}
