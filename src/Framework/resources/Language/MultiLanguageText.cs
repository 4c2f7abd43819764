using Engine;
using Engine.UI;

namespace Framework.Resources;

/// <summary>A localised plain UI text: its text follows the current language's items and its font the current
/// language's TrueType font for <see cref="MultiLanguageTextBase.fontKey"/>.</summary>
/// <remarks>
/// The font handle is kept while the same font file is asked for again, so switching between two languages that share
/// a font requests nothing. A text that ends up with no font at all gets the built-in "Arial.ttf". Main thread only.
/// </remarks>
public sealed class MultiLanguageText : MultiLanguageTextBase
{
    private ResHandle? _fontHandle;
    private string? _loadFont;

    /// <summary>The manifest path of the font file held by the font handle.</summary>
    public string? loadFont => _loadFont;

    public override MultiLanguageItem.TYPE getType() => MultiLanguageItem.TYPE.TEXT;

    public override string getText()
    {
        var target = Target;
        return target != null ? target.text : string.Empty;
    }

    public override void setText(string value)
    {
        var target = Target;
        if (target != null)
        {
            target.text = value;
        }
    }

    /// <summary>Applies the current language: the text, then the font.</summary>
    public override void refresh()
    {
        ResolveText();
        RefreshFont();
    }

    protected override void OnDestroy()
    {
        _fontHandle?.Dispose();
        _fontHandle = null;
    }

    // The plain text beside this component; a signed-distance-field text is the other component's to follow.
    private Text? Target
    {
        get
        {
            foreach (var text in GetComponents<Text>())
            {
                if (text is not SdfText)
                {
                    return text;
                }
            }

            return null;
        }
    }

    private void RefreshFont()
    {
        var target = Target;
        if (target == null)
        {
            return;
        }

        bool hadFont = target.font != null;
        if (fontKey.Length != 0 && CurrentNation() is { } nation && nation.fontsNormal.TryGetValue(fontKey, out var entry))
        {
            string file = FileNameOf(entry);
            if (file.Length != 0)
            {
                var resources = ResourceManager.Instance;
                string? path = resources.GetPath(file);
                if (_fontHandle != null)
                {
                    if (_loadFont == path)
                    {
                        return;
                    }

                    _fontHandle.Dispose();
                    _fontHandle = null;
                }

                _loadFont = path;
                _fontHandle = resources.LoadFont(file, OnFontLoaded);
                return;
            }
        }

        if (!hadFont)
        {
            target.font = Engine.Resources.GetBuiltinResource<Font>("Arial.ttf");
        }
    }

    private void OnFontLoaded(ResHandle handle)
    {
        // A handle replaced meanwhile was disposed, which withdraws its callback; a request for a name the manifest
        // lacks completes inside the request, before the handle is stored.
        if (!this.IsAlive() || (_fontHandle != null && !ReferenceEquals(handle, _fontHandle)))
        {
            return;
        }

        var target = Target;
        if (target != null)
        {
            target.font = handle.obj as Font;
        }
    }
}
