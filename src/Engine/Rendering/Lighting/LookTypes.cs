using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers the lighting and post-processing component types, so templates and lookups by name find them.</summary>
internal static class LookTypes
{
#pragma warning disable CA2255 // The registry must be complete before the first template names a type, whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register(typeof(Light));
        TypeRegistry.Register(typeof(Skybox));
        TypeRegistry.Register(typeof(Volume));
        TypeRegistry.Register(typeof(LODGroup));
        TypeRegistry.Register(typeof(RenderStatisticsDisplay));
    }
}
