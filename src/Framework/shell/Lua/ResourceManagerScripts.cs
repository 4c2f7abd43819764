using Framework.Foundation;
using Framework.Resources;
using Platform.Native;

namespace Framework.Shell;

/// <summary>The script source of the running app: the resource manager's content reads, reached through its accessor.</summary>
/// <remarks>As the loader and <c>gLoadFileData</c> ask <c>Singleton&lt;ResourceManager&gt;.Instance</c>, the first read creates the manager.</remarks>
public sealed class ResourceManagerScripts : ILuaScriptSource
{
    public UnmanagedDataView LoadDataFromFile(string name) => Singleton<ResourceManager>.Instance.LoadDataFromFile(name);

    public LuaStringView LoadLuaStringFromFile(IntPtr L, string name) => Singleton<ResourceManager>.Instance.LoadLuaStringFromFile(L, name);

    public string GetCodePath(string name) => Singleton<ResourceManager>.Instance.GetCodePath(name);
}
