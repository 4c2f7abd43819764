using Engine;
using Engine.UI;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>Which way <see cref="LoopRotation"/> turns.</summary>
public enum RotateMode
{
    Clockwise = 0,
    Anticlockwise = 1,
}

/// <summary>Turns its object about a pivot's position, around the world up axis.</summary>
public sealed class RotateArround : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;

    public GameObject? pivotObject;

    protected override void Update()
    {
        if (pivotObject != null)
        {
            transform.RotateAround(pivotObject.transform.position, Vector3.up, rotationSpeed * Time.deltaTime);
        }
    }
}

/// <summary>Turns its object about its own up axis, one turn every <see cref="RotateTime"/> seconds.</summary>
public sealed class LoopRotation : Behaviour
{
    public float RotateTime = 1f;

    public RotateMode RotateDir = RotateMode.Clockwise;

    protected override void Update()
    {
        float degrees = 360f / RotateTime * Time.deltaTime;
        transform.Rotate(Vector3.up, RotateDir == RotateMode.Anticlockwise ? -degrees : degrees, Space.Self);
    }
}

/// <summary>Turns each child of <see cref="go"/> about its own up axis at a speed drawn at start, with a random sign.</summary>
public sealed class RandRota : Behaviour
{
    public Transform? go;

    public List<float> randList = [];

    public float RotaMinSpeed = 0.2f;

    public float RotaMaxSpeed = 1f;

    protected override void Start()
    {
        go = transform;
        randList.Clear();
        for (int i = 0; i < go.childCount; i++)
        {
            float speed = Engine.Random.Range(RotaMinSpeed, RotaMaxSpeed);
            randList.Add(Engine.Random.value < 0.5f ? -speed : speed);
        }
    }

    protected override void Update()
    {
        if (go == null)
        {
            return;
        }

        for (int i = 0; i < go.childCount && i < randList.Count; i++)
        {
            go.GetChild(i).Rotate(Vector3.up, Time.deltaTime * 60f * randList[i], Space.Self);
        }
    }
}

/// <summary>Makes its material breathe: an intensity that rises and falls between 0 and <see cref="speed"/> × <see cref="factor"/>.</summary>
public sealed class BreathPoint : Behaviour
{
    /// <summary>True drives "_MainTex_Intensity", false "_Back_Detail_Intensity".</summary>
    public bool ChangeKey;

    public float speed = 3f;

    /// <summary>The last value written.</summary>
    public float t;

    public float factor = 5f;

    public Material? currentMat;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        currentMat = renderer != null ? renderer.material : null;
    }

    protected override void Update()
    {
        t = Mathf.PingPong(Time.time, speed) * factor;
        if (currentMat != null)
        {
            currentMat.SetFloat(ChangeKey ? "_MainTex_Intensity" : "_Back_Detail_Intensity", t);
        }
    }
}

/// <summary>An ellipse-like line made at creation from its line renderer's settings.</summary>
/// <remarks>The radii multiply the angle inside the sine and cosine; they do not scale the result.</remarks>
public sealed class EllipseLineRenderer : Behaviour
{
    public int segments;

    public float xRadius;

    public float yRadius;

    /// <summary>The line's width.</summary>
    public float lineRadius = 0.26f;

    public LineRenderer? line;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>();
        if (line == null)
        {
            return;
        }

        // Fewer than one segment has no angle step: no points rather than points at NaN.
        line.positionCount = segments >= 1 ? segments + 1 : 0;
        line.useWorldSpace = false;
        line.loop = false;
        line.startWidth = line.endWidth = lineRadius;
        for (int i = 0; i < line.positionCount; i++)
        {
            float a = (20f + (i * 360f / segments)) * Mathf.Deg2Rad;
            line.SetPosition(i, new Vector3(MathF.Sin(a * xRadius), MathF.Cos(a * yRadius), 0f));
        }
    }
}

/// <summary>A billboard: turns its canvas to look along the main camera's forward direction (or against it).</summary>
/// <remarks>It follows once when enabled and every frame after while following is on; disabling turns following
/// off for good, so a later enable turns it once and then it stays.</remarks>
public sealed class FaceToCamera : Behaviour
{
    public Canvas? canvas;

    public RectTransform? rt;

    public Camera? mainCamera;

    public Transform? target;

    public bool updatePos;

    public bool reverse;

    protected override void Awake()
    {
        rt = transform as RectTransform;
        canvas = GetComponent<Canvas>();
        mainCamera = Camera.main;
        if (canvas != null && mainCamera != null)
        {
            canvas.worldCamera = mainCamera;
        }

        target = mainCamera != null ? mainCamera.transform : null;
        updatePos = true;
    }

    protected override void OnEnable() => Follow();

    protected override void OnDisable() => updatePos = false;

    protected override void LateUpdate()
    {
        if (updatePos)
        {
            Follow();
        }
    }

    public void Follow()
    {
        if (target != null)
        {
            var forward = reverse ? -target.forward : target.forward;
            transform.rotation = Quaternion.LookRotation(forward, target.up);
        }
    }
}
