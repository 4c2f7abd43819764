using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers the rendering component types, so templates and lookups by name find them before any content loads, and installs the headless frame.</summary>
internal static class RenderingTypes
{
#pragma warning disable CA2255 // The registry must be complete before the first template names a type, whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register(typeof(Camera));
        TypeRegistry.Register(typeof(CameraPipelineData));
        TypeRegistry.Register(typeof(MeshFilter));
        TypeRegistry.Register(typeof(MeshRenderer));
        TypeRegistry.Register(typeof(SpriteRenderer));
        TypeRegistry.Register(typeof(Renderer));
        FrameHost.WorldReset += RenderPipeline.OnWorldReset;
    }
}
