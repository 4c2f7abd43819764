/*
 * Checks which .NET types and members Lua scripts can reach. Scripts run in a LuaFixture, where
 * paths under CS resolve through a LuaTypeRegistry; unregistered names fail with a logged error,
 * and objects of unregistered types show nil for their members. The later class gives the registry
 * aliases and hidden members, then checks them from a script and through the text lines of
 * LuaSurface.Describe.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>"CS" reaches only registered types; everything else stays out of the scripts' hands.</summary>
public class AllowListTests
{
    [Theory]
    [InlineData("CS.System.IO.File")]
    [InlineData("CS.System.Diagnostics.Process")]
    [InlineData("CS.System.Reflection.Assembly")]
    [InlineData("CS.System.Type")]
    [InlineData("CS.System.Activator")]
    [InlineData("CS.System.Environment")]
    [InlineData("CS.System.Net.Sockets.Socket")]
    [InlineData("CS.Platform.Lua.LuaEnv")]
    public void Unregistered_Names_Resolve_To_Nil_And_Are_Logged(string name)
    {
        // Supplies the log that is searched below, so it is started before the fixture runs the
        // script.
        using var host = Engine.FrameHost.Start();
        using var f = new LuaFixture();
        var result = f.Run($"local ok, v = pcall(function() return {name} end) return ok, v");
        // Both outcomes count as unresolved: nil when the last name is missing, or an error text
        // from pcall when an earlier part is nil and Lua tries to index it.
        Assert.True(result[1] is null or string, "the name must not resolve to a class");
        Assert.Contains(host.Log.Entries, e => e.Level == Engine.LogLevel.Error && e.Text.Contains("no such class or namespace", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(typeof(File))]
    [InlineData(typeof(System.Diagnostics.Process))]
    [InlineData(typeof(System.Reflection.Assembly))]
    [InlineData(typeof(Type))]
    [InlineData(typeof(System.Threading.Thread))]
    [InlineData(typeof(System.Runtime.InteropServices.Marshal))]
    [InlineData(typeof(object))]
    public void The_Registry_Refuses_Dangerous_Types(Type type)
    {
        // The refusal happens at registration, so host code cannot expose these types by adding
        // them. Even object is refused.
        Assert.Throws<ArgumentException>(() => new LuaTypeRegistry().Add(type));
    }

    [Fact]
    public void An_Object_Of_An_Unregistered_Type_Is_Opaque()
    {
        using var f = new LuaFixture();
        // The probe reads the members without calling them; an opaque object must give nil for
        // each, not raise an error.
        var probe = (LuaFunction)f.Eval("return function(o) return o.FullName, o.Assembly, o.GetType end")!;
        Assert.Equal(new object?[] { null, null, null }, probe.Call(typeof(string)));
        // Sample is reachable from scripts, yet GetType, which it inherits from object, stays
        // hidden.
        Assert.Null(((LuaFunction)f.Eval("return function(o) return o.GetType end")!).Call(new Sample())[0]);
    }

    [Fact]
    public void Typeof_Gives_An_Opaque_Type_That_Type_Parameters_Accept()
    {
        using var f = new LuaFixture();
        // The type object still gives its full name through tostring, while reflection members
        // such as Assembly read as nil.
        Assert.Equal("Platform.Tests.Lua.Sample", f.Eval("return tostring(typeof(CS.Platform.Tests.Lua.Sample))"));
        Assert.Null(f.Eval("return typeof(CS.Platform.Tests.Lua.Sample).Assembly"));
    }

    [Fact]
    public void Namespaces_And_Generic_Classes_Resolve_Through_The_Registry()
    {
        using var f = new LuaFixture();
        // Calling the generic class with a type argument yields the closed class. Indexing keeps
        // .NET's zero base, so after adding 3 and 4, l[1] is 4, and #l equals Count.
        var r = f.Run("""
            local List = CS.System.Collections.Generic.List(CS.System.Int32)
            local l = List()
            l:Add(3) l:Add(4)
            return l.Count, l[1], #l, CS.System.Math.Max(2, 9)
            """);
        Assert.Equal(new object?[] { 2L, 4L, 2L, 9L }, r);
    }
}

/// <summary>Aliases give registered classes a second script name; the surface lists what scripts reach.</summary>
public class AliasAndSurfaceTests
{
    [Fact]
    public void An_Alias_With_A_Namespace_Reaches_The_Same_Class_Table()
    {
        // An alias may contain a namespace, which then appears as a table under CS, or be a single
        // name directly under CS.
        using var f = new LuaFixture(r => r.Alias(typeof(Sample), "Core.Sample").Alias(typeof(Mode), "Mode"));
        // rawequal bypasses metamethods, so true means both names give the very same table and not
        // an equal copy.
        var r = f.Run("return rawequal(CS.Core.Sample, CS.Platform.Tests.Lua.Sample), CS.Core.Sample.Add(2, 3), CS.Mode.Auto, type(CS.Core)");
        Assert.Equal(new object?[] { true, 5L, 7L, "table" }, r);
    }

    [Fact]
    public void The_Surface_Lists_Visible_Members_And_Aliases_But_Not_Hidden_Ones_Or_System_Types()
    {
        // Throw is hidden and Sample aliased before the surface is described, because the listing
        // reflects the registry it is given.
        var registry = new LuaTypeRegistry().AddPlainTypes().Add(typeof(Sample), typeof(SampleBase), typeof(Mode))
            .Hide(typeof(Sample), nameof(Sample.Throw)).Alias(typeof(Sample), "Core.Sample");
        var surface = LuaSurface.Describe(registry);
        Assert.Contains("Platform.Tests.Lua.Sample: class", surface);
        Assert.Contains("Platform.Tests.Lua.Sample.Value: property Int32 get set", surface);
        Assert.Contains("Platform.Tests.Lua.Sample.Add(Int32, Int32): static method Int32", surface);
        Assert.Contains("Platform.Tests.Lua.Sample.Changed: event System.Action<Int32>", surface);
        Assert.Contains("Platform.Tests.Lua.Mode.Auto: const field Platform.Tests.Lua.Mode", surface);
        Assert.Contains("alias CS.Core.Sample = Platform.Tests.Lua.Sample", surface);
        Assert.DoesNotContain(surface, l => l.Contains(".Secret:", StringComparison.Ordinal) || l.Contains(".Throw(", StringComparison.Ordinal));
        // System types and property accessors are left out of the listing; Value appears as a
        // property and not also as get_Value.
        Assert.DoesNotContain(surface, l => l.StartsWith("System.", StringComparison.Ordinal) || l.Contains(".get_Value", StringComparison.Ordinal));
        // The lines come in ordinal order, so the listing does not depend on registration order or
        // culture.
        Assert.Equal(surface.Order(StringComparer.Ordinal), surface);
    }
}
