/*
 * Exercises the static configuration of the framework: the AppConst table of paths and flags, the
 * key-value store behind LocalDB, and the packed and deployment settings read from JSON files. The
 * settings live in static state, so the constructor points the resource root at a temporary folder
 * and refills the table before a test runs, and Dispose undoes this afterwards. Tests change a
 * setting or write a file, then read it back through the public members. The last test uses
 * reflection to prove that a refill really restores the table, which the other tests rely on for
 * their isolation.
 */
using System.Reflection;
using Engine;
using Framework.Foundation;
using Framework.Shell;

namespace Framework.Tests.Foundation;

public sealed class SettingsTests : IDisposable
{
    private readonly WorldScope _world = new(prefix: "foundation-settings-");
    private readonly string _savedResources = Engine.Resources.RootFolder;

    public SettingsTests()
    {
        // Clearing comes second, so whatever was logged up to here, including during the
        // reinitialization, is not seen by the test.
        Logger.Reinitialize();
        Host.Log.Clear();
        // The root must be replaced before the refill: AppConst works out paths while it is
        // filled, and a later change would not reach them.
        Engine.Resources.RootFolder = Folder.Combine("app", "Resources");
        AppConst.Refill();
    }

    /// <summary>
    /// The saved root goes back before the refill so that the table is not rebuilt against the
    /// temporary folder. The world is disposed last because it owns that folder and the host.
    /// Skipping a reset here would leak static state into the next test.
    /// </summary>
    public void Dispose()
    {
        Engine.Resources.RootFolder = _savedResources;
        AppConst.Refill();
        AppConfig.hotUpdateResIP = null;
        DeploymentSettings.Use(null);
        _world.Dispose();
    }

    private TempFolder Folder => _world.Data;

    private FrameHost Host => _world.Host;

    [Fact]
    public void Content_Paths_Lie_Under_The_Branch_Folder()
    {
        Assert.Equal(Application.persistentDataPath + "/trunk", AppConst.BranchPath);
        // Of these five paths desPath alone ends in a slash. Code that joins a file name to one of
        // the others has to add the separator itself.
        string[] underBranch = [AppConst.ABPath, AppConst.remotePath, AppConst.desPath, AppConst.PriorPath, AppConst.GvoicePath];
        Assert.All(underBranch, p => Assert.StartsWith(AppConst.BranchPath + "/", p, StringComparison.Ordinal));
        Assert.Equal([AppConst.desPath], underBranch.Where(p => p.EndsWith('/')));

        Assert.Equal(AppConst.ABPath + "/abfiles", AppConst.ManifestPath);
        Assert.Equal(AppConst.ABPath + "/abfiles.tmp", AppConst.ManifestTmpPath);
        Assert.Equal(AppConst.remotePath + "/remotemanifest.tmp", AppConst.RemoteManifestTmpPath);
        Assert.Equal(Application.streamingAssetsPath + "/abs", AppConst.StreamABPath);
        Assert.Equal(Application.streamingAssetsPath, AppConst.StreamListPath);
        // The deployment file sits beside the Resources folder, directly in "app", and not inside
        // it.
        Assert.Equal(Path.Combine(Folder.Combine("app"), "deployment.json"), AppConst.DeploymentSettingsPath);
    }

    [Fact]
    public void Paths_Take_The_Branch_Name_They_Were_Built_With()
    {
        // The path table was already filled with "trunk", so assigning the name now leaves ABPath
        // as it was. A new branch name needs to be in place while the paths are built.
        AppConst.BranchName = "release";
        Assert.EndsWith("/trunk/abs", AppConst.ABPath, StringComparison.Ordinal);
    }

    /// <summary>
    /// Expected values are compared as boxed objects, so a literal needs the property's own type:
    /// 210222u for a uint, 30f for a float.
    /// </summary>
    [Theory]
    [InlineData("AppName", "Quorvel")]
    [InlineData("ManifestName", "abfiles")]
    [InlineData("LaunchFile", "launch.lua")]
    [InlineData("SplashABName", "splashab")]
    [InlineData("PriorIndexFile", "abdebug_fileindex.txt")]
    [InlineData("UniqSceneKey", "1")]
    [InlineData("DownBufferLen", 16384)]
    [InlineData("AsyncNum", 3)]
    [InlineData("FrameInstantiateNum", 3)]
    [InlineData("AssetBundleNum", 1)]
    [InlineData("Version", 210222u)]
    [InlineData("PUBLIC", true)]
    [InlineData("UsePrior", true)]
    [InlineData("DelCurrentBranch", true)]
    [InlineData("ManifestNoSave", false)]
    [InlineData("UseLocalCode", false)]
    [InlineData("GameCameraMaxDistance", 30f)]
    [InlineData("_FtpPath", null)]
    public void Defaults(string member, object? expected)
    {
        // The lookup finds public static properties and not fields. Turning a listed member into a
        // field makes this null, and the row then fails with a null reference.
        PropertyInfo property = typeof(AppConst).GetProperty(member, BindingFlags.Public | BindingFlags.Static)!;
        Assert.Equal(expected, property.GetValue(null));
    }

    [Fact]
    public void Time_Span_And_List_Defaults()
    {
        Assert.Equal(TimeSpan.FromSeconds(5), AppConst.ManifestSaveTime);
        Assert.Equal(TimeSpan.FromSeconds(3), AppConst.RemoteManifestSaveTime);
        Assert.Equal(TimeSpan.FromMinutes(15), AppConst.RemoteFreshTime);
        Assert.Equal(["Assets/Game/Editor/Resources", "Assets/Quorvel/Editor/Resources"], AppConst.AssetsPath);
        Assert.False(AppConst.UseResources);
        Assert.Equal(["\r\n", "\n"], Const.linesep);
        // An empty preamble means that text files written with this encoding start without a byte
        // order mark.
        Assert.Empty(Const.UTF8.GetPreamble());
    }

    /// <summary>
    /// The setter of IsPublishApk also writes LogEnable: assigning true turns logging off.
    /// LogEnable can still be assigned directly afterwards, and assigning false to IsPublishApk
    /// leaves it on.
    /// </summary>
    [Fact]
    public void LogEnable_Follows_Every_Assignment_Of_IsPublishApk()
    {
        Assert.True(AppConst.LogEnable);
        AppConst.IsPublishApk = true;
        Assert.False(AppConst.LogEnable);
        AppConst.LogEnable = true;
        AppConst.IsPublishApk = false;
        Assert.True(AppConst.LogEnable);
    }

    [Fact]
    public void GetFtpPath_Is_Fixed_At_Its_First_Call()
    {
        AppConfig.hotUpdateResIP = "http://hot.example";
        Assert.Equal("http://hot.example", AppConst.GetIP);

        // The first call joins the current address and "/Android" and keeps the result, so the
        // address has to be configured before it. GetIP reads the configuration each time and
        // therefore shows the later address.
        Assert.Equal("http://hot.example/Android", AppConst.GetFtpPath());
        AppConfig.hotUpdateResIP = "http://other.example";
        Assert.Equal("http://hot.example/Android", AppConst.GetFtpPath());
        Assert.Equal("http://other.example", AppConst.GetIP);
    }

    [Fact]
    public void Local_Addresses_Come_From_The_Packed_Settings_Once_They_Exist()
    {
        Assert.Equal("", AppConst.AccessInterfaceIp);
        Assert.Equal("", AppConst.HotUpdateIp);

        // The file appears after the properties were already read once, and no refill follows, so
        // a missing file must not be remembered as the final answer.
        Directory.CreateDirectory(Engine.Resources.RootFolder);
        // HotUpdateIp is read from the key spelled "hopUpdateIp". The spelling is part of the file
        // format, and changing it on one side loses the value.
        File.WriteAllText(Path.Combine(Engine.Resources.RootFolder, "BuildSettingsAsset.json"),
            """{"IsPublishApk":false,"accessInterfaceIp":"http://api.local","serverResIp":"http://res.local","hopUpdateIp":"http://hot.local"}""");

        Assert.Equal("http://api.local", AppConst.AccessInterfaceIp);
        Assert.Equal("http://res.local", AppConst.ServerResIp);
        Assert.Equal("http://hot.local", AppConst.HotUpdateIp);
    }

    [Fact]
    public void LocalDB_Gives_Defaults_For_Absent_Keys_And_Keeps_Values_Through_An_Abrupt_End()
    {
        Assert.Equal("", LocalDB.GetString("absent"));
        Assert.Equal(0, LocalDB.GetInt("absent"));
        Assert.Equal(2.5f, LocalDB.GetFloat("absent", 2.5f));
        Assert.Equal("d", LocalDB.GetString("absent", "d"));

        LocalDB.SetInt("count", 7);
        LocalDB.SetString("QUORVEL_EARTH_KEY", "earth");
        LocalDB.SetFloat("volume", 0.25f);
        // Closing without compaction stands in for a process that ends abruptly. The values read
        // below must come from what the setters had already stored.
        StoredSettings.Close(compact: false);

        Assert.Equal(7, LocalDB.GetInt("count"));
        Assert.Equal("earth", LocalDB.GetString("QUORVEL_EARTH_KEY"));
        Assert.Equal(0.25f, LocalDB.GetFloat("volume"));
        // The key exists but holds text, and reading it as an integer gives the default instead of
        // throwing.
        Assert.Equal(0, LocalDB.GetInt("QUORVEL_EARTH_KEY"));
        Assert.True(LocalDB.HasKey("count"));

        LocalDB.Delete("count");
        Assert.False(LocalDB.HasKey("count"));
    }

    [Fact]
    public void ClearDB_Removes_The_Keys_Of_Every_Part()
    {
        // This key is written past LocalDB, straight into the shared store, to show that ClearDB
        // does not limit itself to keys set through LocalDB.
        StoredSettings.SetString("Quorvel.currentLanguage", "English");
        LocalDB.SetInt("script.key", 1);

        LocalDB.ClearDB();

        Assert.False(StoredSettings.HasKey("Quorvel.currentLanguage"));
        Assert.False(LocalDB.HasKey("script.key"));
    }

    [Fact]
    public void Deployment_Settings_Are_Read_From_The_App_Folder_At_Start()
    {
        // No deployment file exists yet, and loading still leaves a usable Current. The second
        // load below reads the file afresh rather than keeping this result.
        DeploymentSettings.LoadAtStart();
        Assert.Equal("", DeploymentSettings.Current.AesIv);

        Directory.CreateDirectory(Folder.Combine("app"));
        File.WriteAllText(AppConst.DeploymentSettingsPath, """{"aesIv":"0102030405060708","rc4Key":"k"}""");
        DeploymentSettings.LoadAtStart();

        Assert.Equal("0102030405060708", DeploymentSettings.Current.AesIv);
        Assert.Equal("k", DeploymentSettings.Current.Rc4Key);
    }

    [Fact]
    public void Device_Helpers_Ask_The_Engine()
    {
        // Both helpers are compared with the live engine values, so the test does not depend on
        // the machine's folders or on its being online.
        Assert.Equal(Application.persistentDataPath, Utility.ExternalDataPath);
        Assert.Equal(Application.internetReachability != NetworkReachability.NotReachable, Utility.HasNetwork());
    }

    [Fact]
    public void Every_Table_Field_Set_To_Another_Value_Returns_To_Its_Default_When_The_Table_Is_Filled_Anew()
    {
        // Non-public fields are included to catch the backing fields of auto-properties. Constants
        // and read-only fields are left out because a refill cannot assign them.
        var fields = typeof(AppConst).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .ToArray();
        var defaults = fields.ToDictionary(f => f, f => f.GetValue(null));
        // Guards against a filter that finds too little and lets the test pass on nothing.
        // Contains is used because a backing field's name wraps the property name.
        Assert.Contains(fields, f => f.Name.Contains(nameof(AppConst.VerifyContentDigest), StringComparison.Ordinal));

        foreach (var field in fields)
        {
            field.SetValue(null, Changed(field.FieldType, defaults[field]));
            // A field that ignored the change would look restored later, so the change itself is
            // checked first.
            Assert.False(SameValue(defaults[field], field.GetValue(null)), field.Name + " did not take the changed value");
        }

        AppConst.Refill();

        // Names are collected before asserting, so one failing run reports the whole list of
        // fields the refill missed.
        var kept = fields.Where(f => !SameValue(defaults[f], f.GetValue(null))).Select(f => f.Name).ToArray();
        Assert.True(kept.Length == 0, "kept their changed value: " + string.Join(", ", kept));
    }

    /// <summary>
    /// Gives a value that differs from the default, for example 3 becomes 4 and true becomes false.
    /// Lists are copied, since adding to the original would also alter the saved default. The
    /// string case for null must precede the general one, because GetUninitializedObject rejects
    /// strings. An unlisted type throws, so a new kind of table field forces a decision here.
    /// </summary>
    private static object? Changed(Type type, object? value) => value switch
    {
        string text => text + "~changed",
        bool flag => !flag,
        int number => number + 1,
        uint number => number + 1,
        long number => number + 1,
        float number => number + 1f,
        TimeSpan span => span + TimeSpan.FromSeconds(1),
        List<string> list => new List<string>(list) { "changed" },
        null when type == typeof(string) => "changed",
        null => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type),
        _ => throw new InvalidOperationException($"no other value is known for a {type} field: add one here"),
    };

    /// <summary>
    /// Lists are compared by content and order, because a refill may create a new list with equal
    /// items. Other values, and a list against null, go through Equals.
    /// </summary>
    private static bool SameValue(object? a, object? b) =>
        a is List<string> x && b is List<string> y ? x.SequenceEqual(y) : Equals(a, b);
}
