namespace Framework.Foundation;

/// <summary>Marks a row member that <see cref="TableHelper.getString{T}"/> does not write; the reader ignores the mark.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TableNotStoredAttribute : Attribute
{
}
