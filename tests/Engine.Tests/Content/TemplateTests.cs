/*
 * Checks how prefab text in a bundle becomes a template object, and how Instantiate makes live
 * copies of it. The constructor builds a bundle with one sound template and two faulty ones, and
 * gives the probes a new static recorder. Loading a template records no callbacks, whereas
 * instantiating it does, so the tests compare the recorder after each stage. The panel is a root
 * with two children, Left inactive and Right active, and its fields refer to objects inside the
 * same tree.
 */
namespace Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly AssetBundle _bundle;

    public TemplateTests()
    {
        TypeRegistry.Register<TemplateProbe>();
        TemplateProbe.Calls = new CallRecorder();
        var writer = new BundleWriter("ui.ab");
        writer.Add("assets/ui/panel.prefab", AssetKind.Prefab, ContentSamples.TwoChildTemplate);
        // Two objects claim id 1, which leaves a reference to that id ambiguous; this template is
        // rejected as a whole.
        writer.Add("assets/ui/broken.prefab", AssetKind.Prefab, """{ "objects": [ { "id": 1, "name": "A" }, { "id": 1, "name": "B" } ] }""");
        // Holds four separate faults: an unknown object key, an unregistered component type, an
        // unknown field and text where an integer belongs. None of them stops the rest from
        // loading.
        writer.Add("assets/ui/odd.prefab", AssetKind.Prefab, """
            { "objects": [ { "id": 1, "name": "Odd", "colour": 3, "components": [
                { "type": "NoSuchComponent" },
                { "type": "TemplateProbe", "fields": { "label": "odd", "missing": 1, "count": "seven" } } ] } ] }
            """);
        _bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    public void Dispose()
    {
        _bundle.Unload(true);
        _host.Dispose();
    }

    [Fact]
    public void Template_Loads_Hierarchy_Fields_And_References_Without_Waking()
    {
        var template = _bundle.LoadAsset<GameObject>("Panel.prefab")!;

        Assert.Equal("Panel", template.name);
        Assert.Equal(5, template.layer);
        Assert.Equal(new Vector3(1, 2, 3), template.transform.localPosition);
        Assert.Equal(2, template.transform.childCount);
        var left = template.transform.GetChild(0).gameObject;
        var right = template.transform.GetChild(1).gameObject;
        Assert.Equal(("Left", false, "Right", "Player"), (left.name, left.activeSelf, right.name, right.tag));
        Assert.Equal(90f, right.transform.localEulerAngles.y, 3);

        var probe = template.GetComponent<TemplateProbe>()!;
        // Hidden reads a private field that starts at -1, so 9 can only have come from the
        // template.
        Assert.Equal(("root", 7, 0.5f, ProbeMode.Second, 9), (probe.label, probe.count, probe.ratio, probe.mode, probe.Hidden));
        Assert.Equal(("Main", 0), (probe.Title, probe.NoteReads));
        Assert.Equal(new Color(1, 0, 0, 1), probe.color);
        Assert.Equal(new Vector2(4, 5), probe.offset);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Same(right.GetComponent<TemplateProbe>(), probe.other);
        Assert.Same(left, probe.child);
        Assert.Equal(new[] { right.transform, template.transform }, probe.links);
        Assert.False(left.GetComponent<TemplateProbe>()!.enabled);

        Assert.Empty(TemplateProbe.Calls.Calls);
        Assert.Null(GameObject.Find("Panel"));
        // The full path returns the object found above by file name in another case, so both
        // lookups share one cached template.
        Assert.Same(template, _bundle.LoadAsset<GameObject>("assets/ui/panel.prefab"));
    }

    [Fact]
    public void Instances_Are_Independent_Copies_With_References_Relinked()
    {
        var template = _bundle.LoadAsset<GameObject>("panel.prefab")!;
        var a = Object.Instantiate(template);
        var b = Object.Instantiate(template);

        Assert.Equal("Panel(Clone)", a.name);
        var pa = a.GetComponent<TemplateProbe>()!;
        var pb = b.GetComponent<TemplateProbe>()!;
        var rightA = a.transform.GetChild(1).GetComponent<TemplateProbe>();
        // References within the template must point into the copy. If they kept their old targets,
        // a change made through one instance would reach the template.
        Assert.Same(rightA, pa.other);
        Assert.Same(a.transform.GetChild(0).gameObject, pa.child);
        Assert.Equal(new[] { a.transform.GetChild(1), a.transform }, pa.links);
        Assert.NotSame(pa.numbers, pb.numbers);
        Assert.NotSame(pa.onClick, pb.onClick);

        // The stored call targets the probe on Right and passes "from root". After relinking it
        // reaches the Right of this copy, and the other copy and the template stay untouched.
        pa.onClick.Invoke();
        Assert.Equal("from root", rightA!.lastHit);
        Assert.Equal(string.Empty, b.transform.GetChild(1).GetComponent<TemplateProbe>()!.lastHit);
        Assert.Equal(string.Empty, template.transform.GetChild(1).GetComponent<TemplateProbe>()!.lastHit);

        pa.count = 100;
        pa.numbers[0] = 42;
        // The write of 42 went to the first copy's own array, so the second still has 1 at index
        // 0.
        Assert.Equal((7, 1), (pb.count, pb.numbers[0]));
        Assert.Equal(7, template.GetComponent<TemplateProbe>()!.count);
    }

    [Fact]
    public void Instantiate_Runs_Validation_Then_Awake_And_Enable_In_Pre_Order_For_Active_Objects()
    {
        var template = _bundle.LoadAsset<GameObject>("panel.prefab")!;
        var copy = Object.Instantiate(template);

        // Validation covers the whole tree, inactive Left included, before anything wakes. Waking
        // then skips Left and goes from parent to child.
        Assert.Equal(
            ["root.OnValidate", "left.OnValidate", "right.OnValidate", "root.Awake", "root.OnEnable", "right.Awake", "right.OnEnable"],
            TemplateProbe.Calls.Take());
        _host.Step();
        Assert.Equal(["root.Start", "right.Start"], TemplateProbe.Calls.Take());

        // Left's probe was stored with enabled set to false, so activating its object brings Awake
        // but no OnEnable.
        copy.transform.GetChild(0).gameObject.SetActive(true);
        Assert.Equal(["left.Awake"], TemplateProbe.Calls.Take());
    }

    [Fact]
    public void Bad_Templates_Warn_And_Load_What_They_Can()
    {
        Assert.Null(_bundle.LoadAsset<GameObject>("broken.prefab"));
        Assert.True(_host.Log.Contains("id 1 is used twice", LogLevel.Warning));

        var odd = _bundle.LoadAsset<GameObject>("odd.prefab")!;
        Assert.Equal("odd", odd.GetComponent<TemplateProbe>()!.label);
        // "seven" does not convert to an integer, so count keeps its default of 0, while label
        // from the same component is still set.
        Assert.Equal(0, odd.GetComponent<TemplateProbe>()!.count);
        // Each name must appear in quotes in a warning; passing it as the message shows which one
        // is missing when the check fails.
        foreach (var expected in new[] { "'colour'", "'NoSuchComponent'", "'missing'", "'count'" })
        {
            Assert.True(_host.Log.Contains(expected, LogLevel.Warning), expected);
        }
    }
}
