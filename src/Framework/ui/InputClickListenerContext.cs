using Engine;
using Engine.UI;
using Platform.Lua;

namespace Framework.UI;

/// <summary>Binds one button to the Lua method named after its registration followed by "OnClick".</summary>
/// <remarks>
/// The method gets the table and the clicked button. Binding replaces every listener that code added to the
/// button's click event; listeners stored in the template stay. A Lua error in the method is logged by the click
/// dispatch and the binding stays. Main thread only.
/// </remarks>
public class InputClickListenerContext : InputEventListenerContext
{
    private readonly bool m_ani;
    private readonly string method_name;
    private readonly LuaTable? m_luaTable;
    private readonly GameObject? m_OwnerGO;

    public InputClickListenerContext(LuaTable? target, string name, GameObject? sceneObject, AudioClip? audio, bool playAudio, bool ani, bool first)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_gameobject = sceneObject;
        m_OwnerGO = sceneObject;
        m_ani = ani;
        method_name = name + "OnClick";
        m_luaTable = target;
        Audio = audio;
        PlayAudio = playAudio;
        AddListener(first);
    }

    /// <summary>The name of the Lua method that a click calls.</summary>
    public string MethodName => method_name;

    /// <summary>The registration's press-animation flag; stored only.</summary>
    public bool Animated => m_ani;

    /// <summary>The click sound given at construction; the binding plays none.</summary>
    public AudioClip? Audio { get; }

    /// <summary>The registration's click-sound flag; stored only.</summary>
    public bool PlayAudio { get; }

    public override void AddListener(bool first)
    {
        if (m_OwnerGO == null || !m_OwnerGO.TryGetComponent<Button>(out var button))
        {
            return;
        }

        button.onClick.RemoveAllListeners();
        var table = m_luaTable;
        var method = method_name;
        button.onClick.AddListener(() => _callLuaMethod(table, method, button));
    }

    /// <summary>Leaves the button's listener in place: the next binding of the button replaces it.</summary>
    public override void RemoveListener()
    {
    }

    public override void Dispose() => base.Dispose();
}
