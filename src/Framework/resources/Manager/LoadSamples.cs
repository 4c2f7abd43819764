using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Frames loads with the resource profile's samples, without creating the profile while it is off.</summary>
internal static class LoadSamples
{
    internal static void Begin(string kind, string name)
    {
        if (AppConst.EnableProfile)
        {
            ResourceProfile.Instance.BeginSample(kind, name);
        }
    }

    internal static void End(string kind, string name)
    {
        if (AppConst.EnableProfile)
        {
            ResourceProfile.Instance.EndSample(kind, name);
        }
    }
}
