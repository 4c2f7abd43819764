/*
 * Hands the scene-look component types to TypeRegistry from a module initializer, which the
 * runtime runs once before other code in the module is used, so nothing has to call it.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Scenes;

/// <summary>Registers the scene-look components, so scene templates find them by name.</summary>
internal static class SceneLookTypes
{
#pragma warning disable CA2255 // Templates must find the types by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var t in new[]
        {
            typeof(PostController), typeof(MobileSwitcher), typeof(SetResolution), typeof(SceneMainLight), typeof(SceneNoise),
            typeof(Wind), typeof(Sky), typeof(SkyBoxSetting), typeof(SnowController), typeof(CharacterUIConfig),
            typeof(FogSetting), typeof(CloudSetting), typeof(BloomSetting), typeof(PlanarReflection), typeof(SceneData),
            typeof(SceneChunk), typeof(Decal), typeof(MaterialCacheComponent), typeof(BloomEffect),
        })
        {
            TypeRegistry.Register(t);
        }

        // Passes the registered name as a string instead of leaving it to the type alone, so
        // renaming the class or its namespace does not change this text.
        TypeRegistry.Register(typeof(QuorvelPostEffect), "Quorvel.QuorvelPostEffect");
    }
}
