using Engine;

namespace Framework.Foundation;

public static partial class GameTool
{
    private const int GammaSpace = 0;
    private const int LinearSpace = 1;

    /// <summary>The engine's active colour space (0 gamma, 1 linear), read at the first colour conversion; −1 before.</summary>
    internal static int mColorSpace = -1;

    /// <summary>The screen's width and height in pixels.</summary>
    public static Vector2 screenSize => new(Screen.width, Screen.height);

    /// <summary>The midpoints of the left, top, right and bottom edges of the view halfway between the clip planes,
    /// written into the shared array <see cref="mSides"/>, which is returned.</summary>
    public static Vector3[] GetSides(Camera cam) => GetSides(cam, MidDepth(cam), null);

    /// <summary>The same at <paramref name="depth"/>.</summary>
    public static Vector3[] GetSides(Camera cam, float depth) => GetSides(cam, depth, null);

    /// <summary>The same, in the local space of <paramref name="relativeTo"/> when it exists.</summary>
    public static Vector3[] GetSides(Camera cam, Transform? relativeTo) => GetSides(cam, MidDepth(cam), relativeTo);

    /// <summary>The edge midpoints at <paramref name="depth"/>, in the local space of <paramref name="relativeTo"/> when
    /// it exists; the shared array is overwritten by every call.</summary>
    /// <remarks>For an orthographic camera on a screen of an odd pixel width the centre moves 1 / width to the left,
    /// and of an odd height 1 / height up, so the sides line up with pixel centres.</remarks>
    public static Vector3[] GetSides(Camera cam, float depth, Transform? relativeTo)
    {
        if (cam.orthographic)
        {
            var size = screenSize;
            var (s, aspect) = OrthoExtent(cam, size);
            var p = cam.transform.position;
            if (((int)MathF.Round(size.x) & 1) == 1)
            {
                p.x -= 1f / size.x;
            }

            if (((int)MathF.Round(size.y) & 1) == 1)
            {
                p.y += 1f / size.y;
            }

            var q = cam.transform.rotation;
            mSides[0] = (q * new Vector3(-s * aspect, 0f, depth)) + p;
            mSides[1] = (q * new Vector3(0f, s, depth)) + p;
            mSides[2] = (q * new Vector3(s * aspect, 0f, depth)) + p;
            mSides[3] = (q * new Vector3(0f, -s, depth)) + p;
        }
        else
        {
            mSides[0] = cam.ViewportToWorldPoint(new Vector3(0f, 0.5f, depth));
            mSides[1] = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, depth));
            mSides[2] = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, depth));
            mSides[3] = cam.ViewportToWorldPoint(new Vector3(0.5f, 0f, depth));
        }

        return ToLocal(relativeTo);
    }

    /// <summary>The bottom-left, top-left, top-right and bottom-right corners of the view halfway between the clip
    /// planes, in the shared array <see cref="mSides"/>.</summary>
    public static Vector3[] GetWorldCorners(Camera cam) => GetWorldCorners(cam, MidDepth(cam), null);

    /// <summary>The same at <paramref name="depth"/>.</summary>
    public static Vector3[] GetWorldCorners(Camera cam, float depth) => GetWorldCorners(cam, depth, null);

    /// <summary>The same, in the local space of <paramref name="relativeTo"/> when it exists.</summary>
    public static Vector3[] GetWorldCorners(Camera cam, Transform? relativeTo) =>
        GetWorldCorners(cam, MidDepth(cam), relativeTo);

    /// <summary>The view corners at <paramref name="depth"/>, in the local space of <paramref name="relativeTo"/> when it
    /// exists; the shared array is overwritten by every call.</summary>
    public static Vector3[] GetWorldCorners(Camera cam, float depth, Transform? relativeTo)
    {
        if (cam.orthographic)
        {
            var (s, aspect) = OrthoExtent(cam, screenSize);
            var p = cam.transform.position;
            var q = cam.transform.rotation;
            mSides[0] = (q * new Vector3(-s * aspect, -s, depth)) + p;
            mSides[1] = (q * new Vector3(-s * aspect, s, depth)) + p;
            mSides[2] = (q * new Vector3(s * aspect, s, depth)) + p;
            mSides[3] = (q * new Vector3(s * aspect, -s, depth)) + p;
        }
        else
        {
            mSides[0] = cam.ViewportToWorldPoint(new Vector3(0f, 0f, depth));
            mSides[1] = cam.ViewportToWorldPoint(new Vector3(0f, 1f, depth));
            mSides[2] = cam.ViewportToWorldPoint(new Vector3(1f, 1f, depth));
            mSides[3] = cam.ViewportToWorldPoint(new Vector3(1f, 0f, depth));
        }

        return ToLocal(relativeTo);
    }

    /// <summary>Each component to the nearest whole number, halves to the even neighbour.</summary>
    public static Vector3 Round(Vector3 v) =>
        new(MathF.Round(v.x, MidpointRounding.ToEven), MathF.Round(v.y, MidpointRounding.ToEven), MathF.Round(v.z, MidpointRounding.ToEven));

    /// <summary>Red, green and blue multiplied by alpha, alpha kept; unchanged when alpha is exactly 1.</summary>
    public static Color ApplyPMA(Color c)
    {
        if (c.a == 1f)
        {
            return c;
        }

        return new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
    }

    /// <summary>In a linear colour space, each of the four channels (alpha too) converted from gamma to linear;
    /// otherwise the colour unchanged.</summary>
    public static Color GammaToLinearSpace(Color c) =>
        ColorSpace() == LinearSpace
            ? new Color(Mathf.GammaToLinearSpace(c.r), Mathf.GammaToLinearSpace(c.g), Mathf.GammaToLinearSpace(c.b), Mathf.GammaToLinearSpace(c.a))
            : c;

    /// <summary>In a linear colour space, each of the four channels (alpha too) converted from linear to gamma;
    /// otherwise the colour unchanged.</summary>
    public static Color LinearToGammaSpace(Color c) =>
        ColorSpace() == LinearSpace
            ? new Color(Mathf.LinearToGammaSpace(c.r), Mathf.LinearToGammaSpace(c.g), Mathf.LinearToGammaSpace(c.b), Mathf.LinearToGammaSpace(c.a))
            : c;

    /// <summary><paramref name="min"/> when both bounds are equal, else a random integer from min up to and including max.</summary>
    public static int RandomRange(int min, int max) => min == max ? min : Engine.Random.Range(min, max + 1);

    /// <summary>Does nothing: there is no editor undo.</summary>
    public static void RegisterUndo(Engine.Object obj, string name)
    {
    }

    /// <summary>Does nothing: there is no editor to mark changes for.</summary>
    public static void SetDirty(Engine.Object obj)
    {
    }

    private static float MidDepth(Camera cam) => (cam.nearClipPlane + cam.farClipPlane) * 0.5f;

    private static (float HalfSize, float Aspect) OrthoExtent(Camera cam, Vector2 size)
    {
        var r = cam.rect;
        return (cam.orthographicSize, (size.x / size.y) * (r.width / r.height));
    }

    private static Vector3[] ToLocal(Transform? relativeTo)
    {
        if (relativeTo != null)
        {
            for (int i = 0; i < 4; i++)
            {
                mSides[i] = relativeTo.InverseTransformPoint(mSides[i]);
            }
        }

        return mSides;
    }

    // The engine renders in gamma space only, so the colour conversions pass colours through.
    private static int ColorSpace()
    {
        if (mColorSpace == -1)
        {
            mColorSpace = GammaSpace;
        }

        return mColorSpace;
    }
}
