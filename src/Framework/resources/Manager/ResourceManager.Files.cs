using System.Globalization;
using System.Text;
using Engine;
using Framework.Foundation;
using Platform.Native;

namespace Framework.Resources;

public sealed partial class ResourceManager
{
    private static readonly FileStreamNI.VAllocFun s_plainAlloc = FileStreamNI.fsni_alloc;
    private static readonly FileStreamNI.VGetBufFun s_identity = buffer => buffer;
    private static readonly FileStreamNI.VGetBufFun s_luaBuffer = Pomix.lua_tstr2str;

    /// <summary>The whole content file of <paramref name="name"/> in native memory, or the null view when the manifest
    /// does not list it or it cannot be read. The caller frees the view with <c>FileStreamNI.FreeFileData</c>.</summary>
    /// <exception cref="Exception">The file is neither downloaded nor packaged ("StreamAssets must contain {0} with longName {1}").</exception>
    public UnmanagedDataView LoadDataFromFile(string name)
    {
        string? file = GetFileRealPath(name);
        return string.IsNullOrEmpty(file)
            ? UnmanagedDataView.NullValue
            : FileStreamNI.ReadFileData(file, s_plainAlloc, s_identity, false);
    }

    /// <summary>The content file of <paramref name="name"/> decoded as UTF-8, or "" when it is not found.</summary>
    public string LoadStringFromFile(string name)
    {
        var view = LoadDataFromFile(name);
        if (view.IsNull())
        {
            FileStreamNI.FreeFileData(ref view);
            return string.Empty;
        }

        try
        {
            return FileStreamNI.PtrToUTF8String(view.pointer, view.length);
        }
        finally
        {
            FileStreamNI.FreeFileData(ref view);
        }
    }

    /// <summary>The content file of <paramref name="name"/> read straight into a native Lua string of the state
    /// <paramref name="L"/>, which owns it; the null view when it is not found.</summary>
    public LuaStringView LoadLuaStringFromFile(IntPtr L, string name)
    {
        string? file = GetFileRealPath(name);
        if (string.IsNullOrEmpty(file))
        {
            return LuaStringView.NullValue;
        }

        var view = FileStreamNI.ReadFileData(file, size => Pomix.lua_newtstr(L, size), s_luaBuffer, false);
        return view.IsNull() ? LuaStringView.NullValue : new LuaStringView(view.pointer);
    }

    /// <summary>The full path of the lower-cased name in the "common" slot, or null when it is not listed.</summary>
    public string? GetPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return manifest?.GetPath(name.ToLowerInvariant());
    }

    /// <summary>The full path of a listed (lower-case) name; the name unchanged when it is not listed.</summary>
    public string GetCodePath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var m = manifest;
        return m != null && m.Contains(name) ? m.GetCodePath(name) ?? name : name;
    }

    /// <summary>The bundle name of a name the "common" slot lists.</summary>
    public string GetABName(string name) => CommonOf(name).GetABName(name);

    /// <summary>The local file of a bundle: the downloaded copy when the manifest marks it loaded, else the packaged one.</summary>
    /// <exception cref="Exception">Neither copy exists ("StreamAssets must contain {0} with longName {1}").</exception>
    public string GetFullPath(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        var m = manifest ?? throw new InvalidOperationException("there is no content manifest");
        string longName = m.GetLongName(abName);
        if (m.IsLoadByPath(abName))
        {
            return m.GetFullPathByABName(abName);
        }

        Logger.Assert(streamAssets.ContainsKey(longName), "StreamAssets must contain {0} with longName {1}", abName, longName);
        return AppConst.StreamABPath + "/" + longName;
    }

    public string GetFullPathByName(string name) => GetFullPath(GetABName(name));

    /// <summary>The language key of the slot that lists the name: lookups by name read only "common".</summary>
    public string GetLanguage(string name) => CommonOf(name).GetLanguage();

    /// <summary>The language key of the first slot that holds the full path.</summary>
    /// <exception cref="KeyNotFoundException">No slot holds the path.</exception>
    public string GetLanguageByPath(string path)
    {
        var slot = manifest?.GetSlotByPath(path) ?? throw new KeyNotFoundException("no slot holds path " + path);
        return slot.GetLanguage();
    }

    public IManifestSlot? GetSlotByLang(string lang) => manifest?.GetSlotByLang(lang);

    public float GetRemoteDownPercent(string url) => remotemanifest?.GetDownPercent(url) ?? 0;

    public bool IsRemoteLoaded(string url) => remotemanifest?.IsLoaded(url) ?? false;

    /// <summary>The bytes still to download before the resource can load, each missing file counted once.</summary>
    public long GetDownSize(string name)
    {
        var slot = CommonOf(name);
        string path = manifest!.GetPath(name)!;
        if (slot.IsDependsLoaded(path) && IsLoadedByName(name))
        {
            return 0;
        }

        var sizes = DictionaryPool<string, uint>.Pop();
        slot.GetDownSize(path, sizes);
        long sum = 0;
        foreach (uint len in sizes.Values)
        {
            sum += len;
        }

        DictionaryPool<string, uint>.Push(sizes);
        return sum;
    }

    /// <summary>The size in whole KiB of the content file named like <paramref name="name"/> with "." turned into "_".</summary>
    public string GetDLoadingManagerObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string abName = name.ToLowerInvariant().Replace('.', '_');
        var meta = (manifest ?? throw new InvalidOperationException("there is no content manifest")).GetFileMeta(abName);
        return ((float)(meta.len >> 10)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A six-character nickname of the device: three lower-case letters and three digits.</summary>
    public string GetDeviceNickname() => Nickname(SystemInfo.deviceUniqueIdentifier);

    internal static string Nickname(string id)
    {
        var sums = new int[6];
        byte[] bytes = Encoding.UTF8.GetBytes(id ?? string.Empty);
        for (int i = 0; i < bytes.Length; i++)
        {
            sums[i % 6] += bytes[i];
        }

        var text = new char[6];
        for (int i = 0; i < 3; i++)
        {
            text[i] = (char)('a' + (sums[i] % 26));
            text[i + 3] = (char)('0' + (sums[i + 3] % 10));
        }

        return new string(text);
    }

    /// <summary>The file of a content name, or null when the "common" slot does not list it.</summary>
    private string? GetFileRealPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.ToLowerInvariant();
        var m = manifest;
        if (m == null || !m.Contains(name))
        {
            return null;
        }

        if (!AppConst.UseLocalCode)
        {
            return GetFullPathByName(name);
        }

        string? codePath = m.GetCodePath(name);
        if (codePath == null)
        {
            return null;
        }

        foreach (string folder in AppConst.AssetsPath)
        {
            string candidate = Application.dataPath + "/../" + folder + "/" + codePath;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The "common" slot when it lists <paramref name="name"/>, which must be lower case.</summary>
    /// <exception cref="Exception">The name has upper-case letters ("argument name {0} must be lower case").</exception>
    /// <exception cref="KeyNotFoundException">The slot does not list the name.</exception>
    private IManifestSlot CommonOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slot = manifest?.GetSlotByLang(CommonSlot) ?? throw new KeyNotFoundException("no common slot");
        return slot.Contains(name) ? slot : throw new KeyNotFoundException("the common slot does not list " + name);
    }
}
