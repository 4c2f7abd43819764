using Engine;

namespace Framework.AR;

/// <summary>Takes a picture of what a camera sees and keeps a half-size copy as a PNG data URL for the scripts.</summary>
/// <remarks>
/// A static service; the class is a component only by form. The capture renders the camera once into a temporary
/// target, reads it back into a full-size texture that the caller owns, and stores the half-size copy, at least
/// 1 × 1, as "data:image/png;base64," and the PNG's base64 text. The camera's own target and the active render
/// target are what they were before once the capture is done. Main thread only.
/// </remarks>
public class ScreenShoot : Behaviour
{
    /// <summary>The text every stored capture begins with.</summary>
    public const string DataUrlPrefix = "data:image/png;base64,";

    /// <summary>The data URL of the last capture; none before the first.</summary>
    public static string? currentPicBinaryString { get; set; }

    /// <summary>Renders <paramref name="camera"/> into a <paramref name="ScreenWidth"/> × <paramref name="ScreenHeight"/>
    /// texture, stores its half-size PNG as the current data URL and returns the full-size texture.</summary>
    public static Texture2D CaptureCamera(Camera camera, int ScreenWidth, int ScreenHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentOutOfRangeException.ThrowIfLessThan(ScreenWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(ScreenHeight, 1);

        var previousTarget = camera.targetTexture;
        var previousActive = RenderTexture.active;
        var target = RenderTexture.GetTemporary(ScreenWidth, ScreenHeight, 1);
        Texture2D full;
        try
        {
            camera.targetTexture = target;
            camera.Render();
            RenderTexture.active = target;
            full = new Texture2D(ScreenWidth, ScreenHeight, TextureFormat.ARGB32, false);
            full.ReadPixels(new Rect(0, 0, ScreenWidth, ScreenHeight), 0, 0);
            full.Apply();
        }
        finally
        {
            camera.targetTexture = previousTarget;
            RenderTexture.active = previousActive;
            RenderTexture.ReleaseTemporary(target);
        }

        currentPicBinaryString = ToDataUrl(full);
        return full;
    }

    /// <summary>The current data URL.</summary>
    public static string? GetCurrentPicBinaryString() => currentPicBinaryString;

    /// <summary>The PNG data URL of the half-size, bilinearly sampled copy of <paramref name="full"/>.</summary>
    internal static string ToDataUrl(Texture2D full)
    {
        int halfWidth = Math.Max(1, (int)(full.width * 0.5f));
        int halfHeight = Math.Max(1, (int)(full.height * 0.5f));
        var half = new Texture2D(halfWidth, halfHeight, full.format, false);
        var wrap = full.wrapMode;
        try
        {
            // Edge samples reach half a texel past the border: clamped, they take the edge's own colour.
            full.wrapMode = TextureWrapMode.Clamp;
            var pixels = new Color[halfWidth * halfHeight];
            for (int y = 0; y < halfHeight; y++)
            {
                for (int x = 0; x < halfWidth; x++)
                {
                    pixels[(y * halfWidth) + x] = full.GetPixelBilinear((float)x / halfWidth, (float)y / halfHeight);
                }
            }

            half.SetPixels(pixels);
            half.Apply();
            return DataUrlPrefix + Convert.ToBase64String(half.EncodeToPNG());
        }
        finally
        {
            full.wrapMode = wrap;
            Destroy(half);
        }
    }
}
