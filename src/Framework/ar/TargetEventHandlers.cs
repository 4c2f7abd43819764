using Framework.Shell;
using Platform.AR;
using Platform.Lua;

namespace Framework.AR;

/// <summary>The model-target handler: on found and lost, after the default showing and hiding, the globals
/// "OnTrackingFound" and "OnTrackingLost" with the target object's name.</summary>
public sealed class MTAdvancedTrackableEventHandler : DefaultTrackableEventHandler
{
    public const string FoundName = "OnTrackingFound";
    public const string LostName = "OnTrackingLost";

    private readonly LuaGlobalCache<LuaFunction> m_CallOnTrackingFound = new(FoundName);
    private readonly LuaGlobalCache<LuaFunction> m_CallOnTrackingLost = new(LostName);

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        m_CallOnTrackingFound.Get()?.Call(gameObject.name);
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        m_CallOnTrackingLost.Get()?.Call(gameObject.name);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_CallOnTrackingFound.Drop();
        m_CallOnTrackingLost.Drop();
    }
}

/// <summary>The object-target handler: as the model-target one, but the globals get no argument.</summary>
public sealed class ObjectARRecoTrackableEventHandler : DefaultTrackableEventHandler
{
    private readonly LuaGlobalCache<LuaFunction> m_CallOnTrackingFound = new(MTAdvancedTrackableEventHandler.FoundName);
    private readonly LuaGlobalCache<LuaFunction> m_CallOnTrackingLost = new(MTAdvancedTrackableEventHandler.LostName);

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        m_CallOnTrackingFound.Get()?.Call();
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        m_CallOnTrackingLost.Get()?.Call();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_CallOnTrackingFound.Drop();
        m_CallOnTrackingLost.Drop();
    }
}
