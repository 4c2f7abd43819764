namespace Engine;

/// <summary>An event that keeps listeners stored with its template apart from listeners added at run time.</summary>
/// <remarks>Templates fill <see cref="PersistentCalls"/>; copying a template copies them, re-linked to the copy.</remarks>
public interface IPersistentCalls
{
    List<PersistentCall> PersistentCalls { get; }
}
