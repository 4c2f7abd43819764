/*
 * Hands a hand-kept list of component types to the type registry from a module initializer, which
 * the runtime runs once, before other code of this module, with no call from elsewhere; a new
 * component needs its own line here.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Scenes;

/// <summary>Registers the sound, trigger and effect components, so scene data and scripts can name them before any content loads.</summary>
internal static class SceneBehaviourTypes
{
#pragma warning disable CA2255 // The registry must be complete before the first template names a type, whatever code runs first.
    /// <summary>
    /// The attribute accepts only a static, parameterless, void method visible across the module;
    /// making it private breaks the build.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // typeof creates no component and does not by itself run SoundController's static
        // constructor, which subscribes to FrameHost.WorldReset.
        TypeRegistry.Register(typeof(SoundController));
        TypeRegistry.Register(typeof(SoundPlayer));
        TypeRegistry.Register(typeof(AudioSourceSupport));
        TypeRegistry.Register(typeof(TriggerArea));
        TypeRegistry.Register(typeof(TriggerAreaEnter));
        TypeRegistry.Register(typeof(TriggerAction));
        TypeRegistry.Register(typeof(EffectNotifyer));
        TypeRegistry.Register(typeof(EffectCure));
        TypeRegistry.Register(typeof(FlickerComEffect));
        TypeRegistry.Register(typeof(FixedEffect));
        TypeRegistry.Register(typeof(ParticleSystemDuration));
        TypeRegistry.Register(typeof(SimpleCurve));
        TypeRegistry.Register(typeof(EllipseLineRenderer));
        TypeRegistry.Register(typeof(FaceToCamera));
        TypeRegistry.Register(typeof(RotateArround));
        TypeRegistry.Register(typeof(LoopRotation));
        TypeRegistry.Register(typeof(RandRota));
        TypeRegistry.Register(typeof(BreathPoint));
    }
}
