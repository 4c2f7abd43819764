namespace Engine.UI;

/// <summary>A single- or multi-line text input: click to focus, type, and leave to end the edit.</summary>
/// <remarks>
/// While focused it takes the frame's typed characters and editing keys (Backspace, Delete, arrows, Home, End,
/// Ctrl+A/C/V/X, Return, Escape) from the input, and reports each change through <see cref="onValueChanged"/>.
/// Leaving (Return on a single line, a click elsewhere, <see cref="DeactivateInputField"/>) raises
/// <see cref="onEndEdit"/>; Escape first restores the text the edit began with. Main thread only.
/// </remarks>
public partial class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler
{
    public enum ContentType
    {
        Standard,
        Autocorrected,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
        Custom,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Text? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private char m_AsteriskChar = '*';
    [SerializeField] private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
#pragma warning restore IDE1006, IDE0044
    [SerializeField] protected string m_Text = string.Empty;
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private SubmitEvent m_OnEndEdit = new();
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();
#pragma warning restore IDE1006, IDE0044

    private bool _focused;
    private string _originalText = string.Empty;
    private int _caret;
    private int _anchor;
    private float _blinkStart;
    private Image? _caretImage;

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it clips it to the content type and limit and raises <see cref="onValueChanged"/> when it changed.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public SubmitEvent onEndEdit
    {
        get => m_OnEndEdit;
        set => m_OnEndEdit = value ?? new SubmitEvent();
    }

    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new OnChangeEvent();
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            SetText(m_Text, false);
            UpdateLabel();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set => m_LineType = value;
    }

    public bool multiLine => m_LineType != LineType.SingleLine;

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(m_Text, true);
        }
    }

    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            m_AsteriskChar = value;
            UpdateLabel();
        }
    }

    public Color caretColor
    {
        get => m_CaretColor;
        set => m_CaretColor = value;
    }

    public bool isFocused => _focused;

    /// <summary>The caret, as an index into <see cref="text"/>.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, m_Text.Length);
            UpdateCaret();
        }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, m_Text.Length);
    }

    public int selectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, m_Text.Length);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Focuses the field for typing (the next frame's keys go to it).</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable() || _focused)
        {
            return;
        }

        _focused = true;
        _originalText = m_Text;
        _caret = m_Text.Length;
        _anchor = 0;
        _blinkStart = Time.unscaledTime;
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject != gameObject)
        {
            es.SetSelectedGameObject(gameObject);
        }

        UpdateCaret();
    }

    /// <summary>Ends the edit: the field loses focus and raises <see cref="onEndEdit"/> with its text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _anchor = _caret;
        UpdateCaret();
        m_OnEndEdit.Invoke(m_Text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (_focused && eventData.button == PointerEventData.InputButton.Left)
        {
            _caret = _anchor = CaretFromScreen(eventData.position, eventData.pressEventCamera);
            UpdateCaret();
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_focused && eventData.button == PointerEventData.InputButton.Left)
        {
            _caret = CaretFromScreen(eventData.position, eventData.pressEventCamera);
            UpdateCaret();
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActive() && IsInteractable() && !_focused)
        {
            ActivateInputField();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Handles this frame's typing while focused; using the event keeps arrow keys from moving the selection.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
        {
            return;
        }

        ProcessKeys();
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        _focused = false;
        UpdateCaret();
        base.OnDisable();
    }

    protected internal override void LateUpdate()
    {
        if (_focused && _caretImage != null)
        {
            // Blink while idle; the caret shows solid right after each edit.
            float phase = (Time.unscaledTime - _blinkStart) * m_CaretBlinkRate;
            bool on = m_CaretBlinkRate <= 0f || phase - MathF.Floor(phase) < 0.5f;
            _caretImage.enabled = on;
        }
    }

    private void SetText(string? value, bool sendCallback)
    {
        string v = Validate(value ?? string.Empty);
        if (v == m_Text)
        {
            return;
        }

        m_Text = v;
        _caret = Math.Min(_caret, m_Text.Length);
        _anchor = Math.Min(_anchor, m_Text.Length);
        UpdateLabel();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(m_Text);
        }
    }

    [Serializable]
    public class SubmitEvent : EngineEvent<string>
    {
    }

    [Serializable]
    public class OnChangeEvent : EngineEvent<string>
    {
    }
}
