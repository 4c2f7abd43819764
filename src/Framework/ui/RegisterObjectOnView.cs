using Engine;

namespace Framework.UI;

/// <summary>An object of a view that the scripts may look up by name; an empty name means the object's own.</summary>
[Serializable]
public class RegisterObjectOnView
{
#pragma warning disable CA1051, SA1401 // Template records: the view's inspector fields.
    public string m_name = string.Empty;

    public GameObject? m_gameobject;
#pragma warning restore CA1051, SA1401
}

/// <summary>A button of a view whose clicks call the Lua method named after the record followed by "OnClick".</summary>
[Serializable]
public class RegisterObjectClickOnView
{
#pragma warning disable CA1051, SA1401 // Template records: the view's inspector fields.
    public string m_name = string.Empty;

    public GameObject? m_gameobject;

    public bool m_playaudio = true;

    public bool m_ani = true;
#pragma warning restore CA1051, SA1401
}

/// <summary>A marker that templates may carry; it has no behaviour of its own.</summary>
public class SpriteAtlasLateBindingManager : Behaviour
{
}
