namespace Framework.Scenes;

/// <summary>Whether a 3D source plays its clip once or loops it.</summary>
public enum SoundType
{
    Once = 0,
    Loop = 1,
}
