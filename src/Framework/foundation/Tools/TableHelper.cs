using System.Globalization;
using System.Reflection;
using System.Text;

namespace Framework.Foundation;

/// <summary>Reads a tab-separated text table into typed rows and writes rows back.</summary>
/// <remarks>
/// The first non-empty line names the columns; each further non-empty line is one row whose cells fill the row
/// type's members of the same names (see <see cref="TableColumns"/>). Cells hold no tabs or line ends; there is no
/// quoting. Object cells name a class registered in <see cref="TableValueClasses"/>. Main thread only (the errors
/// are logged).
/// </remarks>
public sealed class TableHelper
{
    /// <summary>The rows of <paramref name="text"/>; null, with the error "Failed to read table file:", when the text
    /// has no non-empty line.</summary>
    /// <remarks>A duplicate column name is reported and its first position kept. A line that fails to read (too few
    /// cells, a number that does not parse, a member that refuses the value) is reported with its number and text and
    /// leaves its slot empty.</remarks>
    public static Table<T>? getTable<T>(string? text)
        where T : class, new()
    {
        var lines = SplitLines(text);
        if (lines.Count == 0)
        {
            Logger.LogError("Failed to read table file:");
            return null;
        }

        var table = new Table<T>(lines.Count - 1);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        string[] header = lines[0].Split('\t');
        for (int i = 0; i < header.Length; i++)
        {
            if (!index.TryAdd(header[i], i))
            {
                Logger.LogError("Table already have key:" + header[i]);
            }
        }

        var columns = TableColumns.Of(typeof(T)).Where(c => index.ContainsKey(c.Name)).ToArray();
        for (int i = 1; i < lines.Count; i++)
        {
            try
            {
                table.lines[i - 1] = ReadRow<T>(lines[i].Split('\t'), columns, index);
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException
                or ArgumentException or InvalidCastException or TargetInvocationException)
            {
                Logger.LogError("Table parse error at line " + i.ToString(CultureInfo.InvariantCulture) + ":" + lines[i]);
            }
        }

        return table;
    }

    /// <summary>The table as text: the header of the row type's stored columns, then one line per non-empty slot,
    /// cells separated by tabs and lines by "\n", with no line end after the last line.</summary>
    /// <exception cref="InvalidOperationException">The row type has no stored column.</exception>
    public static string getString<T>(Table<T> table)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(table);
        var columns = TableColumns.Of(typeof(T)).Where(c => !c.NotStored).ToArray();
        if (columns.Length == 0)
        {
            throw new InvalidOperationException($"{typeof(T).Name} has no column to write");
        }

        var text = new StringBuilder();
        text.AppendJoin('\t', columns.Select(c => c.Name)).Append('\n');
        foreach (var row in table.lines)
        {
            if (row == null)
            {
                continue;
            }

            foreach (var column in columns)
            {
                text.Append(CellText(column.Get(row))).Append('\t');
            }

            text[^1] = '\n';
        }

        text.Length--;
        return text.ToString();
    }

    private static List<string> SplitLines(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        return text.Replace("\r\n", "\n", StringComparison.Ordinal)
            .Replace("\n\r", "\n", StringComparison.Ordinal)
            .Split('\n', '\r')
            .Where(l => l.Length > 0)
            .ToList();
    }

    private static T ReadRow<T>(string[] cells, TableColumn[] columns, Dictionary<string, int> index)
        where T : class, new()
    {
        var row = new T();
        foreach (var column in columns)
        {
            string cell = cells[index[column.Name]];
            switch (column.Kind)
            {
                case TableCellKind.Text:
                    column.Set(row, cell);
                    break;
                case TableCellKind.Integer:
                    column.Set(row, cell.Length == 0 ? 0 : int.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture));
                    break;
                case TableCellKind.Float:
                    column.Set(row, cell.Length == 0 ? 0f : float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture));
                    break;
                default:
                    if (TryCreateCellObject(cell, row, out var value))
                    {
                        column.Set(row, value);
                    }

                    break;
            }
        }

        return row;
    }

    /// <summary>The object a cell names, told its row; false when the cell names no registered class.</summary>
    /// <exception cref="FormatException">The class's constructor or its <c>init</c> threw: the line fails, not the table.</exception>
    private static bool TryCreateCellObject(string cell, object row, out object? value)
    {
        try
        {
            if (!TableValueClasses.TryCreate(cell, out value))
            {
                return false;
            }

            (value as TableObjBase)?.init(row);
            return true;
        }
        catch (Exception e)
        {
            throw new FormatException("the object of cell \"" + cell + "\" could not be made: " + e.Message, e);
        }
    }

    private static string CellText(object? value) => value switch
    {
        null => string.Empty,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
