/*
 * Fills the type registry with the AR components once, when the assembly's module is initialised,
 * so no other code has to call it before names are looked up.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.AR;

/// <summary>The AR scene's components, by name for scene data and templates.</summary>
internal static class ARTypes
{
#pragma warning disable CA2255 // Templates must find the types by name whatever code runs first.
    /// <summary>
    /// The runtime makes this call itself, which requires the method to stay static, parameterless,
    /// non-generic and at least internal.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes()
    {
        // A new component must be added here by hand unless it registers itself, as
        // CameraImageAccess does with its own module initialiser.
        foreach (var type in new[]
        {
            typeof(ModelTargetsManager), typeof(VuforiaDataManager), typeof(VuforiaCameraIssueFix), typeof(AutoFocusSettings),
            typeof(TrackableSettings), typeof(TrackableSettings1), typeof(TrackableSettings2), typeof(StatusMessage),
            typeof(ModelTargetsUIManager), typeof(MTAdvancedTrackableEventHandler), typeof(ObjectARRecoTrackableEventHandler),
            typeof(LoadDataset), typeof(LoadImageTargets), typeof(DownLoadDataSet), typeof(PlaneManager), typeof(ARPlaceEvent),
            typeof(ProductPlacement), typeof(TouchHandler), typeof(Platform.AR.ARBehaviour), typeof(Platform.AR.PlaneFinderBehaviour),
            typeof(Platform.AR.ContentPositioningBehaviour), typeof(Platform.AR.AnchorBehaviour), typeof(Platform.AR.TurnOffBehaviour),
            typeof(Platform.AR.DefaultTrackableEventHandler), typeof(ColliderTest), typeof(OnTriggerEvent),
        })
        {
            TypeRegistry.Register(type);
        }

        // The manager is registered a second time under this literal name, which does not follow a
        // rename of the class or namespace.
        TypeRegistry.Register(typeof(ModelTargetsManager), "Quorvel.AR.ModelTargetsManager");
    }
}
