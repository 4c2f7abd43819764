/*
 * Gives input modules their shared base: registration with an event system, enter and exit
 * bookkeeping for the pointer, and reusable event data. Enabling a module registers it with the
 * EventSystem on its own object, and disabling it takes it out again. In between, the event system
 * calls UpdateModule, asks the modules whether they want to run, switches with DeactivateModule
 * and ActivateModule, and calls Process on the chosen one. Subclasses send their events from
 * Process and can use the helpers here.
 */
namespace Engine.UI;

/// <summary>Turns input into UI events; the event system runs the first active module that wants to run.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    private EventSystem? _eventSystem;
    private BaseEventData? _baseEventData;
    private AxisEventData? _axisEventData;

    /// <summary>
    /// Looked up on first use and then kept. An object without an EventSystem gets one added, so
    /// enabling a module is enough to have a system to register with.
    /// </summary>
    protected EventSystem eventSystem
    {
        get
        {
            if (_eventSystem == null)
            {
                var es = GetComponent<EventSystem>();
                _eventSystem = es != null ? es : gameObject.AddComponent<EventSystem>();
            }

            return _eventSystem;
        }
    }

    /// <summary>Sends this frame's events.</summary>
    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    /// <summary>Runs every frame, also while another module is current.</summary>
    public virtual void UpdateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first hit with an object, or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var r in candidates)
        {
            if (r.gameObject != null)
            {
                return r;
            }
        }

        return default;
    }

    /// <summary>The nearest common ancestor of two objects (either itself included), or null.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 == null || g2 == null)
        {
            return null;
        }

        // Each ancestor of g1, nearest first, is compared with the whole chain of g2, so the first
        // match is the deepest shared one. For Panel/Row/Icon and Panel/Row/Label, Icon matches
        // nothing and Row is returned.
        for (var t1 = g1.transform; t1 != null; t1 = t1.parent)
        {
            for (var t2 = g2.transform; t2 != null; t2 = t2.parent)
            {
                if (t1 == t2)
                {
                    return t1.gameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Sends exit to what the pointer leaves and enter to what it enters, up to their common ancestor.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget == null || currentPointerData.pointerEnter == null)
        {
            // With no old or no new target there is no shared ancestor to spare, so everything
            // still hovered gets exit. The copy lets a handler change the hovered list during the
            // loop.
            foreach (var h in currentPointerData.hovered.ToArray())
            {
                ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.pointerExitHandler);
            }

            currentPointerData.hovered.Clear();
            if (newEnterTarget == null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }

        if (currentPointerData.pointerEnter == newEnterTarget)
        {
            return;
        }

        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter != null)
        {
            for (var t = currentPointerData.pointerEnter.transform; t != null; t = t.parent)
            {
                // The common ancestor stays hovered, so exit stops just below it. Moving from
                // Row/Icon to Row/Label sends exit to Icon and enter to Label, and nothing to Row.
                if (commonRoot != null && commonRoot.transform == t)
                {
                    break;
                }

                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }

        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t != null && t.gameObject != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.gameObject);
        }
    }

    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(eventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }

    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        // One object is reused for each request, so its values last only until the next call.
        _axisEventData ??= new AxisEventData(eventSystem);
        _axisEventData.Reset();
        _axisEventData.moveVector = new Vector2(x, y);
        _axisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _axisEventData;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        // Comparing squares avoids a square root. With a dead zone of 0.6, (0.3, 0.4) gives 0.25 <
        // 0.36 and counts as no move.
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone)
        {
            return MoveDirection.None;
        }

        // The longer axis decides and a tie goes to the vertical one: (0.5, 0.5) is Up.
        if (MathF.Abs(x) > MathF.Abs(y))
        {
            return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        }

        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    protected internal override void OnEnable() => eventSystem.RegisterModule(this);

    protected internal override void OnDisable()
    {
        // The eventSystem property is avoided here because it would add an EventSystem to an
        // object that has none.
        var es = GetComponent<EventSystem>();
        if (es != null)
        {
            es.UnregisterModule(this);
        }
    }
}
