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
        if (Interlocked.Exchange(ref s_done, 1) == 1)
        {
            return;
        }

        TypeRegistry.Register<GameObject>();
        TypeRegistry.Register<Transform>();
        TypeRegistry.Register<TextAsset>();
        TypeRegistry.Register<AudioClip>();
        TypeRegistry.Register<AssetBundle>();
        TemplateFields.Register<Transform, Vector3>("localPosition", t => t.localPosition, (t, v) => t.localPosition = v);
        TemplateFields.Register<Transform, Quaternion>("localRotation", t => t.localRotation, (t, v) => t.localRotation = v);
        TemplateFields.Register<Transform, Vector3>("localEulerAngles", t => t.localEulerAngles, (t, v) => t.localEulerAngles = v);
        TemplateFields.Register<Transform, Vector3>("localScale", t => t.localScale, (t, v) => t.localScale = v);
        RegisterRenderingTypes();
    }

    static partial void RegisterRenderingTypes();
}
