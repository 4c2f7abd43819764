using System.Collections;
using Engine;

namespace Framework.AR;

/// <summary>A box volume that notices the AR camera ("ARCamera") entering and leaving it: hides <see cref="go"/>
/// while the camera is inside and raises <see cref="trackEvent"/> with true on entering, false on leaving.</summary>
public sealed class ColliderTest : Behaviour
{
    public const string CameraName = "ARCamera";

    private BoxCollider? _collider;

    /// <summary>Hidden while the camera is inside.</summary>
    public GameObject? go { get; set; }

    public bool isIn { get; private set; }

    public event Action<bool>? trackEvent;

    protected override void Start()
    {
        _collider = GetComponent<BoxCollider>();
        StartCoroutine(EnableNextFrame());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name != CameraName || isIn)
        {
            return;
        }

        isIn = true;
        if (go != null)
        {
            go.SetActive(false);
        }

        EngineLog.Info("进来了");
        trackEvent?.Invoke(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.name != CameraName || !isIn)
        {
            return;
        }

        isIn = false;
        if (go != null)
        {
            go.SetActive(true);
        }

        EngineLog.Info("出去了");
        trackEvent?.Invoke(false);
    }

    private IEnumerator EnableNextFrame()
    {
        yield return null;
        if (_collider != null)
        {
            _collider.enabled = true;
        }
    }
}

/// <summary>A collider that follows the AR camera and, entering the zones "outside", "door" and "inside", decides
/// whether the outside world is shown.</summary>
public sealed class OnTriggerEvent : Behaviour
{
    /// <summary>The AR camera it follows.</summary>
    public Transform? arcamera { get; set; }

    /// <summary>The outside world.</summary>
    public GameObject? outside { get; set; }

    /// <summary>The last zone passed: 0 none yet, 1 outside, 2 door, 3 inside.</summary>
    public int lastIndex { get; private set; }

    /// <summary>Shows the outside world for false, hides it for true.</summary>
    public void SetObjActive(bool value)
    {
        if (outside != null)
        {
            outside.SetActive(!value);
        }
    }

    protected override void Start() => SetObjActive(false);

    protected override void Update()
    {
        if (arcamera == null)
        {
            return;
        }

        transform.position = arcamera.position;
        transform.eulerAngles = new Vector3(0f, arcamera.eulerAngles.y, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.gameObject.name)
        {
            case "outside":
                if (lastIndex > 1)
                {
                    SetObjActive(false);
                }

                lastIndex = 1;
                break;
            case "inside":
                if (lastIndex <= 2)
                {
                    SetObjActive(true);
                }

                lastIndex = 3;
                break;
            case "door":
                SetObjActive(lastIndex <= 2);
                lastIndex = 2;
                break;
        }
    }
}
