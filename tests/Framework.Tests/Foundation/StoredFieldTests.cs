using System.Reflection;
using Engine;

namespace Framework.Tests.Foundation;

public sealed class StoredFieldTests
{
    /// <summary>Loading writes stored fields and skips read-only ones, so a stored field made read-only (by hand or by
    /// a formatter's "make field readonly" fix) silently stops loading.</summary>
    [Theory]
    [InlineData(typeof(GameObject))]
    [InlineData(typeof(Framework.Foundation.AppConst))]
    public void No_Stored_Field_Is_Read_Only(Type inAssembly)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var stored = inAssembly.Assembly.GetTypes()
            .SelectMany(t => t.GetFields(Declared))
            .Where(f => f.IsDefined(typeof(SerializeFieldAttribute), inherit: false))
            .ToArray();

        Assert.NotEmpty(stored);
        var readOnly = stored.Where(f => f.IsInitOnly).Select(f => f.DeclaringType!.FullName + "." + f.Name).ToArray();
        Assert.True(readOnly.Length == 0, "read-only stored fields: " + string.Join(", ", readOnly));
    }
}
