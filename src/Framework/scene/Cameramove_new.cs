using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Framework.Scenes;

/// <summary>The tile viewer's mouse and key camera, on the camera's object: the wheel zooms towards the zoom pivot,
/// the middle button orbits the orbit pivot, the left button pans and W A S D Q E fly 2 units a frame.</summary>
/// <remarks>A zoom that would end at or below the pivot's height, and an orbit that would take the camera below
/// it, are not made. The pivots come from <see cref="Model.Instance"/>.</remarks>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "The component's scene name.")]
public sealed class Cameramove_new : Behaviour
{
    public const float ZoomStep = -6f;
    public const float OrbitStep = 5f;
    public const float KeyStep = 2f;

    protected override void LateUpdate()
    {
        var model = Model.Instance;
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && model != null)
        {
            Zoom(model.zoomOrigin, wheel);
        }

        if (Input.GetMouseButton(2) && model != null)
        {
            Orbit(model.Origin, Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        }

        if (Input.GetMouseButton(0))
        {
            Pan(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y"));
        }

        Fly();
    }

    private void Zoom(Vector3 pivot, float wheel)
    {
        var offset = transform.position - pivot;
        float distance = offset.magnitude + wheel * ZoomStep;
        var candidate = pivot + offset.normalized * distance;
        if (candidate.y > pivot.y)
        {
            transform.position = candidate;
        }
    }

    private void Orbit(Vector3 pivot, float x, float y)
    {
        var (position, rotation) = (transform.position, transform.rotation);
        transform.RotateAround(pivot, Vector3.up, x * OrbitStep);
        transform.RotateAround(pivot, transform.right, y * -OrbitStep);
        if (transform.position.y < pivot.y)
        {
            transform.position = position;
            transform.rotation = rotation;
        }
    }

    private static void Pan(float x, float y)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            return;
        }

        var t = camera.transform;
        t.position -= t.right * (x * Time.timeScale);
        t.position -= t.up * (y * Time.timeScale);
    }

    private void Fly()
    {
        (KeyCode Key, Vector3 Direction)[] moves =
        [
            (KeyCode.W, transform.forward), (KeyCode.A, -transform.right), (KeyCode.S, -transform.forward),
            (KeyCode.D, transform.right), (KeyCode.Q, transform.up), (KeyCode.E, -transform.up),
        ];
        foreach (var (key, direction) in moves)
        {
            if (Input.GetKey(key))
            {
                transform.position += direction * KeyStep;
            }
        }
    }
}
