namespace Engine;

/// <summary>The source of real time for the player loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
