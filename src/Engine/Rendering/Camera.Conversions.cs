namespace Engine;

public sealed partial class Camera
{
    /// <summary>Viewport coordinates (0..1 from the bottom left) and, in z, the distance in front of the camera.</summary>
    /// <remarks>A point behind the camera gets a negative z (and mirrored x and y, as the projection gives them).</remarks>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var eye = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(eye.x, eye.y, eye.z, 1f);
        float w = MathF.Abs(clip.w) < 1e-20f ? 1e-20f : clip.w;
        return new Vector3((clip.x / w * 0.5f) + 0.5f, (clip.y / w * 0.5f) + 0.5f, -eye.z);
    }

    /// <summary>Screen pixels from the bottom left and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at viewport (x, y) lying <paramref name="position"/>.z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (near, far) = UnprojectToEye(position.x, position.y);
        float nearDepth = -near.z, farDepth = -far.z;
        float span = farDepth - nearDepth;
        var eye = MathF.Abs(span) < 1e-20f ? near : near + ((far - near) * ((position.z - nearDepth) / span));
        return cameraToWorldMatrix.MultiplyPoint3x4(eye);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + (position.x * r.width), r.y + (position.y * r.height), position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(
            r.width > 0f ? (position.x - r.x) / r.width : 0f,
            r.height > 0f ? (position.y - r.y) / r.height : 0f,
            position.z);
    }

    /// <summary>The ray from the near plane through viewport (x, y), in world space.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var (near, far) = UnprojectToEye(position.x, position.y);
        var toWorld = cameraToWorldMatrix;
        var origin = toWorld.MultiplyPoint3x4(near);
        return new Ray(origin, toWorld.MultiplyPoint3x4(far) - origin);
    }

    /// <summary>The ray from the near plane through the screen pixel, in world space.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The near- and far-plane points, in camera space, that the projection maps to viewport (x, y).</summary>
    private (Vector3 Near, Vector3 Far) UnprojectToEye(float x, float y)
    {
        var inverse = projectionMatrix.inverse;
        float nx = (x * 2f) - 1f, ny = (y * 2f) - 1f;
        return (Divide(inverse * new Vector4(nx, ny, -1f, 1f)), Divide(inverse * new Vector4(nx, ny, 1f, 1f)));
    }

    private static Vector3 Divide(Vector4 v)
    {
        float w = MathF.Abs(v.w) < 1e-20f ? 1e-20f : v.w;
        return new Vector3(v.x / w, v.y / w, v.z / w);
    }
}
