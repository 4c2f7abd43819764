using System.Collections.Concurrent;
using System.Reflection;

namespace Framework.Foundation;

/// <summary>The columns a row type offers a table: its public read-write properties, then its public writable
/// fields, each in declaration order, whose type is text, a 32-bit integer, a 32-bit float or a class.</summary>
/// <remarks>Members of any other type are not columns. The lists are built once per row type; thread-safe.</remarks>
internal static class TableColumns
{
    private static readonly ConcurrentDictionary<Type, TableColumn[]> s_columns = new();

    public static TableColumn[] Of(Type rowType) => s_columns.GetOrAdd(rowType, Build);

    private static TableColumn[] Build(Type rowType)
    {
        var properties = rowType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetGetMethod() != null && p.GetSetMethod() != null)
            .OrderBy(p => p.MetadataToken)
            .Select(p => Column(p, p.PropertyType, p.GetValue, p.SetValue));
        var fields = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .OrderBy(f => f.MetadataToken)
            .Select(f => Column(f, f.FieldType, f.GetValue, f.SetValue));
        return properties.Concat(fields).OfType<TableColumn>().ToArray();
    }

    private static TableColumn? Column(MemberInfo member, Type type, Func<object?, object?> get, Action<object?, object?> set)
    {
        TableCellKind? kind = type == typeof(string) ? TableCellKind.Text
            : type == typeof(int) ? TableCellKind.Integer
            : type == typeof(float) ? TableCellKind.Float
            : type.IsClass || type.IsInterface ? TableCellKind.Object
            : null;
        return kind == null
            ? null
            : new TableColumn(member.Name, kind.Value, member.IsDefined(typeof(TableNotStoredAttribute), true), get, set);
    }
}

/// <summary>What a cell of a column holds.</summary>
internal enum TableCellKind
{
    Text,
    Integer,
    Float,
    Object,
}

/// <summary>One column of a row type: its name, kind, not-stored mark and accessors.</summary>
internal sealed record TableColumn(string Name, TableCellKind Kind, bool NotStored, Func<object?, object?> Get, Action<object?, object?> Set);
