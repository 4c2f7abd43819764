using System.Reflection;
using Engine;
using Engine.UI;
using Platform.Lua;

namespace Framework.Foundation;

/// <summary>What the scripts reach of the engine-type extensions and the scene-object tools.</summary>
/// <remarks>
/// The extensions act as methods of the engine objects. Of the scene-object tools only two are script-visible, and
/// both through the engine objects: <c>go:AddChild(obj)</c> (reset and activate) and <c>transform:DestroyChildren()</c>
/// (deferred), which win over the extensions of the same names. A camera's <c>WorldToScreenPoint</c> answers both the
/// engine's vector form and the three-number form with two results; a rectangle's <c>Reset</c> is the anchored one.
/// </remarks>
internal static class ToolsExposure
{
    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.Static;

    internal static void AddTo(LuaTypeRegistry registry)
    {
        var outFloat = typeof(float).MakeByRefType();
        registry.Add(typeof(VessaExtension), typeof(GameTool))
            .Route(typeof(GameObject), "AddChild", Method(typeof(GameTool), "AddChild", typeof(GameObject), typeof(GameObject), typeof(int)))
            .Route(typeof(Transform), "DestroyChildren", Method(typeof(GameTool), "DestroyChildren", typeof(Transform)))
            .Route(typeof(RectTransform), "Reset", Method(typeof(VessaExtension), "Reset", typeof(RectTransform)))
            .Route(typeof(Camera), "WorldToScreenPoint",
                Method(typeof(VessaExtension), "WorldToScreenPoint", typeof(Camera), typeof(float), typeof(float), typeof(float), outFloat, outFloat),
                Method(typeof(VessaExtension), "WorldToScreenPoint", typeof(Camera), typeof(Vector3)))
            .Hide(typeof(GameTool), typeof(GameTool).GetMembers(Statics).Select(m => m.Name).Distinct().ToArray());
    }

    private static MethodInfo Method(Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, Statics, parameters)
        ?? throw new MissingMethodException(type.Name, name);
}
