using System.Globalization;
using Engine;
using Framework.Foundation;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>A numbered area: anything entering or leaving its volume calls the scripts' "OnTriggerEnter" or
/// "OnTriggerExit" with the area's number.</summary>
/// <remarks>
/// The number is the object's name read as a decimal integer. The functions are looked up when first needed and
/// again after the scripts restart; without a Lua engine or the global, the event is dropped. Main thread only.
/// </remarks>
public sealed class TriggerArea : Behaviour
{
    internal const string EnterName = "OnTriggerEnter";
    internal const string ExitName = "OnTriggerExit";

    private readonly LuaGlobalCache<LuaFunction> _triggerEnterFunc = new(EnterName);
    private readonly LuaGlobalCache<LuaFunction> _triggerExitFunc = new(ExitName);

    /// <summary>The area number, 0 when the name is not a decimal integer.</summary>
    internal int id { get; private set; }

    /// <summary>The area's volume, for the scripts.</summary>
    public BoxCollider? box;

    protected override void Awake()
    {
        if (box == null)
        {
            box = GetComponent<BoxCollider>();
        }

        if (int.TryParse(gameObject.name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            id = number;
        }
        else
        {
            Logger.LogError("TriggerArea: the object name \"" + gameObject.name + "\" is not a decimal integer; the area number stays 0");
        }
    }

    protected override void OnTriggerEnter(Collider other) => _triggerEnterFunc.Get()?.Call(id);

    protected override void OnTriggerExit(Collider other) => _triggerExitFunc.Get()?.Call(id);

    protected override void OnDestroy()
    {
        _triggerEnterFunc.Drop();
        _triggerExitFunc.Drop();
    }
}
