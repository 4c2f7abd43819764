namespace Framework.Foundation;

/// <summary>A value of an object column that wants to know the row it is stored into.</summary>
public interface TableObjBase
{
    /// <summary>Called with the row being filled, before the value is stored into it.</summary>
    void init(object line);
}
