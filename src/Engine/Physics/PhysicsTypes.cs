using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers the collider types, so templates and lookups by name find them before any content loads.</summary>
internal static class PhysicsTypes
{
#pragma warning disable CA2255 // The registry must be complete before the first template names a type, whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register(typeof(Collider));
        TypeRegistry.Register(typeof(BoxCollider));
        TypeRegistry.Register(typeof(SphereCollider));
        TypeRegistry.Register(typeof(CapsuleCollider));
        TypeRegistry.Register(typeof(MeshCollider));
        TypeRegistry.Register(typeof(CharacterController));
        FrameHost.WorldReset += Physics.OnWorldReset;
    }
}
