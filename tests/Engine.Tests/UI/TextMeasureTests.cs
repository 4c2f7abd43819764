using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextMeasureTests
{
    private readonly FrameHost _host = FrameHost.Start();

    [Fact]
    public void A_Layout_Frame_Measures_A_Text_Once_Per_Width_It_Asks_For_Until_The_Text_Changes()
    {
        using var host = _host;
        var rt = UITestKit.Rect("Label", null, new Vector2(35f, 100f));
        var text = rt.gameObject.AddComponent<CountingText>();
        text.text = "aaa bbb";

        // A vertical group asks each child for its width and its height wrapped at its width, more than once a frame.
        var expected = (TextLayout.Measure("aaa bbb", true, new Mono(14), 1f, float.PositiveInfinity).x,
            TextLayout.Measure("aaa bbb", true, new Mono(14), 1f, 35f).y);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected, (text.preferredWidth, text.preferredHeight));
        }

        Assert.Equal(2, text.Measured);

        text.text = "aaa";
        Assert.Equal(TextLayout.Measure("aaa", true, new Mono(14), 1f, float.PositiveInfinity).x, text.preferredWidth);
        Assert.Equal(3, text.Measured);
    }

    /// <summary>A text on a monospaced stand-in font that counts how often it is measured.</summary>
    private sealed class CountingText : Text
    {
        private static readonly object s_font = new();

        public int Measured { get; private set; }

        protected override object? FontIdentity => s_font;

        protected override IGlyphSource? GlyphsAt(int pixelSize)
        {
            Measured++;
            return new Mono(pixelSize);
        }
    }

    /// <summary>Each glyph advances one em; lines are 1.2 em apart.</summary>
    private sealed class Mono : IGlyphSource
    {
        private readonly float _size;

        public Mono(int size) => _size = size;

        public float LineHeight => _size * 1.2f;

        public float Ascent => _size;

        public Texture2D? Texture => null;

        public void Request(string text)
        {
        }

        public bool TryGet(int codepoint, out GlyphMetrics glyph)
        {
            bool ink = codepoint != ' ';
            glyph = new GlyphMetrics(_size, 0f, ink ? _size : 0f, -_size * 0.2f, ink ? _size : 0f, Vector2.zero, Vector2.one);
            return true;
        }
    }
}
