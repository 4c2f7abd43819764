/*
 * Turns a frame's keys into edits of the text and draws the caret for the input field. ProcessKeys
 * is the entry point while the field is focused: it handles editing keys first, then typed
 * characters, then redraws the caret. The selection is the span between _anchor and _caret, in
 * either order, and is empty when they are equal. Edits set both indices before calling SetText,
 * because SetText raises the change event and listeners may read them. Insertions are filtered by
 * Validate, and the caret is placed from the text component's last layout.
 */
using System.Globalization;

namespace Engine.UI;

public partial class InputField
{
    /// <summary>The text as the text component shows it: masked for passwords and pins.</summary>
    protected string DisplayText => m_ContentType is ContentType.Password or ContentType.Pin ? new string(m_AsteriskChar, m_Text.Length) : m_Text;

    /// <summary>
    /// The else-if chain handles at most one editing key per frame. Escape, and Return where it
    /// ends the edit, leave before any typed characters are read.
    /// </summary>
    private void ProcessKeys()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)
            || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restored before the edit ends, so that onEndEdit delivers the original text.
            SetText(_originalText, true);
            DeactivateInputField();
            return;
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Only this line type takes Return as a character; the other two end the edit.
            if (m_LineType == LineType.MultiLineNewline)
            {
                Insert("\n");
            }
            else
            {
                DeactivateInputField();
                return;
            }
        }

        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            _anchor = 0;
            _caret = m_Text.Length;
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.C))
        {
            CopySelection();
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.X))
        {
            // The copy must come first, since deleting collapses the selection. A read-only field
            // still copies but deletes nothing.
            CopySelection();
            DeleteSelection();
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.V))
        {
            Insert(GUIUtility.systemCopyBuffer ?? string.Empty);
        }
        else if (Input.GetKeyDown(KeyCode.Backspace))
        {
            // A removed selection uses up the key press, so no further character goes. The
            // read-only test is needed because DeleteSelection also returns false for a read-only
            // field.
            if (!DeleteSelection() && _caret > 0 && !m_ReadOnly)
            {
                // A character outside the basic plane takes two chars, which must go together.
                // With "a" and an emoji the length is 3; at caret 3 the char before it is a low
                // surrogate, so two are cut and the caret lands on 1.
                int cut = char.IsLowSurrogate(m_Text[_caret - 1]) && _caret > 1 ? 2 : 1;
                _caret -= cut;
                _anchor = _caret;
                SetText(m_Text.Remove(_caret, cut), true);
            }
        }
        else if (Input.GetKeyDown(KeyCode.Delete))
        {
            if (!DeleteSelection() && _caret < m_Text.Length && !m_ReadOnly)
            {
                int cut = char.IsHighSurrogate(m_Text[_caret]) && _caret + 1 < m_Text.Length ? 2 : 1;
                SetText(m_Text.Remove(_caret, cut), true);
            }
        }
        else if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            MoveCaret(Math.Max(0, _caret - 1), shift);
        }
        else if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            MoveCaret(Math.Min(m_Text.Length, _caret + 1), shift);
        }
        else if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }
        else if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(m_Text.Length, shift);
        }

        string typed = Input.inputString;
        // Skipped while Ctrl or Command is held, so the letter of a shortcut is not typed as well.
        if (!string.IsNullOrEmpty(typed) && !ctrl)
        {
            var sb = new System.Text.StringBuilder();
            foreach (char c in typed)
            {
                // Drops control characters such as backspace and return, which are handled as keys
                // above and would otherwise end up in the text.
                if (c >= ' ' && c != '\u007f')
                {
                    sb.Append(c);
                }
            }

            if (sb.Length > 0)
            {
                Insert(sb.ToString());
            }
        }

        UpdateCaret();
    }

    /// <summary>
    /// Expects a position already inside the text. With extend the anchor stays and the selection
    /// grows or shrinks; without it the selection collapses. Restarting the blink keeps the caret
    /// solid just after a move.
    /// </summary>
    private void MoveCaret(int position, bool extend)
    {
        _caret = position;
        if (!extend)
        {
            _anchor = position;
        }

        _blinkStart = Time.unscaledTime;
    }

    private void Insert(string input)
    {
        if (m_ReadOnly || input.Length == 0)
        {
            return;
        }

        if (!multiLine)
        {
            // A single line holds no breaks, so pasting two lines joins them.
            input = input.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        }

        // Must run before the insertion, because it moves the caret to the start of the selection.
        // Replacing a selection therefore raises the change event for the removal and again for
        // the insertion.
        DeleteSelection();
        string candidate = m_Text.Insert(_caret, input);
        // The whole candidate is checked, not just the input, because a character's validity can
        // depend on what precedes it. In an integer field holding "12" with the caret at 1,
        // pasting "a5" gives "1a52", accepted as "152"; one character was added, so the caret
        // moves to 2.
        string accepted = Validate(candidate);
        int added = accepted.Length - m_Text.Length;
        if (added <= 0 && accepted == m_Text)
        {
            return;
        }

        _caret = Math.Clamp(_caret + Math.Max(0, added), 0, accepted.Length);
        _anchor = _caret;
        _blinkStart = Time.unscaledTime;
        SetText(accepted, true);
    }

    private bool DeleteSelection()
    {
        if (_anchor == _caret || m_ReadOnly)
        {
            return false;
        }

        // The caret may lie before the anchor. In "hello" with anchor 4 and caret 1, chars 1 to 3
        // go, leaving "ho" with both indices at 1.
        int start = Math.Min(_anchor, _caret), end = Math.Max(_anchor, _caret);
        _caret = _anchor = start;
        SetText(m_Text.Remove(start, end - start), true);
        return true;
    }

    private void CopySelection()
    {
        // Masked content is kept off the clipboard.
        if (_anchor == _caret || m_ContentType is ContentType.Password or ContentType.Pin)
        {
            return;
        }

        int start = Math.Min(_anchor, _caret), end = Math.Max(_anchor, _caret);
        GUIUtility.systemCopyBuffer = m_Text[start..end];
    }

    /// <summary>Keeps what the content type allows and cuts at the character limit.</summary>
    private string Validate(string input)
    {
        var sb = new System.Text.StringBuilder(input.Length);
        foreach (char c in input)
        {
            // Each character is judged against what has been accepted so far, so "--5" in a number
            // field becomes "-5".
            if (Accepts(sb, c))
            {
                sb.Append(c);
            }
        }

        string s = sb.ToString();
        // The limit applies after filtering, so refused characters take up no room: with a limit
        // of 3, "a1b2c3d4" as an integer gives "123".
        return m_CharacterLimit > 0 && s.Length > m_CharacterLimit ? s[..m_CharacterLimit] : s;
    }

    private bool Accepts(System.Text.StringBuilder soFar, char c)
    {
        switch (m_ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && soFar.Length == 0);
            case ContentType.DecimalNumber:
                // The separator is the invariant culture's, whatever the user's locale. Only the
                // first one is kept, so "1.2.3" becomes "1.23".
                string dec = CultureInfo.InvariantCulture.NumberFormat.NumberDecimalSeparator;
                return char.IsAsciiDigit(c) || (c == '-' && soFar.Length == 0)
                    || (dec.Length == 1 && c == dec[0] && soFar.ToString().IndexOf(c, StringComparison.Ordinal) < 0);
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c, StringComparison.Ordinal);
            default:
                return true;
        }
    }

    private void UpdateLabel()
    {
        if (m_TextComponent != null)
        {
            // Rich text is turned off so that typed markup appears literally.
            m_TextComponent.supportRichText = false;
            m_TextComponent.text = DisplayText;
        }

        if (m_Placeholder != null)
        {
            m_Placeholder.enabled = m_Text.Length == 0;
        }
    }

    /// <summary>Shows, places and sizes the caret as a thin image in the text component's rectangle.</summary>
    private void UpdateCaret()
    {
        if (m_TextComponent == null)
        {
            return;
        }

        if (!_focused)
        {
            if (_caretImage != null)
            {
                _caretImage.gameObject.SetActive(false);
            }

            return;
        }

        // Created at first need and then reused; losing focus only hides it. It is a child of the
        // text component, so it shares that rectangle, and it ignores raycasts so as not to
        // intercept clicks.
        if (_caretImage == null)
        {
            var go = new GameObject(name + " Input Caret", typeof(RectTransform));
            go.transform.SetParent(m_TextComponent.transform, false);
            go.transform.SetAsFirstSibling();
            _caretImage = go.AddComponent<Image>();
            _caretImage.raycastTarget = false;
        }

        _caretImage.gameObject.SetActive(true);
        // Blinking switches this flag off in LateUpdate, so a redraw has to switch it back on.
        _caretImage.enabled = true;
        _caretImage.color = m_CaretColor;
        var (x, y, h) = CaretPlace();
        var rt = _caretImage.rectTransform;
        // Centred anchors match the centre-relative offset from CaretPlace, and the zero pivot
        // makes that offset the caret's bottom-left corner.
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(m_CaretWidth, h), new Vector2(0f, 0f));
    }

    /// <summary>The caret's bottom-left in the text's local space, relative to its rectangle's centre, and its height.</summary>
    private (float X, float Y, float Height) CaretPlace()
    {
        var t = m_TextComponent!;
        // The layout must reflect the current text before its quads are read.
        t.EnsureMeshBuilt();
        var r = t.rectTransform.rect;
        float ppu = t.pixelsPerUnit;
        float lineHeight = t.font != null ? t.font.GetLineHeight(Math.Max(1, (int)MathF.Round(t.fontSize * ppu))) / ppu : t.fontSize;
        var quads = t.lastLayout?.Quads;
        // Used when there are no quads, as with empty text: the caret stands at the left of the
        // top line.
        float x = r.xMin, y = r.yMax - lineHeight;
        if (quads != null && quads.Count > 0)
        {
            int caretIndex = Math.Min(_caret, DisplayText.Length);
            var before = quads.LastOrDefault(q => q.CharIndex < caretIndex);
            var after = quads.FirstOrDefault(q => q.CharIndex >= caretIndex);
            // The Any tests tell a real match from the default value. The caret goes to the right
            // edge of the last quad before it, or, at the start of the text, to the left edge of
            // the first quad after it. Quads are in pixels, so dividing by ppu gives local units.
            if (before.CharIndex < caretIndex && quads.Any(q => q.CharIndex < caretIndex))
            {
                x = before.Max.x / ppu;
                y = (before.Min.y / ppu) - 2f;
            }
            else if (quads.Any(q => q.CharIndex >= caretIndex))
            {
                x = after.Min.x / ppu;
                y = (after.Min.y / ppu) - 2f;
            }
        }

        var center = r.center;
        return (x - center.x, y - center.y, lineHeight);
    }

    /// <summary>The caret index nearest to a screen point, from the last layout of the text component.</summary>
    private int CaretFromScreen(Vector2 screen, Camera? cam)
    {
        var t = m_TextComponent;
        if (t == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screen, cam, out var local))
        {
            // Without a text component, a usable point or any quads, the caret goes to the end of
            // the text.
            return m_Text.Length;
        }

        var quads = t.lastLayout?.Quads;
        if (quads == null || quads.Count == 0)
        {
            return m_Text.Length;
        }

        float ppu = t.pixelsPerUnit;
        var p = local * ppu;
        // A point below all the quads matches none; the last quad then stands in, so First always
        // has an element.
        var lineOf = quads.Where(q => p.y >= q.Min.y - 4f).DefaultIfEmpty(quads[^1]);
        var best = lineOf.OrderBy(q => MathF.Abs(((q.Min.x + q.Max.x) / 2f) - p.x)).First();
        // The right half of a character puts the caret after it. For a quad from 10 to 20 the
        // middle is 15, so a point at 17 gives CharIndex + 1.
        bool right = p.x > (best.Min.x + best.Max.x) / 2f;
        return Math.Clamp(best.CharIndex + (right ? 1 : 0), 0, m_Text.Length);
    }
}
