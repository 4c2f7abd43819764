using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers the animation component types, so templates and lookups by name find them before any content loads.</summary>
internal static class AnimationTypes
{
#pragma warning disable CA2255 // The registry must be complete before the first template names a type, whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register(typeof(Animator));
        TypeRegistry.Register(typeof(SkinnedMeshRenderer));
        TypeRegistry.Register(typeof(ParticleSystem));
        TypeRegistry.Register(typeof(ParticleSystemRenderer));
    }
}
