using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>A horizontal page view: shifts a grid-laid content so that one child is centred, animates between pages,
/// keeps a row of page toggles and two page buttons in step, slides by itself at an interval and turns horizontal
/// swipes into page steps. Pages wrap around (<see cref="MovementType.Circulation"/>) or stop at both ends
/// (<see cref="MovementType.PingPong"/>).</summary>
/// <remarks>
/// In circulation the next-page step counts down and the last-page step counts up, both wrapping. In ping-pong the
/// next-page step goes to the following page and the last-page step to the previous one (from the start, either
/// reaches page 0); a step that would leave the pages does nothing, so buttons, swipes and the automatic direction
/// stay in range. Without page toggles there are no pages and no step does anything. Moves between pages 0 and 2
/// are immediate, others animate over 0.1 s. A press anywhere postpones the next automatic step until
/// <see cref="ShowTime"/> after it ends. A missing content, grid layout or page button raises at creation. Main
/// thread only.
/// </remarks>
public class Slideshow : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IEndDragHandler, IDragHandler
{
    private const float MoveTime = 0.1f;

    [SerializeField] private MovementType m_movement = MovementType.Circulation;
    [SerializeField] private RectTransform? m_content;
    [SerializeField] private Button? m_lastPageButton;
    [SerializeField] private Button? m_nextPageButton;
    [SerializeField] private float m_showTime = 2f;
    [SerializeField] private bool m_autoSlide;
    [SerializeField] private bool m_allowDrag = true;
    [SerializeField] private ToggleGroup? m_pageToggleGroup;

    private readonly List<Toggle> m_pageToggleList = new();
    private readonly Dictionary<Toggle, int> m_togglePageNumDic = new();
    private readonly List<float> m_childItemPos = new();
    private MoveDir m_autoSlideDir = MoveDir.Right;
    private int m_curPageIndex = -1;
    private int m_maxPageIndex;
    private int m_itemNum;
    private float m_time;
    private GridLayoutGroup? m_grid;
    private Vector3 m_originDragPos;
    private Vector3 m_desDragPos;
    private bool m_isDrag;

    /// <summary>Called with the current page when the slideshow is clicked.</summary>
    public event Action<int>? OnValueChanged;

    public enum MovementType
    {
        Circulation = 0,
        PingPong = 1,
    }

    public enum MoveDir
    {
        Left = 0,
        Right = 1,
    }

    public MovementType Movement
    {
        get => m_movement;
        set => m_movement = value;
    }

    public RectTransform? Content
    {
        get => m_content;
        set => m_content = value;
    }

    public Button? LastPageButton
    {
        get => m_lastPageButton;
        set => m_lastPageButton = value;
    }

    public Button? NextPageButton
    {
        get => m_nextPageButton;
        set => m_nextPageButton = value;
    }

    public float ShowTime
    {
        get => m_showTime;
        set => m_showTime = value;
    }

    public bool AutoSlide
    {
        get => m_autoSlide;
        set => m_autoSlide = value;
    }

    public bool AllowDrag
    {
        get => m_allowDrag;
        set => m_allowDrag = value;
    }

    public ToggleGroup? PageToggleGroup
    {
        get => m_pageToggleGroup;
        set => m_pageToggleGroup = value;
    }

    public int CurPageIndex => m_curPageIndex;

    public int MaxPageIndex => m_maxPageIndex;

    public int ItemNum => m_itemNum;

    public IReadOnlyList<Toggle> PageToggleLise => m_pageToggleList;

    /// <summary>The content x that centres each content child.</summary>
    public IReadOnlyList<float> ChildItemPositions => m_childItemPos;

    public override bool IsActive() => base.IsActive() && m_content != null;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        EngineLog.Log(LogLevel.Info, "OnPointerDown");
        m_time = Time.time;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!m_isDrag)
        {
            OnValueChanged?.Invoke(m_curPageIndex);
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        EngineLog.Log(LogLevel.Info, "OnBeginDrag");
        if (m_allowDrag && eventData.button == PointerEventData.InputButton.Left && IsActive())
        {
            m_isDrag = true;
            m_originDragPos = eventData.position;
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        EngineLog.Log(LogLevel.Info, "OnEndDrag");
        if (!m_isDrag)
        {
            return;
        }

        m_desDragPos = eventData.position;
        if (m_desDragPos.x < m_originDragPos.x)
        {
            if (m_movement == MovementType.Circulation || m_curPageIndex != 0)
            {
                OnLastPageButtonClick();
            }
        }
        else if (m_movement == MovementType.Circulation || m_curPageIndex != m_maxPageIndex)
        {
            OnNextPageButtonClick();
        }

        m_isDrag = false;
    }

    public virtual void OnDrag(PointerEventData eventData) => EngineLog.Log(LogLevel.Info, "OnDrag");

    /// <summary>Shows <paramref name="page"/>: at once between pages 0 and 2, else animated.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The page is outside the pages ("page num is error").</exception>
    public void SwitchToPageNum(int page)
    {
        if (page < 0 || page > m_maxPageIndex || page >= m_childItemPos.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(page), page, "page num is error");
        }

        if (page == m_curPageIndex)
        {
            return;
        }

        bool instant = (m_curPageIndex == 0 && page == 2) || (m_curPageIndex == 2 && page == 0);
        m_curPageIndex = page;
        if (m_movement == MovementType.PingPong)
        {
            UpdateCutPageButtonActive(page);
        }

        var content = m_content!;
        float x = m_childItemPos[page];
        content.DOKill();
        if (instant)
        {
            var p = content.localPosition;
            content.localPosition = new Vector3(x, p.y, p.z);
        }
        else
        {
            content.DOLocalMoveX(x, MoveTime);
        }

        if (page < m_pageToggleList.Count)
        {
            m_pageToggleList[page].isOn = true;
        }
    }

    /// <summary>The next-page step.</summary>
    public void OnNextPageButtonClick()
    {
        m_time = Time.time;
        if (m_itemNum <= 0)
        {
            return;
        }

        int page = m_movement == MovementType.Circulation
            ? (m_curPageIndex + m_itemNum - 1) % m_itemNum
            : m_curPageIndex < 0 ? 0 : m_curPageIndex + 1;
        Step(page);
    }

    /// <summary>The last-page step.</summary>
    public void OnLastPageButtonClick()
    {
        m_time = Time.time;
        if (m_itemNum <= 0)
        {
            return;
        }

        int page = m_movement == MovementType.Circulation
            ? (m_curPageIndex + 1) % m_itemNum
            : m_curPageIndex < 0 ? 0 : m_curPageIndex - 1;
        Step(page);
        if (m_content != null)
        {
            EngineLog.Log(LogLevel.Info, $"Slideshow content at {m_content.localPosition}");
        }
    }

    /// <summary>Shows the page buttons that lead somewhere from <paramref name="page"/>.</summary>
    /// <exception cref="InvalidOperationException">A page button is missing.</exception>
    public void UpdateCutPageButtonActive(int page)
    {
        if (m_lastPageButton == null)
        {
            throw new InvalidOperationException("Last Page Button is null");
        }

        if (m_nextPageButton == null)
        {
            throw new InvalidOperationException("Next Page Button is null");
        }

        bool last = page != 0;
        bool next = page == 0 || page != m_maxPageIndex;
        if (m_lastPageButton.gameObject.activeSelf != last)
        {
            m_lastPageButton.gameObject.SetActive(last);
        }

        if (m_nextPageButton.gameObject.activeSelf != next)
        {
            m_nextPageButton.gameObject.SetActive(next);
        }
    }

    /// <summary>The first page toggle that is on; null without toggles.</summary>
    public Toggle? GetActivePageToggle() => m_pageToggleGroup == null ? null : m_pageToggleList.FirstOrDefault(t => t != null && t.isOn);

    /// <summary>Computes the content x that centres each content child.</summary>
    public void InitChildItemPos()
    {
        m_childItemPos.Clear();
        if (m_content == null || m_grid == null)
        {
            return;
        }

        float w = m_grid.cellSize.x, s = m_grid.spacing.x;
        for (int i = 0; i < m_content.childCount; i++)
        {
            m_childItemPos.Add((-w / 2f) - (i * (w + s)));
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_content == null)
        {
            throw new InvalidOperationException("Slideshow content is null");
        }

        m_grid = m_content.GetComponent<GridLayoutGroup>()
            ?? throw new InvalidOperationException($"Slideshow content '{m_content.name}' has no GridLayoutGroup component");
        InitChildItemPos();
        if (m_pageToggleGroup != null && m_pageToggleGroup.transform.childCount > 0)
        {
            var groupTransform = m_pageToggleGroup.transform;
            for (int i = 0; i < groupTransform.childCount; i++)
            {
                var toggle = groupTransform.GetChild(i).GetComponent<Toggle>();
                if (toggle == null)
                {
                    continue;
                }

                m_pageToggleList.Add(toggle);
                m_togglePageNumDic[toggle] = i;
                toggle.onValueChanged.AddListener(OnPageToggleValueChanged);
            }
        }

        m_itemNum = m_pageToggleList.Count;
        m_maxPageIndex = m_itemNum - 1;
        UpdateCutPageButtonActive(m_curPageIndex);
        m_nextPageButton!.onClick.AddListener(OnNextPageButtonClick);
        m_lastPageButton!.onClick.AddListener(OnLastPageButtonClick);
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)
            || (Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary))
        {
            m_time = Time.time;
        }

        if (!m_autoSlide || m_isDrag || Time.time <= m_time + m_showTime)
        {
            return;
        }

        m_time = Time.time;
        if (m_movement == MovementType.Circulation)
        {
            m_autoSlideDir = MoveDir.Right;
        }
        else if (m_curPageIndex == 0)
        {
            m_autoSlideDir = MoveDir.Right;
        }
        else if (m_curPageIndex == m_maxPageIndex)
        {
            m_autoSlideDir = MoveDir.Left;
        }

        if (m_autoSlideDir == MoveDir.Right)
        {
            OnNextPageButtonClick();
        }
        else
        {
            OnLastPageButtonClick();
        }
    }

    private void Step(int page)
    {
        if (page < 0 || page > m_maxPageIndex)
        {
            return;
        }

        SwitchToPageNum(page);
    }

    private void OnPageToggleValueChanged(bool isOn)
    {
        if (!isOn)
        {
            return;
        }

        var active = GetActivePageToggle();
        if (active != null && m_togglePageNumDic.TryGetValue(active, out int page))
        {
            SwitchToPageNum(page);
        }
    }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<Slideshow>();
}
