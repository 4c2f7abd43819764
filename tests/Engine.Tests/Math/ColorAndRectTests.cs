/*
 * Pins colour conversion to and from HTML text and bytes, then the edge arithmetic of rectangles.
 * Colour cases compare exact strings and bytes, because a rounding slip shows up there as a
 * difference of one. The rectangle test edits a single instance as it goes, so its later
 * expectations depend on the earlier assignments.
 */
namespace Engine.Tests.Math;

public class ColorAndRectTests
{
    /// <summary>
    /// The last case times 255 is about 0.49999997, so it must give 00; adding 0.5 in single
    /// precision and truncating would reach 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "00")]
    [InlineData(1f, "FF")]
    [InlineData(-0.5f, "00")]
    [InlineData(1.5f, "FF")]
    // c·255 landing exactly on a half rounds away from zero (banker's rounding would give 00, 02 and FE).
    [InlineData(0.5f / 255f, "01")]
    [InlineData(2.5f / 255f, "03")]
    [InlineData(254.5f / 255f, "FF")]
    [InlineData(0.5f, "80")]
    [InlineData(0.0019607842f, "00")]
    public void ToHtmlStringRGBA_Rounds_Each_Clamped_Channel_Half_Away_From_Zero(float channel, string hex)
    {
        Assert.Equal(hex + "0000FF", ColorUtility.ToHtmlStringRGBA(new Color(channel, 0, 0, 1)));
        Assert.Equal("00" + hex + "00" + hex, ColorUtility.ToHtmlStringRGBA(new Color(0, channel, 0, channel)));
        Assert.Equal("0000" + hex, ColorUtility.ToHtmlStringRGB(new Color(0, 0, channel, 0)));
        // The implicit byte conversion has to round exactly as the text does.
        Color32 c = new Color(channel, 0, 0, 0);
        Assert.Equal(Convert.ToByte(hex, 16), c.r);
    }

    /// <summary>
    /// Short forms double each digit: #F80 reads as FF, 88, 00, which is 255, 136, 0, and the final
    /// 4 of #F804 becomes 44 hex, or 68.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("#ff800040", true, 255, 128, 0, 64)]
    [InlineData("#F80", true, 255, 136, 0, 255)]
    [InlineData("#F804", true, 255, 136, 0, 68)]
    [InlineData("red", true, 255, 0, 0, 255)]
    [InlineData("LightBlue", true, 173, 216, 230, 255)]
    [InlineData("FF8000", false, 0, 0, 0, 0)]
    [InlineData("#FF800", false, 0, 0, 0, 0)]
    [InlineData("#GG8000", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0)]
    public void TryParseHtmlString_Reads_Hex_Forms_And_Names_And_Rejects_The_Rest(
        string? text, bool ok, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(ok, ColorUtility.TryParseHtmlString(text, out var color));
        // Checked for rejected text too: a failed parse must leave all four channels at zero,
        // alpha included.
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
    }

    [Fact]
    public void Colour_Spaces_And_Conversions_Round_Trip()
    {
        var c = new Color(0.2f, 0.5f, 0.8f, 0.3f);
        Assert.True(c.linear.gamma == c);
        // Alpha is not gamma encoded, so it must come through unchanged.
        Assert.Equal(0.3f, c.linear.a);
        Assert.Equal(new Vector4(0.2f, 0.5f, 0.8f, 0.3f), (Vector4)c);
        Assert.True(Color.Lerp(Color.black, Color.white, 0.5f) == new Color(0.5f, 0.5f, 0.5f, 1f));
        MathAssert.Near(0.587f, Color.green.grayscale, 1e-6f);
        Assert.True((Color)(Color32)Color.yellow == Color.yellow);
    }

    [Fact]
    public void Rect_Edges_Move_Independently_And_Containment_Excludes_The_Max_Edges()
    {
        var r = new Rect(10, 20, 100, 50);
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(110, 20)));
        Assert.False(r.Contains(new Vector2(10, 70)));
        MathAssert.Near(new Vector3(60, 45, 0), r.center);

        // Assigning xMin keeps the right edge at 110, so the width grows from 100 to 110.
        // Assigning yMax likewise keeps yMin at 20, giving a height of 80.
        r.xMin = 0;
        Assert.Equal(110f, r.width);
        Assert.Equal(110f, r.xMax);
        r.yMax = 100;
        Assert.Equal(80f, r.height);
        Assert.Equal(20f, r.yMin);

        Assert.True(r.Overlaps(new Rect(100, 90, 50, 50)));
        // The rectangle now ends at x = 110, so this one only touches it, which is not an overlap.
        Assert.False(r.Overlaps(new Rect(110, 20, 5, 5)));
        // The negative size spans 5 to 10 on both axes, which holds the square from 6 to 7.
        Assert.True(new Rect(10, 10, -5, -5).Overlaps(new Rect(6, 6, 1, 1), allowInverse: true));
        Assert.Equal(Rect.MinMaxRect(1, 2, 4, 6), new Rect(1, 2, 3, 4));
        Assert.Equal(new Vector2(55, 60), Rect.NormalizedToPoint(r, new Vector2(0.5f, 0.5f)));
        // The point lies outside on both axes, so the result is clamped to 0 and 1.
        Assert.Equal(new Vector2(1, 0), Rect.PointToNormalized(r, new Vector2(500, -5)));

        var offset = new RectOffset(1, 2, 3, 4);
        Assert.Equal(3, offset.horizontal);
        Assert.Equal(7, offset.vertical);
        Assert.Equal(new Rect(-1, 16, 113, 87), offset.Add(r));
    }
}
