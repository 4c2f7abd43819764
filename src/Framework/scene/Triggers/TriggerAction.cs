using Engine;

namespace Framework.Scenes;

/// <summary>A data tag the scripts read from an object: an action name and its parameter.</summary>
public sealed class TriggerAction : Behaviour
{
    public string actionName { get; set; } = string.Empty;

    public string actionParam { get; set; } = string.Empty;
}
