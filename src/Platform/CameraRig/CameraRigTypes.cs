using System.Runtime.CompilerServices;
using Engine;

namespace Platform.CameraRig;

/// <summary>Registers the camera rig's components, so templates find them by name.</summary>
internal static class CameraRigTypes
{
#pragma warning disable CA2255 // The registry must be complete before the first template names a type, whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register(typeof(CameraBrain));
        TypeRegistry.Register(typeof(FreeLookCamera));
    }
}
