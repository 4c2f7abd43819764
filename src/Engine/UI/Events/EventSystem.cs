/*
 * Keeps the enabled event systems in a static list whose last entry is current, and lets only that
 * one run each frame through a shared player loop hook. A frame's pass updates the active modules,
 * picks the first willing one, switches to it if it changed, and lets it process input. Modules
 * register themselves when enabled, and their order of registration is their priority. Selection
 * changes go through one guarded method that sends deselect and then select, and RaycastAll
 * gathers and sorts the hits that modules use to find pointer targets.
 */
namespace Engine.UI;

/// <summary>Routes input to the UI: runs the input module once a frame and keeps the selected object.</summary>
/// <remarks>
/// The current event system is the most recently enabled one. Its input module runs after the Start pass and
/// before Update. Main thread only.
/// </remarks>
public class EventSystem : UIBehaviour
{
    private const string HookKey = "Engine.UI.EventSystem";
    /// <summary>
    /// Kept in the order of enabling, with the current system last. Emptied on a world reset
    /// because static state would otherwise outlive the world.
    /// </summary>
    private static readonly List<EventSystem> s_systems = new();

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private GameObject? m_FirstSelected;
    [SerializeField] private bool m_sendNavigationEvents = true;
    [SerializeField] private int m_DragThreshold = 10;
#pragma warning restore IDE1006, IDE0044

    private readonly List<BaseInputModule> _modules = new();
    private GameObject? _currentSelected;
    private BaseInputModule? _currentInputModule;
    /// <summary>
    /// True while select and deselect handlers run, so that a handler cannot start a second
    /// selection inside the first.
    /// </summary>
    private bool _selectionGuard;
    private BaseEventData? _dummyData;

    static EventSystem() => FrameHost.WorldReset += s_systems.Clear;

    public static EventSystem? current
    {
        get => s_systems.Count > 0 ? s_systems[^1] : null;
        set
        {
            if (value == null)
            {
                return;
            }

            // Moving the system to the end makes it current and keeps the others in order, so the
            // one before it takes over when it is disabled. Assigning null changes nothing.
            s_systems.Remove(value);
            s_systems.Add(value);
        }
    }

    public bool sendNavigationEvents
    {
        get => m_sendNavigationEvents;
        set => m_sendNavigationEvents = value;
    }

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = value;
    }

    public BaseInputModule? currentInputModule => _currentInputModule;

    public GameObject? firstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    public GameObject? currentSelectedGameObject => _currentSelected != null ? _currentSelected : null;

    public bool alreadySelecting => _selectionGuard;

    public bool isFocused => PlayerLoop.IsFocused;

    /// <summary>
    /// Stands in when the caller of a selection passes no event data of its own.
    /// </summary>
    private BaseEventData BaseEventDataCache => _dummyData ??= new BaseEventData(this);

    /// <summary>Selects <paramref name="selected"/>: the old selection gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selectionGuard)
        {
            EngineLog.Log(LogLevel.Error, $"Attempting to select {selected} while already selecting an object.");
            return;
        }

        _selectionGuard = true;
        try
        {
            if (selected == _currentSelected)
            {
                return;
            }

            // Deselect handlers still see the old object as the current selection, while select
            // handlers already see the new one. Either object may be null, in which case Execute
            // sends nothing for it.
            var data = pointer ?? BaseEventDataCache;
            ExecuteEvents.Execute(_currentSelected, data, ExecuteEvents.deselectHandler);
            _currentSelected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            // Also runs on the early return and when something throws. A guard left set would
            // refuse every later selection.
            _selectionGuard = false;
        }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, null);

    /// <summary>Every hit under the pointer from every enabled raycaster, topmost first.</summary>
    /// <remarks>
    /// What draws later is hit first: first by the raycaster's place in the frame (overlay canvases after every
    /// camera, cameras in drawing order with each base camera's stack after it), then by canvas sorting order,
    /// then by reverse draw order inside a canvas, then by distance.
    /// </remarks>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        // The copy keeps the loop valid when a raycaster is enabled or disabled while hits are
        // gathered.
        foreach (var module in BaseRaycaster.All.ToArray())
        {
            if (module == null || !module.IsActive())
            {
                continue;
            }

            try
            {
                module.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                // A failing raycaster does not stop the others, and hits it added before it threw
                // stay in the results.
                EngineLog.LogException(e);
            }
        }

        if (raycastResults.Count > 1)
        {
            // The priorities are computed once per raycaster, not once per comparison.
            var priorities = new Dictionary<BaseRaycaster, (int Position, int Sort, int Order)>(ReferenceEqualityComparer.Instance);
            foreach (var r in raycastResults)
            {
                // A raycaster must set module on its hits, because the sort looks up priorities by
                // it.
                var m = r.module!;
                if (!priorities.ContainsKey(m))
                {
                    priorities[m] = (m.renderPosition, m.sortOrderPriority, m.renderOrderPriority);
                }
            }

            raycastResults.Sort((a, b) => RaycastComparer(a, b, priorities));
        }
    }

    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerInputModule.kMouseLeftId);

    /// <summary>Whether the pointer (−1 the mouse, else a finger id) was over a UI object at the last processing.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        _currentInputModule != null && _currentInputModule.IsPointerOverGameObject(pointerId);

    public override string ToString() => $"<b>Selected:</b>{currentSelectedGameObject}\n{_currentInputModule}";

    internal void RegisterModule(BaseInputModule module)
    {
        // Adding a module twice would update it twice a frame. New modules go last, so those
        // registered earlier are preferred.
        if (!_modules.Contains(module))
        {
            _modules.Add(module);
        }
    }

    internal void UnregisterModule(BaseInputModule module)
    {
        _modules.Remove(module);
        // The current module is deactivated at once instead of at the next pass, and no module is
        // current until Process chooses again.
        if (ReferenceEquals(_currentInputModule, module))
        {
            _currentInputModule.DeactivateModule();
            _currentInputModule = null;
        }
    }

    protected internal override void OnEnable()
    {
        s_systems.Add(this);
        // Each system sets the same key and the same static method. Tick finds the current system
        // itself, so the hook is not tied to this instance and can stay when it is disabled.
        PlayerLoop.SetHook(PlayerLoopPhase.EventSystem, HookKey, Tick);
    }

    protected internal override void OnDisable()
    {
        if (_currentInputModule != null)
        {
            _currentInputModule.DeactivateModule();
            _currentInputModule = null;
        }

        s_systems.Remove(this);
    }

    protected internal override void Start()
    {
        // A selection made before Start wins over the configured first object.
        if (m_FirstSelected != null && _currentSelected == null)
        {
            SetSelectedGameObject(m_FirstSelected);
        }
    }

    private static void Tick()
    {
        var es = current;
        if (es != null && es.isActiveAndEnabled)
        {
            es.Process();
        }
    }

    private void Process()
    {
        // A copy, because an update may enable or disable modules and so change the list.
        foreach (var m in _modules.ToArray())
        {
            if (m.IsActive())
            {
                m.UpdateModule();
            }
        }

        BaseInputModule? chosen = null;
        // This loop reads the live list, so IsModuleSupported and ShouldActivateModule must not
        // register or unregister modules. If no module is willing, chosen stays null and the
        // current module is dropped.
        foreach (var m in _modules)
        {
            if (m.IsActive() && m.IsModuleSupported() && m.ShouldActivateModule())
            {
                chosen = m;
                break;
            }
        }

        if (!ReferenceEquals(chosen, _currentInputModule))
        {
            // The old module is deactivated before the new one is activated, so the two are not
            // active together. A module that stays current gets neither call.
            if (_currentInputModule != null)
            {
                _currentInputModule.DeactivateModule();
            }

            _currentInputModule = chosen;
            if (chosen != null)
            {
                chosen.ActivateModule();
            }
        }

        // The field is read again because ActivateModule may have disabled the module, which
        // clears it. Otherwise a new module processes input in the same frame in which it was
        // activated.
        if (_currentInputModule != null)
        {
            _currentInputModule.Process();
        }
    }

    /// <summary>
    /// A negative result puts lhs first. Comparing rhs with lhs therefore sorts high values first:
    /// for positions 3 and 5, 5.CompareTo(3) is positive and the hit at 5 comes first.
    /// </summary>
    private static int RaycastComparer(RaycastResult lhs, RaycastResult rhs,
        Dictionary<BaseRaycaster, (int Position, int Sort, int Order)> priorities)
    {
        var lm = lhs.module!;
        var rm = rhs.module!;
        var lp = priorities[lm];
        var rp = priorities[rm];
        if (!ReferenceEquals(lm, rm))
        {
            if (lp.Position != rp.Position)
            {
                return rp.Position.CompareTo(lp.Position);
            }

            if (lp.Sort != rp.Sort)
            {
                return rp.Sort.CompareTo(lp.Sort);
            }
        }

        if (lhs.sortingOrder != rhs.sortingOrder)
        {
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        }

        // Depth counts only within one raycaster or canvases sharing a sorting root; elsewhere the
        // numbers have no common scale, so distance decides next.
        if (lhs.depth != rhs.depth && SameBatch(lm, rm))
        {
            return rhs.depth.CompareTo(lhs.depth);
        }

        if (lhs.distance != rhs.distance)
        {
            return lhs.distance.CompareTo(rhs.distance);
        }

        if (!ReferenceEquals(lm, rm) && lp.Order != rp.Order)
        {
            return rp.Order.CompareTo(lp.Order);
        }

        // List.Sort is not stable, so the index settles full ties, lower first.
        return lhs.index.CompareTo(rhs.index);
    }

    private static bool SameBatch(BaseRaycaster a, BaseRaycaster b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        // Two different raycasters can share a batch only if both are graphic raycasters whose
        // canvases have the same sorting root.
        if (a is not GraphicRaycaster ga || b is not GraphicRaycaster gb)
        {
            return false;
        }

        var ca = ga.canvas;
        var cb = gb.canvas;
        return ca != null && cb != null && ReferenceEquals(ca.SortingRoot, cb.SortingRoot);
    }
}
