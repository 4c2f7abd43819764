using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Resources;

/// <summary>Makes the localised components known to templates and to look-ups by name.</summary>
internal static class LanguageTypes
{
#pragma warning disable CA2255 // Templates must find these types by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<MultiLanguageText>();
        TypeRegistry.Register<MultiLanguageTMP>();
        TypeRegistry.Register<MultiLanguageImage>();
        TypeRegistry.Register<UpdateLangComponent>();
    }
}
