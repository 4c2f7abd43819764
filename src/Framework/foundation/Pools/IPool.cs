namespace Framework.Foundation;

/// <summary>An object that <see cref="ObjectPool{T}"/> can keep and hand out again.</summary>
/// <remarks><see cref="IDisposable.Dispose"/> runs when the object goes back into its pool,
/// <see cref="Revive"/> when the pool hands it out again.</remarks>
public interface IPool : IDisposable
{
    /// <summary>Makes a pooled object ready for use again.</summary>
    void Revive();
}
