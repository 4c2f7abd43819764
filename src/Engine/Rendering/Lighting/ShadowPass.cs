namespace Engine;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
}

/// <summary>One camera's shadow map of the main directional light: the casters drawn into it, its size and the
/// light's view of the part of the scene the camera shows within the shadow distance.</summary>
/// <remarks>
/// A camera gets a shadow pass when the quality preset in use draws shadows, its pipeline data (if any) asks for
/// shadows, the main directional light casts them, and at least one caster lies in the light's box. The box is an
/// orthographic view along the light around the sphere that holds the camera's view up to the shadow distance;
/// it reaches back towards the light as far as the nearest caster. Casters are the enabled opaque mesh renderers
/// on layers both the camera and the light draw, whose casting mode is not off. Main thread only.
/// </remarks>
public sealed class ShadowPass
{
    private ShadowPass(Light light, Camera camera, Renderer[] casters, int resolution, float distance, Vector3 center, float radius, Matrix4x4 view, Matrix4x4 projection)
    {
        this.light = light;
        this.camera = camera;
        this.casters = casters;
        this.resolution = resolution;
        this.distance = distance;
        this.center = center;
        this.radius = radius;
        lightView = view;
        lightProjection = projection;
    }

    /// <summary>The light casting the shadows.</summary>
    public Light light { get; }

    /// <summary>The camera the shadows are drawn for.</summary>
    public Camera camera { get; }

    /// <summary>The renderers drawn into the shadow map, in drawing order.</summary>
    public IReadOnlyList<Renderer> casters { get; }

    /// <summary>The shadow map's edge, in texels.</summary>
    public int resolution { get; }

    /// <summary>How far from the camera the shadows reach.</summary>
    public float distance { get; }

    /// <summary>The centre of the sphere the shadow map covers.</summary>
    public Vector3 center { get; }

    /// <summary>The radius of the sphere the shadow map covers.</summary>
    public float radius { get; }

    /// <summary>World to the light's view (GL: looking down −z along the light).</summary>
    public Matrix4x4 lightView { get; }

    /// <summary>The light's orthographic projection (GL-style, clip z in [−w, w]).</summary>
    public Matrix4x4 lightProjection { get; }

    /// <summary>World to the light's clip space: <see cref="lightProjection"/> × <see cref="lightView"/>.</summary>
    public Matrix4x4 worldToShadow => lightProjection * lightView;

    /// <summary>The shadow pass <paramref name="camera"/> gets from <paramref name="renderers"/> now, or null when it draws no shadows.</summary>
    public static ShadowPass? For(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderers);
        if (!QualitySettings.shadows || QualitySettings.shadowResolution <= 0 || QualitySettings.shadowDistance <= 0f)
        {
            return null;
        }

        if (camera.TryGetComponent<CameraPipelineData>(out var data) && !data.renderShadows)
        {
            return null;
        }

        var light = Light.MainDirectional();
        if (light == null || light.shadows == LightShadows.None || light.intensity <= 0f)
        {
            return null;
        }

        float distance = Math.Min(QualitySettings.shadowDistance, camera.farClipPlane);
        var (center, radius) = CoveredSphere(camera, distance);
        var rotation = Quaternion.LookRotation(light.transform.forward, Math.Abs(light.transform.forward.y) > 0.99f ? Vector3.forward : Vector3.up);

        // The centre moves across the light in whole texels, so shadow edges stay put while the camera moves.
        float texel = 2f * radius / QualitySettings.shadowResolution;
        var across = Quaternion.Inverse(rotation) * center;
        across = new Vector3(MathF.Round(across.x / texel) * texel, MathF.Round(across.y / texel) * texel, across.z);
        center = rotation * across;
        var lightToWorld = Matrix4x4.TRS(center, rotation, Vector3.one);
        var worldToLight = lightToWorld.inverse;

        var casters = new List<Renderer>();
        float nearest = -radius;
        foreach (var r in renderers)
        {
            if (!Casts(r, camera, light))
            {
                continue;
            }

            var (min, max) = LightSpaceBox(worldToLight, r.bounds);
            if (max.x < -radius || min.x > radius || max.y < -radius || min.y > radius || min.z > radius)
            {
                continue;
            }

            casters.Add(r);
            nearest = Math.Min(nearest, min.z);
        }

        if (casters.Count == 0)
        {
            return null;
        }

        // The light looks along its +z; the view flips z so it looks down −z as GL's cameras do.
        var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * worldToLight;
        const float Margin = 0.5f;
        var projection = Matrix4x4.Ortho(-radius, radius, -radius, radius, nearest - Margin, radius + Margin);
        return new ShadowPass(light, camera, casters.ToArray(), QualitySettings.shadowResolution, distance, center, radius, view, projection);
    }

    private static bool Casts(Renderer r, Camera camera, Light light)
    {
        if (r is not (MeshRenderer or SkinnedMeshRenderer) || r.shadowCastingMode == ShadowCastingMode.Off)
        {
            return false;
        }

        int layer = r.gameObject.layer;
        if (!camera.DrawsLayer(layer) || (light.cullingMask & (1 << layer)) == 0)
        {
            return false;
        }

        var m = r.sharedMaterial;
        return (m == null ? Shader.GeometryQueue : m.renderQueue) <= RenderTraversal.OpaqueQueueLimit;
    }

    /// <summary>The sphere holding the camera's view from its position out to <paramref name="distance"/>.</summary>
    private static (Vector3 Center, float Radius) CoveredSphere(Camera camera, float distance)
    {
        var t = camera.transform;
        float halfHeight, halfWidth;
        if (camera.orthographic)
        {
            halfHeight = camera.orthographicSize;
            halfWidth = halfHeight * camera.aspect;
            float r = MathF.Sqrt((distance * distance / 4f) + (halfWidth * halfWidth) + (halfHeight * halfHeight));
            return (t.position + (t.forward * (distance / 2f)), r);
        }

        halfHeight = distance * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        halfWidth = halfHeight * camera.aspect;
        float corner = (halfWidth * halfWidth) + (halfHeight * halfHeight);

        // The centre on the view axis that is as far from the eye as from the far corners.
        float along = Math.Min(((distance * distance) + corner) / (2f * distance), distance);
        float radius = along >= distance ? MathF.Sqrt(corner) : along;
        return (t.position + (t.forward * along), radius);
    }

    private static (Vector3 Min, Vector3 Max) LightSpaceBox(Matrix4x4 worldToLight, Bounds b)
    {
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var lo = b.min;
        var hi = b.max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.x : hi.x, (i & 2) == 0 ? lo.y : hi.y, (i & 4) == 0 ? lo.z : hi.z);
            var p = worldToLight.MultiplyPoint3x4(corner);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }
}
