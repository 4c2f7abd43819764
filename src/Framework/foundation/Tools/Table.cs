namespace Framework.Foundation;

/// <summary>The rows of a tab-separated table read by <see cref="TableHelper.getTable{T}"/>.</summary>
/// <typeparam name="T">The row type.</typeparam>
public sealed class Table<T>
    where T : class
{
    /// <summary>One slot per data line of the text, in text order; a line that failed to read leaves its slot null.</summary>
    public T?[] lines;

    public Table(int count) => lines = new T?[count];
}
