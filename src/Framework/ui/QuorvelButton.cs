using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The framework's button component: reports pointer events by name to an optional callback.</summary>
/// <remarks>Scene-object helpers look it up as a component type; its event reporting grows with the view layer.
/// Main thread only.</remarks>
public class QuorvelButton : UIBehaviour
{
#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<QuorvelButton>();
}
