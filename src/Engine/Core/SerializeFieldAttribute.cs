namespace Engine;

/// <summary>Marks a private field as part of a component's stored state: templates load it and cloning copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
