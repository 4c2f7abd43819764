using Engine.UI;

namespace Engine.Raylib.Tests.UI;

/// <summary>Distance-field text in the window: drawn through the "SDF" shader file's program with the material's
/// values (floats and colours), next to the same glyphs through the default program.</summary>
public sealed class SdfTextWindowTests
{
    private const int Width = 640, Height = 160;

    [WindowFact]
    public void Distance_Field_Text_Cuts_Its_Outline_Sharply_And_Turns_Gray_By_Its_Material()
    {
        SdfText? plain = null, viaDefault = null, grayed = null, tinted = null;
        var shot = WindowShot.Capture(Width, Height, () =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var background = Place(new GameObject("Background", typeof(RectTransform)).AddComponent<Image>(), canvas, 0, Width);
            background.color = Color.white;
            var font = Resources.GetBuiltinResource<Font>("Arial.ttf")!;
            var asset = ScriptableObject.CreateInstance<SdfFontAsset>();
            asset.sourceFont = font;
            asset.name = "Arial SDF";
            Assert.Equal("SDF", asset.material!.shader.name);
            Assert.True(asset.material.shader.fromFile, "the SDF shader file was not found beside the program");
            asset.material.SetFloat("_Edge", 0.5f);

            plain = Label(canvas, asset, 0);
            viaDefault = Label(canvas, asset, 160);
            viaDefault.fontSharedMaterial = new Material(Shader.Find("UI/Default")!);
            grayed = Label(canvas, asset, 320);
            var gray = new Material(asset.material);
            gray.SetFloat("_GrayStrength", 1f);
            gray.SetColor("_GrayOverlay", new Color(0f, 0f, 0f, 0f));
            grayed.fontSharedMaterial = gray;
            tinted = Label(canvas, asset, 480);
            var blue = new Material(asset.material);
            blue.SetFloat("_GrayStrength", 1f);
            blue.SetColor("_GrayOverlay", new Color(0f, 0f, 1f, 1f));
            tinted.fontSharedMaterial = blue;
        }, frames: 4);

        var sharp = Count(shot, plain!, 0);
        var soft = Count(shot, viaDefault!, 160);
        var gray = Count(shot, grayed!, 320);
        var blue = Count(shot, tinted!, 480);

        Assert.True(sharp.Ink > 300, $"only {sharp.Ink} ink pixels in the SDF text");
        Assert.True(soft.Ink > 300, $"only {soft.Ink} ink pixels in the default-program text");
        // Red ink where the field is inside the outline; the default program shows the field's ramp as a wide fringe.
        Assert.True(sharp.RedInk > sharp.Ink * 9 / 10, $"{sharp.RedInk} of {sharp.Ink} SDF ink pixels are red");
        Assert.True(sharp.Fringe * 3 < soft.Fringe, $"the SDF outline has {sharp.Fringe} half-tone pixels, the default program {soft.Fringe}");
        // The same glyphs turned gray by the material's gray strength, with no red left.
        Assert.True(gray.Ink > 300, $"only {gray.Ink} ink pixels in the grayed text");
        Assert.Equal(0, gray.RedInk);
        Assert.True(gray.GrayInk > gray.Ink * 9 / 10, $"{gray.GrayInk} of {gray.Ink} grayed ink pixels are gray");
        // A full gray strength with an opaque overlay colour draws the glyphs in that colour.
        Assert.True(blue.BlueInk > 300 && blue.RedInk == 0, $"{blue.BlueInk} blue and {blue.RedInk} red ink pixels under a blue overlay");
    }

    private static SdfText Label(Canvas canvas, SdfFontAsset asset, int left)
    {
        var text = Place(new GameObject("Label", typeof(RectTransform)).AddComponent<SdfText>(), canvas, left, 160);
        text.font = asset;
        text.fontSize = 150;
        text.color = Color.red;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.text = "O";
        return text;
    }

    private static T Place<T>(T graphic, Canvas canvas, int left, int width)
        where T : Graphic
    {
        var rt = graphic.rectTransform;
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(width, 0f);
        rt.anchoredPosition = new Vector2(left, 0f);
        return graphic;
    }

    /// <summary>The ink (drawn text) and half-tone fringe pixels inside the glyph boxes of a label whose left edge is at
    /// <paramref name="left"/>.</summary>
    private static Counts Count(Texture2D shot, SdfText text, int left)
    {
        var layout = text.lastLayout;
        Assert.NotNull(layout);
        int ink = 0, red = 0, gray = 0, blue = 0, fringe = 0;
        foreach (var q in layout!.Quads)
        {
            // Layout coordinates are the label's local ones, whose origin is its rect's pivot (left edge, middle).
            for (int y = (int)q.Min.y; y < (int)q.Max.y; y++)
            {
                for (int x = (int)q.Min.x; x < (int)q.Max.x; x++)
                {
                    Color32 p = shot.GetPixel(left + x, (Height / 2) + y);
                    int darkest = Math.Min(p.g, p.b);
                    if (p.b > 200 && p.r < 60 && p.g < 60)
                    {
                        blue++;
                        ink++;
                    }
                    else if (darkest < 60 || p.r < 150)
                    {
                        ink++;
                        red += p.r > 200 && p.g < 60 && p.b < 60 ? 1 : 0;
                        gray += Math.Abs(p.r - p.g) < 16 && Math.Abs(p.g - p.b) < 16 ? 1 : 0;
                    }
                    else if (darkest < 200)
                    {
                        fringe++;
                    }
                }
            }
        }

        return new Counts(ink, red, gray, blue, fringe);
    }

    private readonly record struct Counts(int Ink, int RedInk, int GrayInk, int BlueInk, int Fringe);
}
