using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>A listener stored with a template: call <see cref="method"/> on <see cref="target"/>, optionally with <see cref="arg"/>.</summary>
/// <remarks>
/// Templates write it as {"target": {"ref": id}, "method": "Name", "arg": value}. The method is looked up on the
/// target's own type (public instance methods taking no argument or one), never on a type named by the data.
/// </remarks>
[Serializable]
public sealed class PersistentCall
{
    public Object? target;

    public string method = string.Empty;

    /// <summary>A string, bool, double, engine object or null; converted to the method's parameter type when called.</summary>
    public object? arg;

    /// <summary>Calls the method; with no stored argument, a one-parameter method receives <paramref name="dynamicArg"/>.</summary>
    /// <returns>False when the target is gone or has no matching method.</returns>
    public bool Invoke(object? dynamicArg = null)
    {
        if (target == null || string.IsNullOrEmpty(method))
        {
            return false;
        }

        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters)
            .OrderBy(m => m.GetParameters().Length == (arg != null || dynamicArg != null ? 1 : 0) ? 0 : 1)
            .ToArray();
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                m.Invoke(target, null);
                return true;
            }

            if (TryConvert(arg ?? dynamicArg, ps[0].ParameterType, out var value))
            {
                m.Invoke(target, [value]);
                return true;
            }
        }

        EngineLog.Log(LogLevel.Warning, $"Persistent listener: {target.GetType().Name} has no method '{method}' for its argument");
        return false;
    }

    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        if (value == null)
        {
            if (!type.IsValueType)
            {
                return true;
            }

            result = Activator.CreateInstance(type);
            return true;
        }

        if (type.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }

        try
        {
            if (type.IsEnum && value is string s)
            {
                result = Enum.Parse(type, s, ignoreCase: false);
                return true;
            }

            if (value is IConvertible && (type.IsPrimitive || type == typeof(string) || type == typeof(decimal)))
            {
                result = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }

        return false;
    }
}
