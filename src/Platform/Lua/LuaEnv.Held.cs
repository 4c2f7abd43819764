namespace Platform.Lua;

public sealed partial class LuaEnv
{
    /// <summary>The objects of type <typeparamref name="T"/> the environment's object table still holds for the
    /// scripts, in table order; for owners that must let go of what the scripts kept before the environment goes.</summary>
    /// <exception cref="InvalidOperationException">The environment is disposed.</exception>
    public IReadOnlyList<T> HeldObjects<T>()
        where T : class
    {
        var table = Translator;
        var held = new List<T>();
        for (int i = 1; i < table.Capacity; i++)
        {
            if (table.EntryAt(i) is T item)
            {
                held.Add(item);
            }
        }

        return held;
    }
}
