namespace Engine.Raylib;

/// <summary>Window back-end entry point.</summary>
public static class RaylibBackend
{
}
