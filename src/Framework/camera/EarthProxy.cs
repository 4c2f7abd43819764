using Engine;

namespace Framework.Cameras;

/// <summary>The scripts' safe way to the earth manager: every operation forwards to <see cref="EarthManager.Instance"/>
/// while one exists, and otherwise does nothing and returns 0 or none.</summary>
/// <remarks>Scripts may call it before the earth is loaded and after it is gone. Main thread only.</remarks>
public static class EarthProxy
{
    private static EarthManager? Present => EarthManager.Instance is { } manager && manager ? manager : null;

    public static void ShowTiles(bool show) => Present?.ShowTiles(show);

    public static void SetAllowTwist(bool allow) => Present?.SetAllowTwist(allow);

    public static void StopGoNorth() => Present?.StopGoNorth();

    public static void SetZoomSpeed(float zoomSpeed, float moveSpeed) => Present?.SetZoomSpeed(zoomSpeed, moveSpeed);

    public static Transform? GetWorldMapGlobalTrans() => Present?.GetWorldMapGlobalTrans();

    /// <summary>Flies to a latitude and longitude (−1 as duration or intensity: grown with the distance).</summary>
    /// <returns>The duration used; 0 without an earth manager.</returns>
    public static float SetEarthState(float lat, float lon, float duration, float zoomLevel, float intensity) =>
        Present?.SetEarthState(lat, lon, duration, zoomLevel, intensity) ?? 0f;

    public static void SetCameraDistance(float distanceCenter) => Present?.SetCameraDistance(distanceCenter);

    public static float GetCameraDistance() => Present?.GetCameraDistance() ?? 0f;

    public static void StopAnyNavigation() => Present?.StopAnyNavigation();

    public static void SetEarthDistance(float min, float max) => Present?.SetEarthDistance(min, max);

    public static float GetTileZoomLevel() => Present?.GetTileZoomLevel() ?? 0f;

    public static float GetZoomLevel() => Present?.GetZoomLevel() ?? 0f;

    public static void SetAllowUserRotation(bool allow) => Present?.SetAllowUserRotation(allow);

    public static void Back(float targetZoomLevel, float duration) => Present?.Back(targetZoomLevel, duration);

    /// <summary>Flies back out and spins once; the scripts may leave out <paramref name="autoSpeed"/>.</summary>
    public static void BackAndRotate(float targetZoomLevel, float backEarthDuration, float autoSpeed = 0.5f) =>
        Present?.BackAndRotate(targetZoomLevel, backEarthDuration, autoSpeed);

    public static void KillBackAndRotate() => Present?.KillBackAndRotate();

    public static void SetEarthMode(int i) => Present?.SetEarthMode(i);

    public static float GetEarthDistance() => Present?.GetEarthDistance() ?? 0f;
}
