/*
 * Draws the letters "OH" in black on white and compares the window's pixels with the font atlas
 * they were drawn from. The scene stretches a background and a label over the canvas; in the
 * growing case an OnFrame behaviour enlarges the atlas and swaps the text during the run.
 * Afterwards the label's last layout supplies both the screen box and the atlas coordinates of
 * each glyph, which the test walks pixel by pixel.
 */
using Engine.UI;

namespace Engine.Raylib.Tests.UI;

public sealed class TextWindowTests
{
    private const string ManyGlyphs = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Large black glyphs over a white image: each glyph's box shows ink and background, pixel for pixel where the
    /// atlas has them. The second case changes the text after the atlas was first uploaded, with enough new glyphs
    /// that the atlas grows.
    /// </summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Text_Draws_The_Atlas_Glyph_Shapes_Not_Blocks(bool atlasGrowsAfterFirstDraw)
    {
        Text? text = null;
        int atlasAreaBefore = 0;
        var shot = WindowShot.Capture(320, 160, () =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            // Created before the label, so the text is drawn on top of it.
            Stretch(new GameObject("Background", typeof(RectTransform)).AddComponent<Image>(), canvas).color = Color.white;
            text = Stretch(new GameObject("Label", typeof(RectTransform)).AddComponent<Text>(), canvas);
            text.font = Resources.GetBuiltinResource<Font>("Arial.ttf");
            text.fontSize = 96;
            text.color = Color.black;
            text.alignment = TextAnchor.MiddleCenter;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.verticalOverflow = VerticalWrapMode.Overflow;
            // Starting with another letter lets an atlas be used before O and H are asked for.
            text.text = atlasGrowsAfterFirstDraw ? "x" : "OH";
            if (atlasGrowsAfterFirstDraw)
            {
                canvas.gameObject.AddComponent<OnFrame>().Action = frame =>
                {
                    if (frame == 2)
                    {
                        var atlas = text.font!.GetTexture(96);
                        // Measured before the request below, which may enlarge the atlas. The text
                        // then becomes "OH", so both cases end in the same checks.
                        atlasAreaBefore = atlas.width * atlas.height;
                        text.font.RequestCharactersInTexture(ManyGlyphs, 96);
                        text.text = "OH";
                    }
                };
            }
        }, frames: 5);

        // Fetched after the run, so that it matches the coordinates in the last layout.
        var atlas = text!.font!.GetTexture(96);
        if (atlasGrowsAfterFirstDraw)
        {
            Assert.True(atlas.width * atlas.height > atlasAreaBefore, "the atlas did not grow");
        }

        var layout = text.lastLayout;
        Assert.NotNull(layout);
        Assert.Equal(2, layout!.Quads.Count);
        foreach (var q in layout.Quads)
        {
            // Layout coordinates are the label's local ones, whose origin is the window's centre.
            int dark = 0, light = 0, wrong = 0, total = 0;
            // The cast drops the fraction towards zero; the one-pixel inset keeps the loop inside
            // the box for either sign and away from its blended border.
            for (int y = (int)q.Min.y + 1; y < (int)q.Max.y - 1; y++)
            {
                for (int x = (int)q.Min.x + 1; x < (int)q.Max.x - 1; x++)
                {
                    // The pixel's centre as a fraction of the box: with Min.x 10, Max.x 50 and x
                    // 20, tx is 10.5 / 40 = 0.2625. The same fraction between the UV corners finds
                    // the matching atlas point.
                    float tx = (x + 0.5f - q.Min.x) / (q.Max.x - q.Min.x), ty = (y + 0.5f - q.Min.y) / (q.Max.y - q.Min.y);
                    float ink = atlas.GetPixelBilinear(
                        Mathf.Lerp(q.UvMin.x, q.UvMax.x, tx), Mathf.Lerp(q.UvMin.y, q.UvMax.y, ty)).a;
                    Color32 p = shot.GetPixel(160 + x, 80 + y);
                    dark += p.r < 64 ? 1 : 0;
                    light += p.r > 192 ? 1 : 0;
                    // Half-covered edge samples are left out: an ink of 0.9 on a pixel with red
                    // 200 is wrong, while an ink of 0.5 is not judged.
                    wrong += (ink > 0.8f && p.r > 128) || (ink < 0.2f && p.r < 128) ? 1 : 0;
                    total++;
                }
            }

            string box = $"the glyph box {q.Min}..{q.Max}";
            // Keeps the integer limits below meaningful: at 401 pixels they are 40 for dark and
            // light and 8 for wrong.
            Assert.True(total > 400, $"{box} is too small to judge");
            Assert.True(dark > total / 10, $"only {dark} of {total} pixels in {box} are dark: no ink drawn");
            Assert.True(light > total / 10, $"only {light} of {total} pixels in {box} show the background: a solid block");
            Assert.True(wrong < total / 50, $"{wrong} of {total} pixels in {box} differ from the glyph in the atlas");
        }
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size make the graphic fill the canvas, which puts
    /// the label's origin at (160, 80) for the pixel lookup.
    /// </summary>
    private static T Stretch<T>(T graphic, Canvas canvas)
        where T : Graphic
    {
        var rt = graphic.rectTransform;
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return graphic;
    }

    /// <summary>Runs an action in each frame's update, given the frame number.</summary>
    private sealed class OnFrame : Behaviour
    {
        /// <summary>
        /// May stay null, in which case the update does nothing.
        /// </summary>
        public Action<int>? Action;

        protected override void Update() => Action?.Invoke(Time.frameCount);
    }
}
