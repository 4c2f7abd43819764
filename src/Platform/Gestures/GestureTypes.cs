using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Gestures;

/// <summary>Registers the gesture component and the on-screen controls by name, for templates and scenes.</summary>
internal static class GestureTypes
{
#pragma warning disable CA2255 // Templates must find the types by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<TouchGestures>();
        TypeRegistry.Register<Joystick>();
        TypeRegistry.Register<Touchpad>();
        TypeRegistry.Register<ControlButton>();
    }
}
