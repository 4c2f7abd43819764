namespace Engine;

/// <summary>How a 3D source's loudness falls between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain minDistance / distance.</summary>
    Logarithmic = 0,

    /// <summary>Full gain up to minDistance, falling in a straight line to silence at maxDistance.</summary>
    Linear = 1,
}
