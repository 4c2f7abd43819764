/*
 * Draws one image across the whole 64 x 64 window with the gray material and checks its centre
 * pixel for three strengths. The strength is set on a new material for each case, so no value
 * carries over.
 */
using Engine.UI;

namespace Engine.Raylib.Tests.UI;

/// <summary>The "UI/Gray" shader file in the window: images keep their colour at gray strength 0 and lose it at 1.</summary>
public sealed class GrayShaderWindowTests
{
    /// <summary>
    /// At 0.5 the result lies midway between the two ends: (230 + 97) / 2 = 163.5 and (40 + 97) / 2
    /// = 68.5, with the tolerance of 3 absorbing the rounding.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, 230, 40, 40)]
    [InlineData(1f, 97, 97, 97)]
    [InlineData(0.5f, 163, 68, 68)]
    public void An_Image_On_The_Gray_Material_Mixes_Its_Colour_With_Its_Gray_By_The_Strength(float strength, int r, int g, int b)
    {
        var shot = WindowShot.Capture(64, 64, () =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var image = new GameObject("Swatch", typeof(RectTransform)).AddComponent<Image>();
            var rt = image.rectTransform;
            rt.SetParent(canvas.transform, false);
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
            image.color = new Color32(230, 40, 40, 255);
            var gray = new Material(Shader.Find("UI/Gray")!);
            // Separates a missing shader file from a wrong colour result.
            Assert.True(gray.shader.fromFile, "the gray shader file was not found beside the program");
            gray.SetFloat("_GrayStrength", strength);
            image.material = gray;
        });

        WindowShot.AssertPixel(shot, 32, 32, new Color32((byte)r, (byte)g, (byte)b, 255), tolerance: 3, what: $"the swatch at strength {strength}");
    }
}
