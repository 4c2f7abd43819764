/*
 * Fills the type registry when the module loads, before other code of the module can ask for a
 * type by name. The module initializer registers the core types itself and then hands over to
 * RegisterAssetTypes.
 */
namespace Engine;

/// <summary>Registers the engine's asset types and the template members of engine components, once.</summary>
internal static partial class ContentTypes
{
    private static int s_done;

#pragma warning disable CA2255 // Templates and lookups by name must find these types whatever code runs first.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void EnsureRegistered()
    {
        // Exchange returns the old value, 0 for the first call and 1 afterwards, so an explicit
        // call after the module initializer registers nothing again.
        if (Interlocked.Exchange(ref s_done, 1) == 1)
        {
            return;
        }

        TypeRegistry.Register<GameObject>();
        TypeRegistry.Register<Transform>();
        TypeRegistry.Register<TextAsset>();
        TypeRegistry.Register<AudioClip>();
        TypeRegistry.Register<AssetBundle>();
        RegisterAssetTypes();
    }
}
