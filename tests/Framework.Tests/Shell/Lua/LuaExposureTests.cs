/*
 * Checks which .NET types and members Lua code can reach through the CS table, and under which
 * names. Most tests start an engine through their own LuaEngineFixture, evaluate a short Lua chunk
 * and compare the value it returns. The two that need no Lua work on the type registry itself: one
 * reads the shared LuaExposure.Registry, the other fills a registry of its own. The engine is
 * started before the first Eval, since the chunks run in its environment.
 */
using Framework.Shell;

namespace Framework.Tests.Shell.Lua;

public class LuaExposureTests
{
    [Theory]
    [InlineData("CS.Engine.GameObject")]
    [InlineData("CS.Engine.Vector3")]
    [InlineData("CS.Engine.Time")]
    [InlineData("CS.Framework.Foundation.Logger")]
    [InlineData("CS.Framework.Foundation.AppConst")]
    [InlineData("CS.Framework.Foundation.LocalDB")]
    [InlineData("CS.Framework.Shell.LuaEngine")]
    [InlineData("CS.Engine.UI.Button")]
    [InlineData("CS.Engine.UI.RectTransform")]
    [InlineData("CS.Framework.Shell.LuaUIComponent")]
    [InlineData("CS.Framework.Resources.ResourceManager")]
    [InlineData("CS.Framework.Resources.ResHandle")]
    [InlineData("CS.Framework.Resources.LoadType")]
    [InlineData("CS.Framework.Cameras.GliskProxy")]
    [InlineData("CS.Framework.Cameras.CCameraProxy")]
    [InlineData("CS.Framework.Cameras.CameraCommonArgs")]
    [InlineData("CS.Framework.Cameras.JoystickController")]
    [InlineData("CS.Platform.Gestures.Gesture")]
    [InlineData("CS.Platform.Gestures.SwipeDirection")]
    public void Script_Visible_Classes_Resolve(string name)
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        // The name is pasted into the chunk as an expression, so each case must be a valid Lua
        // path. A class that resolves shows up in Lua as a table, and a missing last segment would
        // give "nil" instead.
        Assert.Equal("table", f.Eval($"return type({name})"));
    }

    [Theory]
    [InlineData("CS.Engine.FrameHost")]
    [InlineData("CS.Framework.Shell.ErrorSystem")]
    [InlineData("CS.Engine.WebRequest")]
    [InlineData("CS.Engine.AssetBundle")]
    [InlineData("CS.Engine.EngineFolders")]
    [InlineData("CS.Framework.Resources.FileStreamNI")]
    [InlineData("CS.Framework.Foundation.DeploymentSettings")]
    [InlineData("CS.Engine.InjectedInput")]
    [InlineData("CS.Framework.Cameras.GliskController")]
    [InlineData("CS.Framework.Cameras.CameraNormalArgs")]
    [InlineData("CS.Platform.Gestures.TouchGestures")]
    [InlineData("CS.Engine.NullAudio")]
    [InlineData("CS.Engine.Audio")]
    [InlineData("CS.Framework.Scenes.SoundPlayer")]
    [InlineData("CS.Framework.Scenes.EffectNotifyer")]
    public void Plumbing_And_Unconfined_File_Or_Network_Classes_Stay_Hidden(string name)
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        // Indexing through a missing parent raises a Lua error, and pcall turns that into ok =
        // false, which the chunk reports as 'nil'. A hidden namespace and a hidden class therefore
        // give the same answer, while a class that does resolve returns 'table' and fails the
        // test.
        Assert.Equal("nil", f.Eval($"local ok, v = pcall(function() return {name} end) return ok and type(v) or 'nil'"));
    }

    [Theory]
    [InlineData("CS.Engine.Resources.RootFolder")]
    [InlineData("CS.Engine.SceneManager.LoadSceneFromFile")]
    [InlineData("CS.Engine.Application.AllowOpenUrl")]
    [InlineData("CS.Engine.Input.Source")]
    public void Program_Switches_And_File_Loads_Of_Exposed_Classes_Are_Hidden(string member)
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        // There is no pcall here on purpose of the check: the owning class has to be reachable,
        // because indexing a nil class would raise an error instead of returning "nil".
        Assert.Equal("nil", f.Eval($"return type({member})"));
        // This is the control: an ordinary member of an exposed class still reads as a string, so
        // the "nil" above comes from hiding that one member and not from a CS table that answers
        // nothing.
        Assert.Equal("string", f.Eval("return type(CS.Engine.Application.persistentDataPath)"));
    }

    [Fact]
    public void Scripts_Build_The_Form_They_Post()
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();

        // IsType wants exactly Engine.WebForm, so the object has to come back from Lua as the .NET
        // instance and not as a table or wrapper. The second field passes a Lua integer, which
        // must end up in the body as the text "3".
        var form = Assert.IsType<Engine.WebForm>(f.Eval(
            "local form = CS.Engine.WebForm() form:AddField('name', 'a b') form:AddField('count', 3) return form"));

        // Fields keep the order in which they were added, and the space in 'a b' is written as %20
        // rather than as a plus sign.
        Assert.Equal("name=a%20b&count=3", System.Text.Encoding.UTF8.GetString(form.data));
        Assert.Equal("application/x-www-form-urlencoded", form.contentType);
    }

    [Fact]
    public void Singleton_Statics_Come_Through_The_Generic_Base()
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        // One expression covers a static method, a static property and an instance method called
        // on its result. Lua's "and" stops at a false HasInstance, so Instance is read only when
        // an engine exists.
        Assert.Equal(true, f.Eval("local E = CS.Framework.Shell.LuaEngine return E.HasInstance() and E.Instance:GetEnv() ~= nil"));
    }
}

/// <summary>Content written against the classes' documented names runs: bare names beside the project's namespaces.</summary>
public class DocumentedNameTests
{
    [Theory]
    [InlineData("CS.ResourceManager", "CS.Framework.Resources.ResourceManager")]
    [InlineData("CS.LuaEngine", "CS.Framework.Shell.LuaEngine")]
    [InlineData("CS.AppConst", "CS.Framework.Foundation.AppConst")]
    [InlineData("CS.MultiLanguageManager", "CS.Framework.Resources.MultiLanguageManager")]
    [InlineData("CS.MultiLanguageNation.TMPSetting", "CS.Framework.Resources.MultiLanguageNation.TMPSetting")]
    [InlineData("CS.Singleton", "CS.Framework.Foundation.Singleton")]
    [InlineData("CS.SoundController", "CS.Framework.Scenes.SoundController")]
    [InlineData("CS.Quorvel.SimpleCurve", "CS.Framework.Scenes.SimpleCurve")]
    [InlineData("CS.Quorvel.ParticleSystemDuration", "CS.Framework.Scenes.ParticleSystemDuration")]
    [InlineData("CS.TriggerAreaEnter", "CS.Framework.Scenes.TriggerAreaEnter")]
    public void A_Framework_Class_Answers_To_Its_Documented_Name_As_The_Same_Class(string documented, string own)
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        // The nil check comes first because rawequal(nil, nil) is true, so two missing names would
        // otherwise pass. rawequal ignores metamethods, so both names must yield the very same
        // table, not two equal wrappers.
        Assert.Equal(true, f.Eval($"return {documented} ~= nil and rawequal({documented}, {own})"));
    }

    [Fact]
    public void Every_Registered_Framework_Class_Has_A_Documented_Name_And_Engine_Classes_Keep_Theirs()
    {
        var registry = LuaExposure.Registry;
        var aliased = registry.Aliases.Select(a => a.Type).ToHashSet();
        // Nested types are left out because they are reached through their declaring type, as in
        // CS.MultiLanguageNation.TMPSetting. The filter reads Namespace without a null check, so a
        // registered top-level type needs a namespace.
        var missing = registry.Types.Where(t => t.DeclaringType is null && t.Namespace!.StartsWith("Framework", StringComparison.Ordinal) && !aliased.Contains(t));
        Assert.Empty(missing);
        Assert.DoesNotContain(registry.Aliases, a => a.Type.Namespace!.StartsWith("Engine", StringComparison.Ordinal));
        // An engine class resolves only with its namespace, so the bare name must find nothing.
        Assert.Null(registry.Resolve("GameObject"));
    }

    [Theory]
    [InlineData("Framework")]
    [InlineData("Engine")]
    public void An_Alias_Cannot_Take_A_Name_In_Use(string name)
    {
        // A separate registry keeps these aliases out of the shared one. Its three types bring the
        // root names Engine and Framework into use, which the two cases then try to take.
        var registry = new Platform.Lua.LuaTypeRegistry().Add(typeof(Engine.GameObject), typeof(Framework.Foundation.Logger), typeof(Framework.Foundation.AppConst));
        registry.Alias(typeof(Framework.Foundation.Logger), "Logger");
        // "Logger" already stands for another type, so a second type cannot claim it.
        Assert.Throws<ArgumentException>(() => registry.Alias(typeof(Framework.Foundation.AppConst), "Logger"));
        Assert.Throws<ArgumentException>(() => registry.Alias(typeof(Framework.Foundation.AppConst), name));
        // "Res" is a free name, but ResourceManager was not added to this registry, and an alias
        // needs a registered type.
        Assert.Throws<ArgumentException>(() => registry.Alias(typeof(Framework.Resources.ResourceManager), "Res"));
    }
}
