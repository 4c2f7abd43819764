using System.Reflection;
using Engine;
using Platform.AR;

namespace Framework.AR;

/// <summary>Stops the AR runtime from putting its behaviour back on the main camera after every scene load.</summary>
public sealed class VuforiaCameraIssueFix : Behaviour
{
    public const string HandlerName = "AttachVuforiaToMainCamera";

    /// <summary>The class whose private static handler is removed; tests point it elsewhere to see the failure.</summary>
    internal static Type s_runtimeType = typeof(ARRuntime);

    static VuforiaCameraIssueFix() => FrameHost.WorldReset += () => s_runtimeType = typeof(ARRuntime);

    protected override void Awake()
    {
        try
        {
            _ = ARRuntime.Instance;
            var method = s_runtimeType.GetMethod(HandlerName, BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new MissingMethodException(s_runtimeType.FullName, HandlerName);
            var handler = (Action<Scene, LoadSceneMode>)Delegate.CreateDelegate(typeof(Action<Scene, LoadSceneMode>), method);
            SceneManager.sceneLoaded -= handler;
        }
        catch (Exception e) when (e is MissingMethodException or ArgumentException or MethodAccessException)
        {
            EngineLog.Warning("Cant remove the AttachVuforiaToMainCamera action: " + e);
        }
    }
}
