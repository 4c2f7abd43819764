using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Shell;
using Platform.Lua;

namespace Framework.UI;

/// <summary>The notch-width event: one argument, the notch width in UI units.</summary>
[Serializable]
public class BangWidthChangeEvent : EngineEvent<int>
{
}

/// <summary>What the two notch panels share: the target rect, the remembered screen size and the anchor application.</summary>
/// <remarks>Each panel class has its own statics (the generic argument is the class). The zero vector means no
/// anchors: the rect stays as it is. Main thread only.</remarks>
/// <typeparam name="TSelf">The panel class.</typeparam>
public abstract class NotchPanel<TSelf> : Behaviour
    where TSelf : NotchPanel<TSelf>
{
#pragma warning disable CA1000, CA2211, SA1401 // Class-wide events of the panel class, as templates and scripts reach them.
    public static EngineEvent onResolutionChange = new();

    public static BangWidthChangeEvent onBangWidthChange = new();
#pragma warning restore CA1000, CA2211, SA1401

    private static bool s_ScreenChangeVarsInitialized;

    private RectTransform? m_Target;
    private Vector2 m_LastResolution;

    /// <summary>The screen size remembered for <see cref="ResolutionChanged"/>.</summary>
    public Vector2 LastResolution => m_LastResolution;

    /// <summary>Re-applies the anchors when the screen size differs from the remembered one.</summary>
    public void ResolutionChanged()
    {
        var now = new Vector2(Screen.width, Screen.height);
        if (m_LastResolution == now)
        {
            return;
        }

        Logger.Info("Resolution changed from " + m_LastResolution + " to (" + Screen.width + ", " + Screen.height + ") at " + Time.time);
        m_LastResolution = now;
        Apply(-1);
        onResolutionChange.Invoke();
    }

    /// <summary>Sets the rect's anchors from <paramref name="v"/> unless it is the zero vector.</summary>
    protected void SetAnchors(Vector4 v)
    {
        if (v == Vector4.zero || m_Target == null)
        {
            return;
        }

        m_Target.anchorMin = new Vector2(v.x, v.y);
        m_Target.anchorMax = new Vector2(v.z, v.w);
    }

    /// <summary>Applies the anchors for the notch width (-1 at creation and after a resolution change).</summary>
    protected abstract void Apply(int bangWidth);

    protected override void Awake()
    {
        m_Target = GetComponent<RectTransform>();
        if (!s_ScreenChangeVarsInitialized)
        {
            m_LastResolution = new Vector2(Screen.width, Screen.height);
            s_ScreenChangeVarsInitialized = true;
        }

        Apply(-1);
        onBangWidthChange.AddListener(Apply);
    }

    protected override void OnDestroy() => onBangWidthChange.RemoveListener(Apply);

    /// <summary>The first result of a Lua call as an anchor vector; the zero vector for nothing or another type.</summary>
    protected static Vector4 AsAnchors(object?[] results) => results.Length > 0 && results[0] is Vector4 v ? v : Vector4.zero;
}

/// <summary>A panel that takes its anchors from the script function "GeAnchorInfo"(bangWidth) at creation and whenever
/// the scripts announce a notch width.</summary>
/// <remarks>The function is looked up at every application, so a script may replace it; without a Lua engine or the
/// function, or when it returns no four-component vector, the template's anchors stay.</remarks>
public class AnchorAreaPanel : NotchPanel<AnchorAreaPanel>
{
    private static readonly LuaGlobalCache<LuaFunction> m_GetAnchorInfoLuaFunc = new("GeAnchorInfo");

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<AnchorAreaPanel>();
        TypeRegistry.Register<SafeAreaPanel>();
    }

    public void ApplyAnchorArea(int bangWidth) => SetAnchors(GeAnchorInfo(bangWidth));

    /// <summary>Asks "GeAnchorInfo" for the anchors; the zero vector without an engine, a function or a vector result.</summary>
    public Vector4 GeAnchorInfo(int bangWidth)
    {
        var fn = m_GetAnchorInfoLuaFunc.Get();
        if (fn == null)
        {
            return Vector4.zero;
        }

        var results = fn.Call(bangWidth);
        m_GetAnchorInfoLuaFunc.Drop();
        return AsAnchors(results);
    }

    protected override void Apply(int bangWidth) => ApplyAnchorArea(bangWidth);
}

/// <summary>The safe-area twin of <see cref="AnchorAreaPanel"/>: it has no source of safe-area anchors and keeps its rect as the template has it.</summary>
/// <remarks>It looks up "ResolutionManager.GeAnchorInfoBySafeArea" only while a Lua environment exists, and never calls it.</remarks>
public class SafeAreaPanel : NotchPanel<SafeAreaPanel>
{
    private static readonly LuaGlobalCache<LuaFunction> m_SafeAreaInfoLuaFunc = new("ResolutionManager.GeAnchorInfoBySafeArea");

    public void ApplySafeArea(int bangWidth)
    {
        var v = GetAnchorInfoBySafeArea(bangWidth);
        SetAnchors(v);
        var view = GetComponentInParent<UIView>();
        Logger.Info("[UIResolution]New safe area applied to " + (view != null ? view.name : string.Empty)
            + " anchorMin.x=" + v.x + " anchorMin.y=" + v.y + " anchorMax.x=" + v.z + " anchorMax.y=" + v.w);
    }

    /// <summary>Looks the script function up (without creating a Lua engine) and yields the zero vector.</summary>
    public Vector4 GetAnchorInfoBySafeArea(int bangWidth)
    {
        _ = m_SafeAreaInfoLuaFunc.Get();
        return Vector4.zero;
    }

    protected override void Apply(int bangWidth) => ApplySafeArea(bangWidth);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_SafeAreaInfoLuaFunc.Drop();
    }
}
