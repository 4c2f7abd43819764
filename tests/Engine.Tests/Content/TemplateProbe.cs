namespace Engine.Tests.Content;

public enum ProbeMode
{
    First,
    Second,
}

/// <summary>A listener container as the UI events keep it: template listeners apart from run-time ones.</summary>
[Serializable]
public sealed class ProbeEvent : IPersistentCalls
{
    public List<PersistentCall> calls = new();

    public List<PersistentCall> PersistentCalls => calls;

    public void Invoke()
    {
        foreach (var c in calls)
        {
            c.Invoke();
        }
    }
}

/// <summary>A component with one field of each kind templates set, recording its callbacks.</summary>
public sealed class TemplateProbe : Behaviour
{
    public static CallRecorder Calls { get; set; } = new();

    public string label = string.Empty;
    public int count;
    public float ratio;
    public ProbeMode mode;
    public Color color;
    public Vector2 offset;
    public TemplateProbe? other;
    public GameObject? child;
    public int[] numbers = [];
    public List<Transform> links = new();
    public ProbeEvent onClick = new();
    public string lastHit = string.Empty;

#pragma warning disable IDE1006, IDE0044 // Stored field: templates save it under this name, and loading writes it.
    [SerializeField]
    private int hidden = -1;
#pragma warning restore IDE1006, IDE0044

    private TextAsset? _note;

    /// <summary>A property templates set by name.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Counts reads, since setting a reference from a template must not read it (some getters copy).</summary>
    public TextAsset? Note
    {
        get
        {
            NoteReads++;
            return _note;
        }

        set => _note = value;
    }

    public int NoteReads { get; private set; }

    public int Hidden => hidden;

    public void Hit(string text) => lastHit = text;

    protected override void OnValidate() => Calls.Add($"{label}.OnValidate");

    protected override void Awake() => Calls.Add($"{label}.Awake");

    protected override void OnEnable() => Calls.Add($"{label}.OnEnable");

    protected override void Start() => Calls.Add($"{label}.Start");

    protected override void OnDisable() => Calls.Add($"{label}.OnDisable");

    protected override void OnDestroy() => Calls.Add($"{label}.OnDestroy");
}
