/*
 * Keeps a selected index into a list of options and mirrors that option in a caption. Show builds
 * the open list from the template and wires each item to OnSelectItem, which stores the index
 * through Set and then calls Hide. Hide destroys the list and its blocker, and also runs on
 * cancel, on a blocker click and on disable. The _list field doubles as the open flag, so Show
 * does nothing while it is set. Items are made only in Show, so options changed while the list is
 * open appear at the next opening.
 */
namespace Engine.UI;

/// <summary>Shows one of its options and, when clicked, a list of them built from its template.</summary>
/// <remarks>
/// The template is an inactive child holding one <see cref="Toggle"/> item; showing the list copies the template,
/// makes one item per option (its text from <see cref="itemText"/>'s place in the item), and puts a full-screen
/// blocker under it that closes the list when clicked. The list draws above everything else on screen.
/// </remarks>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private RectTransform? m_Template;
    [SerializeField] private Text? m_CaptionText;
    [SerializeField] private Image? m_CaptionImage;
    [SerializeField] private Text? m_ItemText;
    [SerializeField] private Image? m_ItemImage;
    [SerializeField] private int m_Value;
    [SerializeField] private OptionDataList m_Options = new();
    [SerializeField] private DropdownEvent m_OnValueChanged = new();
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// Set by Show and cleared by Hide; a non-null value means the list is open.
    /// </summary>
    private GameObject? _list;
    private GameObject? _blocker;
    private readonly List<Toggle> _items = new();

    public RectTransform? template
    {
        get => m_Template;
        set => m_Template = value;
    }

    public Text? captionText
    {
        get => m_CaptionText;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    public Image? captionImage
    {
        get => m_CaptionImage;
        set
        {
            m_CaptionImage = value;
            RefreshShownValue();
        }
    }

    public Text? itemText
    {
        get => m_ItemText;
        set => m_ItemText = value;
    }

    public Image? itemImage
    {
        get => m_ItemImage;
        set => m_ItemImage = value;
    }

    /// <summary>
    /// The getter hands out the live list. Code that edits it directly must call RefreshShownValue
    /// afterwards, whereas the setter and the AddOptions methods do so themselves.
    /// </summary>
    public List<OptionData> options
    {
        get => m_Options.options;
        set
        {
            m_Options.options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public DropdownEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new DropdownEvent();
    }

    /// <summary>The index of the shown option, kept inside the options.</summary>
    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list != null;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>Appends options (existing ones stay).</summary>
    public void AddOptions(List<OptionData> optionList)
    {
        ArgumentNullException.ThrowIfNull(optionList);
        options.AddRange(optionList);
        RefreshShownValue();
    }

    public void AddOptions(List<string> optionList)
    {
        ArgumentNullException.ThrowIfNull(optionList);
        options.AddRange(optionList.Select(s => new OptionData(s)));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> optionList)
    {
        ArgumentNullException.ThrowIfNull(optionList);
        options.AddRange(optionList.Select(s => new OptionData(s)));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index by writing the field directly, so onValueChanged is not raised. The caption
    /// then goes blank.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the current option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index outside the options falls back to an empty option, so with no options the
        // caption text is blank and its image is hidden.
        var data = m_Value >= 0 && m_Value < options.Count ? options[m_Value] : new OptionData();
        if (m_CaptionText != null)
        {
            m_CaptionText.text = data.text ?? string.Empty;
        }

        if (m_CaptionImage != null)
        {
            m_CaptionImage.sprite = data.image;
            m_CaptionImage.enabled = data.image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || _list != null || m_Template == null)
        {
            return;
        }

        // The search has to include inactive objects, because Start switches the template off.
        var itemTemplate = m_Template.GetComponentInChildren<Toggle>(true);
        if (itemTemplate == null)
        {
            EngineLog.Log(LogLevel.Error, "The dropdown template is not valid. The template must have a child GameObject with a Toggle component serving as the item.");
            return;
        }

        var rootCanvas = GetComponentInParent<Canvas>()?.rootCanvas;
        _blocker = CreateBlocker(rootCanvas);
        // The copy goes under the template's own parent without keeping its world position, so it
        // lands where the template is laid out. It starts inactive like the template and must be
        // switched on.
        var list = Object.Instantiate(m_Template.gameObject, m_Template.parent, false);
        list.name = "Dropdown List";
        list.SetActive(true);
        _list = list;
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        // One above the blocker's 29999, so the items receive clicks before the blocker does.
        listCanvas.sortingOrder = 30000;
        if (list.GetComponent<GraphicRaycaster>() == null)
        {
            list.AddComponent<GraphicRaycaster>();
        }

        // Found by the same search as in the template, so it is the copy of the same item. Its
        // parent becomes the container for the real items.
        var copyTemplate = list.GetComponentInChildren<Toggle>(true)!;
        var content = (RectTransform)copyTemplate.transform.parent!;
        // The item text and image belong to the template, not to the copies. Their paths below the
        // item are worked out once here and looked up again inside each new item. A path is null
        // when the field is unset or lies outside the item.
        string? textPath = m_ItemText != null ? RelativePath(itemTemplate.transform, m_ItemText.transform) : null;
        string? imagePath = m_ItemImage != null ? RelativePath(itemTemplate.transform, m_ItemImage.transform) : null;
        // The item copy serves only as a pattern from here on, so it is hidden. Each item cloned
        // from it therefore has to be activated.
        copyTemplate.gameObject.SetActive(false);
        float itemHeight = ((RectTransform)copyTemplate.transform).rect.height;
        _items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var item = Object.Instantiate(copyTemplate, content, false);
            item.gameObject.SetActive(true);
            item.name = "Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + (options[i].text ?? string.Empty);
            // Marks the current option without raising the toggle's event.
            item.SetIsOnWithoutNotify(i == m_Value);
            var itemRect = (RectTransform)item.transform;
            // Stacks the items downwards. With a height of 20, items 0, 1 and 2 sit at 0, -20 and
            // -40, and the content below is made 60 high.
            itemRect.anchoredPosition = new Vector2(itemRect.anchoredPosition.x, -(itemHeight * i));
            if (textPath != null && item.transform.Find(textPath) is { } tt && tt.GetComponent<Text>() is { } label)
            {
                label.text = options[i].text ?? string.Empty;
            }
            else if (textPath == string.Empty && item.GetComponent<Text>() is { } self)
            {
                self.text = options[i].text ?? string.Empty;
            }

            if (imagePath != null && item.transform.Find(imagePath) is { } it && it.GetComponent<Image>() is { } icon)
            {
                icon.sprite = options[i].image;
                icon.enabled = options[i].image != null;
            }

            // A for loop shares one variable among all its closures, so each listener needs its
            // own copy. Without it, every item would report the final count.
            int index = i;
            // The toggle's new state is ignored: any change counts as a choice. Choosing the
            // current option again closes the list without raising onValueChanged.
            item.onValueChanged.AddListener(_ => OnSelectItem(index));
            _items.Add(item);
        }

        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, itemHeight * options.Count);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list != null)
        {
            Object.Destroy(_list);
        }

        if (_blocker != null)
        {
            Object.Destroy(_blocker);
        }

        // Cleared at once so that IsExpanded turns false and Show can open a new list, whenever
        // the destroyed objects actually go away.
        _list = null;
        _blocker = null;
        _items.Clear();
        // Takes the selection back from the closed list, but only while the dropdown is active.
        if (IsActive())
        {
            Select();
        }
    }

    protected internal override void Start()
    {
        if (m_Template != null)
        {
            m_Template.gameObject.SetActive(false);
        }

        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void OnSelectItem(int index)
    {
        Set(index, true);
        Hide();
    }

    /// <summary>
    /// The one path for changing the index with clamping. With three options, 7 becomes 2 and -1
    /// becomes 0; with none, the result is 0. An unchanged index returns early, with no refresh and
    /// no event. The field and caption are updated before the event, so listeners see the new
    /// state.
    /// </summary>
    private void Set(int input, bool sendCallback)
    {
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == m_Value)
        {
            return;
        }

        m_Value = v;
        RefreshShownValue();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(m_Value);
        }
    }

    /// <summary>
    /// Builds a transparent full-screen button just below the list in sorting order, whose click
    /// calls Hide. Without a root canvas it is left unparented.
    /// </summary>
    private GameObject CreateBlocker(Canvas? rootCanvas)
    {
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        if (rootCanvas != null)
        {
            blocker.transform.SetParent(rootCanvas.transform, false);
        }

        var rt = (RectTransform)blocker.transform;
        // Anchors from zero to one with no offset or extra size stretch the blocker over its whole
        // parent.
        rt.SetLayout(Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f));
        var canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 29999;
        blocker.AddComponent<GraphicRaycaster>();
        var image = blocker.AddComponent<Image>();
        image.color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>
    /// Walks up from t to root, collecting names, and returns them top down, such as "Row/Label"
    /// for a Label inside a Row. Returns null when root is not an ancestor, and a path without
    /// parts when t is root.
    /// </summary>
    private static string? RelativePath(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null; p = p.parent)
        {
            // Tested before the name is added, so the root's own name stays out of the path.
            if (p == root)
            {
                parts.Reverse();
                return string.Join('/', parts);
            }

            parts.Add(p.name);
        }

        return null;
    }

    /// <summary>One option: a text and an image, either may be empty.</summary>
    [Serializable]
    public class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text) => this.text = text;

        public OptionData(Sprite image) => this.image = image;

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string? text;

        public Sprite? image;
    }

    [Serializable]
    public class OptionDataList
    {
        public List<OptionData> options = new();
    }

    /// <summary>
    /// The argument is the new index, already clamped by Set.
    /// </summary>
    [Serializable]
    public class DropdownEvent : EngineEvent<int>
    {
    }
}
