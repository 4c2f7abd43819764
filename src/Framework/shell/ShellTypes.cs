using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Shell;

/// <summary>Registers the shell's components for the start scene and templates, which name them.</summary>
public static class ShellTypes
{
    private static int s_done;

    /// <summary>Registers once; safe to call again. Runs when the framework is loaded, and a program that loads its
    /// start scene before touching the framework calls it first.</summary>
#pragma warning disable CA2255 // The start scene must find these types whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_done, 1) == 1)
        {
            return;
        }

        TypeRegistry.Register<Boot>();
        TypeRegistry.Register<PlatformManager>();
        TypeRegistry.Register<GameMgr>();
        TypeRegistry.Register<SplashPage>();
    }
}
