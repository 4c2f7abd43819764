using Framework.Resources;
using Platform.Native;

namespace Framework.Shell;

/// <summary>The scripts' files as the resource manager holds them: the content downloaded or packaged with the app.</summary>
/// <remarks>Without a resource manager no script is found. Main thread only.</remarks>
public sealed class ResourceScripts : ILuaScriptSource
{
    public static readonly ResourceScripts Instance = new();

    private ResourceScripts()
    {
    }

    public UnmanagedDataView LoadDataFromFile(string name) =>
        ResourceManager.HasInstance() ? ResourceManager.Instance.LoadDataFromFile(name) : UnmanagedDataView.NullValue;

    public LuaStringView LoadLuaStringFromFile(IntPtr L, string name) =>
        ResourceManager.HasInstance() ? ResourceManager.Instance.LoadLuaStringFromFile(L, name) : LuaStringView.NullValue;

    public string GetCodePath(string name) =>
        ResourceManager.HasInstance() ? ResourceManager.Instance.GetCodePath(name) : name;
}
