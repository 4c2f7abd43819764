using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers the animation and audio component types, so templates and lookups by name find them before any content loads.</summary>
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

        // Templates write the main settings through the view the system hands out.
        TemplateFields.Register<ParticleSystem, ParticleSystem.MainModule>("main", p => p.main, static (_, _) => { });
        TemplateFields.Register<ParticleSystem, ParticleSystem.EmissionModule>("emission", p => p.emission, static (_, _) => { });
        TemplateFields.Register<ParticleSystem, ParticleSystem.ShapeModule>("shape", p => p.shape, static (_, _) => { });
        TypeRegistry.Register(typeof(Animation));
        TypeRegistry.Register(typeof(LineRenderer));
        TypeRegistry.Register(typeof(TrailRenderer));
        TypeRegistry.Register(typeof(AudioSource));
        TypeRegistry.Register(typeof(AudioListener));
        TypeRegistry.Register(typeof(ParticleSystemRenderer));
    }
}
