namespace Engine;

/// <summary>Lets a component prepare its state before it is copied and rebuild it after.</summary>
public interface ISerializationHooks
{
    void OnBeforeStore();

    void OnAfterRestore();
}
