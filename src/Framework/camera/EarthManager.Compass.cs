using System.Globalization;
using System.Text.Json;
using Engine;
using Framework.Shell;

namespace Framework.Cameras;

#pragma warning disable IDE1006 // The documented names of the compass fields are the scripts' names.
public sealed partial class EarthManager
{
    /// <summary>The host message's action code.</summary>
    public const string CompassActionCode = "SyncCompassRadius";

    /// <summary>One compass step: measures the north angle, tells the host when it changed and rolls towards north
    /// while a roll is under way.</summary>
    /// <returns>The angle in degrees, clockwise from screen up; 0 without a globe or a main camera.</returns>
    public float GetNorthCurrentAngleUpdate()
    {
        if (!NorthOffset(out float a, out float crossZ))
        {
            return 0f;
        }

        float angle = crossZ < 0f ? 360f - a : a;

        // A hair left of straight up rounds to 360 in single precision; the compass runs up to but not including it.
        if (angle >= 360f)
        {
            angle -= 360f;
        }

        SendNative(angle);
        if (isGoNorth && Camera.main is { } cam)
        {
            float step = goNorthAngle * Math.Min(1f, cameraRotateSpeed * Time.deltaTime);
            float remaining = crossZ > 0f ? -a : a;

            // The step is fixed; the last one takes exactly what is left, so the roll ends with north straight up
            // instead of stopping short or skipping past it at low frame rates.
            if (Math.Abs(remaining) <= Math.Abs(step))
            {
                step = remaining;
                isGoNorth = false;
            }

            cam.transform.Rotate(new Vector3(0f, 0f, step), Space.Self);
        }

        return angle;
    }

    /// <summary>The signed roll that brings north up: −a when north lies to the left, a to the right.</summary>
    public float EarthGoNorth() => NorthOffset(out float a, out float crossZ) ? (crossZ > 0f ? -a : a) : 0f;

    public void BeginGoNorth()
    {
        goNorthAngle = EarthGoNorth();
        isGoNorth = true;
    }

    public void StopGoNorth() => isGoNorth = false;

    /// <summary>Sends the compass message when the angle differs from the last one sent.</summary>
    public void SendNative(float angle)
    {
        if (angle == tempNative)
        {
            return;
        }

        tempNative = angle;
        goNorthMessage ??= new GoNorthMessage();
        goNorthNative ??= new GoNorthNative { actionCode = CompassActionCode, actionMessage = goNorthMessage };
        goNorthMessage.radius = angle.ToString("G7", CultureInfo.InvariantCulture);
        PlatformManager.CallMessage(JsonSerializer.Serialize(goNorthNative));
    }

    /// <summary>Takes the compass origin from the safe area and builds the message records.</summary>
    private void CalculateNorthDir()
    {
        Rect safe = Screen.safeArea;
        PointA = new Vector2(safe.xMax * 0.5f, safe.yMax);
        PointZero = new Vector2(safe.xMax * 0.5f, safe.yMax * 0.5f);
        upDir = PointA - PointZero;
        goNorthMessage = new GoNorthMessage { radius = "0", isUp = false };
        goNorthNative = new GoNorthNative { actionCode = CompassActionCode, actionMessage = goNorthMessage };
    }

    /// <summary>Screen position of the North Pole through the scene's current main camera.</summary>
    private Vector2? GetNorthScreenCoordinates()
    {
        var globe = GetWorldMapGlobal();
        var cam = Camera.main;
        if (globe == null || cam == null)
        {
            return null;
        }

        Vector3 world = globe.transform.TransformPoint(GlobeMap.LatLonToLocal(northLatLon.x, northLatLon.y));
        Vector3 screen = cam.WorldToScreenPoint(world);
        return new Vector2(screen.x, screen.y);
    }

    /// <summary>The unsigned angle between the origin-to-north direction and straight up, and the z of their cross product.</summary>
    private bool NorthOffset(out float a, out float crossZ)
    {
        a = 0f;
        crossZ = 0f;
        if (GetNorthScreenCoordinates() is not { } north)
        {
            return false;
        }

        Vector3 from = new(north.x - PointZero.x, north.y - PointZero.y, 0f);
        Vector3 up = new Vector3(upDir.x, upDir.y, 0f).normalized;
        a = Vector3.Angle(from, up);
        crossZ = Vector3.Cross(from, up).z;
        return true;
    }
}
#pragma warning restore IDE1006
