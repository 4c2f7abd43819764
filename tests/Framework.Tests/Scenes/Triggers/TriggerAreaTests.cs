/*
 * Moves colliders through trigger areas in a stepped engine world and checks what reaches the Lua
 * scripts. Start runs a launch script whose globals append to a Lua table, Area and Walker place
 * the colliders, and Calls reads the table back as one comma-joined string. Positions are set
 * directly, so a move shows up as an event only after Steps has run frames. The last test listens
 * to the C# event of TriggerAreaEnter instead and starts no scripts.
 */
using Engine;
using Framework.Scenes;
using Framework.Tests.Shell.Lua;

namespace Framework.Tests.Scenes.Triggers;

/// <summary>Numbered areas call the scripts' enter and exit globals with their number; an entering area raises its
/// event; the lookups follow the scripts across a restart.</summary>
public sealed class TriggerAreaTests : IDisposable
{
    /// <summary>
    /// Appends at #calls + 1, so the record keeps the order of the calls. Running the script again
    /// makes a new, empty table, which the restart test relies on.
    /// </summary>
    private const string Recorder = """
        calls = {}
        OnTriggerEnter = function(id) calls[#calls + 1] = 'enter(' .. tostring(id) .. ')' end
        OnTriggerExit = function(id) calls[#calls + 1] = 'exit(' .. tostring(id) .. ')' end
        """;

    private readonly LuaEngineFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The "or {}" turns a missing table into an empty string instead of a Lua error.
    /// </summary>
    private string Calls => (string)_lua.Eval("return table.concat(calls or {}, ',')")!;

    private void Start(string launch = Recorder)
    {
        // The script has to be in place before the engine starts, since starting runs it.
        _lua.Scripts["launch.lua"] = launch;
        _lua.Engine.Start();
    }

    /// <summary>
    /// Name and collider are set before TriggerArea is added, because the area takes its id from
    /// the one and its box from the other.
    /// </summary>
    private static TriggerArea Area(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = true;
        return go.AddComponent<TriggerArea>();
    }

    private static GameObject Walker(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<CapsuleCollider>();
        return go;
    }

    /// <summary>
    /// Three frames of 0.05 s, so 0.15 s of engine time unless a test asks for more.
    /// </summary>
    private void Steps(int n = 3) => _lua.Host.StepFrames(n, 0.05f);

    [Fact]
    public void An_Area_Named_12_Calls_Enter_And_Exit_With_12()
    {
        Start();
        var area = Area("12", Vector3.zero);
        var walker = Walker("player", new Vector3(0f, 0f, -10f));
        // Steps once with the walker 10 units away, so that the later move is a crossing from
        // outside and not a start inside.
        Steps();

        walker.transform.position = Vector3.zero;
        Steps();
        Assert.Equal("enter(12)", Calls);
        walker.transform.position = new Vector3(0f, 0f, 10f);
        Steps();

        Assert.Equal("enter(12),exit(12)", Calls);
        Assert.Same(area.GetComponent<BoxCollider>(), area.box);
        Assert.Equal(12, area.id);
    }

    [Fact]
    public void Two_Colliders_Entering_One_After_The_Other_Give_Two_Calls()
    {
        Start();
        Area("7", Vector3.zero);
        var first = Walker("a", new Vector3(0f, 0f, -10f));
        var second = Walker("b", new Vector3(0f, 0f, -20f));
        Steps();

        first.transform.position = Vector3.zero;
        Steps();
        // The first walker is still inside when the second arrives, so a second call shows that
        // entries are counted per collider and not per occupied area.
        second.transform.position = new Vector3(0.2f, 0f, 0f);
        Steps();

        Assert.Equal("enter(7),enter(7)", Calls);
    }

    [Fact]
    public void A_Global_Defined_After_The_First_Event_Is_Found_At_The_Next()
    {
        // Only the table exists here, so the walker that starts inside causes an enter event that
        // finds no function and leaves no record. The exit function, defined while the engine
        // runs, must still be found.
        Start("calls = {}");
        Area("3", Vector3.zero);
        var walker = Walker("player", Vector3.zero);
        Steps();

        _lua.Eval("OnTriggerExit = function(id) calls[#calls + 1] = 'late(' .. id .. ')' end return 0");
        walker.transform.position = new Vector3(0f, 0f, 10f);
        Steps();

        Assert.Equal("late(3)", Calls);
    }

    [Theory]
    [InlineData("Area12")]
    [InlineData("1.5")]
    [InlineData("")]
    public void A_Name_That_Is_Not_A_Decimal_Integer_Is_An_Error_And_The_Number_Stays_0(string name)
    {
        Start();
        var area = Area(name, Vector3.zero);
        Walker("player", Vector3.zero);
        Steps();

        Assert.Equal(0, area.id);
        Assert.Contains(_lua.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("is not a decimal integer", StringComparison.Ordinal));
        // The error does not silence the area: it goes on calling the scripts with the number 0.
        Assert.Equal("enter(0)", Calls);
    }

    [Fact]
    public void A_Collider_Switched_Off_Inside_Gives_One_Exit()
    {
        Start();
        Area("5", Vector3.zero);
        var walker = Walker("player", Vector3.zero);
        Steps();

        // Switching the collider off inside the area counts as leaving, although its position has
        // not changed.
        walker.GetComponent<CapsuleCollider>()!.enabled = false;
        Steps();
        // Switched on and moved away before the next frame, so the walker is not seen inside
        // again; a repeated enter or exit would show in the final string.
        walker.GetComponent<CapsuleCollider>()!.enabled = true;
        walker.transform.position = new Vector3(0f, 0f, 10f);
        Steps();

        Assert.Equal("enter(5),exit(5)", Calls);
    }

    [Fact]
    public void Without_A_Lua_Engine_The_Events_Are_Dropped()
    {
        Area("9", Vector3.zero);
        Walker("player", Vector3.zero);

        Steps();

        // Start was not called, so the enter event meets no engine; this also shows that handling
        // the event did not create one.
        Assert.False(Framework.Shell.LuaEngine.HasInstance());
    }

    [Fact]
    public void After_A_Script_Only_Restart_The_New_Environments_Functions_Are_Called()
    {
        Start();
        Area("12", Vector3.zero);
        var walker = Walker("player", Vector3.zero);
        Steps();

        // The request is only noted here; the Update that follows carries it out without waiting
        // for a frame.
        _lua.Engine.RequestToRestart();
        _lua.Engine.Update();
        walker.transform.position = new Vector3(0f, 0f, 10f);
        Steps();

        // The earlier enter(12) went with the old environment's table, so only the exit is left. A
        // call into a function kept from the old environment would be missing here.
        Assert.Equal("exit(12)", Calls);
        Assert.DoesNotContain(_lua.Host.Log.Entries, e => e.Text.Contains("this lua env had disposed!", StringComparison.Ordinal));
    }

    [Fact]
    public void An_Entering_Area_Raises_Its_Event_With_Itself_Once_Per_Entry()
    {
        var go = new GameObject("door");
        go.AddComponent<BoxCollider>().isTrigger = true;
        var area = go.AddComponent<TriggerAreaEnter>();
        var raised = new List<TriggerAreaEnter>();
        // The list's own Add is the handler, so it records the area that was passed. Entering adds
        // one item and leaving adds none.
        area.luaOnTriggerEnter += raised.Add;
        var walker = Walker("player", new Vector3(0f, 0f, -10f));
        Steps();

        walker.transform.position = Vector3.zero;
        Steps();
        walker.transform.position = new Vector3(0f, 0f, -10f);
        Steps();

        Assert.Equal([area], raised);
    }
}
