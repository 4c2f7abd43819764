// A component in the global namespace, whose full name begins with "UI" like the view classes of older code.
#pragma warning disable CA1050
public sealed class UIPanel : Engine.Behaviour
{
}
#pragma warning restore CA1050
