using Engine;

namespace Framework.Foundation;

public static partial class VessaExtension
{
    /// <summary>False only when all eight corners of the box lie beyond the same clipping plane of the camera.</summary>
    /// <remarks>A box in the region outside a corner of the frustum, beyond two different planes, still counts as visible.</remarks>
    public static bool CheckBoundIsInCamera(this Bounds bounds, Camera camera)
    {
        var clip = camera.projectionMatrix * camera.worldToCameraMatrix;
        var c = bounds.center;
        var e = bounds.extents;
        int all = 63;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4(
                c.x + ((i & 1) == 0 ? -e.x : e.x),
                c.y + ((i & 2) == 0 ? -e.y : e.y),
                c.z + ((i & 4) == 0 ? -e.z : e.z),
                1f);
            all &= OutCode(clip * corner);
        }

        return all == 0;
    }

    /// <summary>The screen x and y of the world point (x, y, z); its depth is dropped.</summary>
    public static void WorldToScreenPoint(this Camera camera, float x, float y, float z, out float ox, out float oy)
    {
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        ox = screen.x;
        oy = screen.y;
    }

    /// <summary>The camera's own conversion, so that scripts reach both forms under one name.</summary>
    public static Vector3 WorldToScreenPoint(Camera camera, Vector3 position) => camera.WorldToScreenPoint(position);

    /// <summary>True when the world point's viewport x and y both lie strictly between 0 and 1.</summary>
    /// <remarks>The depth is not looked at, so a point behind the camera can count as inside.</remarks>
    public static bool IsInScreen(this Camera camera, float x, float y, float z)
    {
        var v = camera.WorldToViewportPoint(new Vector3(x, y, z));
        return v.x > 0f && v.x < 1f && v.y > 0f && v.y < 1f;
    }

    private static int OutCode(Vector4 p)
    {
        int code = 0;
        if (p.x < -p.w)
        {
            code |= 1;
        }

        if (p.x > p.w)
        {
            code |= 2;
        }

        if (p.y < -p.w)
        {
            code |= 4;
        }

        if (p.y > p.w)
        {
            code |= 8;
        }

        if (p.z < -p.w)
        {
            code |= 16;
        }

        if (p.z > p.w)
        {
            code |= 32;
        }

        return code;
    }
}
