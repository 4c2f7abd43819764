using Engine;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>A data tag the scripts read from an object: an action name and its parameter.</summary>
public sealed class TriggerAction : Behaviour
{
    public string actionName = string.Empty;

    public string actionParam = string.Empty;
}
