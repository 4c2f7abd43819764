/*
 * Exercises the manager's file-level reads: raw bytes in native memory, text, Lua strings, path
 * lookup and pending download sizes. A test describes its content with a ContentKit, starts a
 * manager over it through ManagerWorld and checks the answers directly. The placement of a file
 * decides whether it has a local copy, a packaged copy or neither. xUnit creates a new instance
 * for each test, so a test owns its world, and Dispose tears it down.
 */
using System.Text;
using Framework.Foundation;
using Framework.Resources;
using KeraLua;
using Platform.Native;

namespace Framework.Tests.ResourceManagement;

public sealed class FileReadTests : IDisposable
{
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The accented letter takes two bytes in UTF-8, so a wrong encoding or a length counted in
    /// characters would show up in the text checks.
    /// </summary>
    private static ContentKit Scripts() => new ContentKit()
        .Plain("launch.lua", "print('héllo')")
        .Plain("empty.txt", "")
        .Plain("packed.lua", "return 'packed'", Placement.Packaged)
        .Plain("absent.lua", "return 0", Placement.Missing)
        .Plain("ui_main_prefab", new string('x', 5000));

    [Fact]
    public void Reads_Lower_Case_The_Name_And_Return_The_File_In_Native_Memory_Or_As_Text()
    {
        var manager = _world.Start(Scripts());

        var view = manager.LoadDataFromFile("Launch.lua");
        try
        {
            Assert.Equal("print('héllo')", Encoding.UTF8.GetString(view.AsSpan()));
        }
        finally
        {
            // The view is native memory that the garbage collector does not reclaim, so it is
            // freed even when the assertion throws.
            FileStreamNI.FreeFileData(ref view);
        }

        Assert.Equal("print('héllo')", manager.LoadStringFromFile("LAUNCH.LUA"));
        Assert.Equal("return 'packed'", manager.LoadStringFromFile("packed.lua"));
        Assert.Null(manager.GetPath("never.lua"));
        Assert.Equal("launch.lua", manager.GetPath("Launch.lua"));
        // GetPath has just resolved this mixed-case spelling, while GetABName throws for it.
        Assert.Throws<Exception>(() => manager.GetABName("Launch.lua"));
    }

    [Fact]
    public void Missing_And_Empty_Files_Give_The_Empty_Results()
    {
        var manager = _world.Start(Scripts());
        using var lua = new Lua();

        // An unknown name and an empty file look the same to the caller: a null view or an empty
        // string.
        Assert.True(manager.LoadDataFromFile("never.lua").IsNull());
        Assert.True(manager.LoadDataFromFile("empty.txt").IsNull());
        Assert.Equal(string.Empty, manager.LoadStringFromFile("never.lua"));
        Assert.Equal(string.Empty, manager.LoadStringFromFile("empty.txt"));
        Assert.True(manager.LoadLuaStringFromFile(lua.Handle, "never.lua").IsNull());
    }

    [Fact]
    public void A_File_Neither_Downloaded_Nor_Packaged_Fails_The_Read()
    {
        var manager = _world.Start(Scripts());

        // Unlike an unknown name, this file is listed in the content but has no copy to read, so
        // the read throws instead of returning an empty string.
        var error = Assert.Throws<Exception>(() => manager.LoadStringFromFile("absent.lua"));

        Assert.StartsWith("StreamAssets must contain absent.lua with longName ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_Downloaded_Copy_Wins_Over_The_Packaged_One()
    {
        var kit = Scripts();
        var manager = _world.Start(kit);
        string longName = kit.Meta("packed.lua").GetLongName();

        Assert.Equal(AppConst.StreamABPath + "/" + longName, manager.GetFullPath("packed.lua"));
        // Deliver supplies the local copy; Finish then raises the events by which the manager
        // learns of it, and the path moves from the packaged folder to the local one.
        kit.Deliver("packed.lua");
        _world.Downloads.Finish("packed.lua");

        Assert.Equal(AppConst.ABPath + "/common/" + longName, manager.GetFullPath("packed.lua"));
    }

    [Fact]
    public void Script_Text_Goes_Straight_Into_A_Lua_String()
    {
        var manager = _world.Start(Scripts());
        using var lua = new Lua { Encoding = Encoding.UTF8 };

        var view = manager.LoadLuaStringFromFile(lua.Handle, "launch.lua");
        // The pointer is pushed on the same Lua state that loaded the script.
        Pomix.lua_pushtstr(lua.Handle, view.pointer);

        Assert.False(view.IsNull());
        Assert.Equal("print('héllo')", lua.ToString(-1));
    }

    [Fact]
    public void Pending_Download_Size_Counts_The_Missing_Bundle_And_Dependencies_Once()
    {
        var kit = new ContentKit()
            .Templates("page_ab", Placement.Missing, "assets/page/page.prefab")
            .Templates("dep1_ab", Placement.Missing, "assets/dep1/one.prefab")
            .Templates("dep2_ab", Placement.Local, "assets/dep2/two.prefab")
            .Depends("page_ab", "dep1_ab", "dep2_ab");
        var manager = _world.Start(kit);

        // Both missing bundles are summed; dep2_ab is local and adds nothing, which is also why
        // two.prefab gives 0.
        Assert.Equal(kit.Meta("page_ab").len + kit.Meta("dep1_ab").len, manager.GetDownSize("page.prefab"));
        Assert.Equal(0, manager.GetDownSize("two.prefab"));
        Assert.Throws<Exception>(() => manager.GetDownSize("Page.prefab"));
    }

    [Theory]
    [InlineData("abcdef", "tuv012")]
    [InlineData("", "aaa000")]
    public void Device_Nickname_Is_Three_Letters_And_Three_Digits(string id, string expected)
    {
        Assert.Equal(expected, ResourceManager.Nickname(id));
    }

    [Fact]
    public void Size_Text_Names_The_Bundle_With_Dots_As_Underscores_In_Whole_KiB()
    {
        var manager = _world.Start(Scripts());

        // The name becomes ui_main_prefab, whose 5000 bytes are 4.88 KiB, cut to 4.
        Assert.Equal("4", manager.GetDLoadingManagerObject("UI.Main.prefab"));
    }
}
