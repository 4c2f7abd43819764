/*
 * Checks the order in which the engine calls behaviours through waking, frames, destruction, focus
 * changes and quitting, and also object lookups and Instantiate. A Probe adds each callback,
 * prefixed with its tag, to the static s_rec. Tests create probes, clear the recorder where setup
 * calls would get in the way, step the host and compare the list from Take, which also empties the
 * recorder. The lookup and copy tests check returned objects instead of the recorder.
 */
namespace Engine.Tests.Core;

public sealed class CallbackOrderTests : IDisposable
{
    /// <summary>
    /// Static so that the nested probes can reach it; the constructor replaces it, which keeps one
    /// test's calls out of the next.
    /// </summary>
    private static CallRecorder s_rec = new();
    private readonly FrameHost _host = FrameHost.Start();

    public CallbackOrderTests() => s_rec = new CallRecorder();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Left unsealed so that ProbeB can derive from it and lookups by base type can be tested.
    /// </summary>
    private class Probe : Behaviour
    {
        public string Tag = "?";
        public Action? OnUpdate;
        public bool ThrowInUpdate;

        protected override void Awake() => s_rec.Add($"{Tag}.Awake");

        protected override void OnEnable() => s_rec.Add($"{Tag}.OnEnable");

        protected override void Start() => s_rec.Add($"{Tag}.Start");

        protected override void Update()
        {
            // Recorded before the hook and the throw, so the entry is there even when this update
            // fails.
            s_rec.Add($"{Tag}.Update");
            OnUpdate?.Invoke();
            if (ThrowInUpdate)
            {
                throw new InvalidOperationException("boom in " + Tag);
            }
        }

        protected override void LateUpdate() => s_rec.Add($"{Tag}.LateUpdate");

        protected override void FixedUpdate() => s_rec.Add($"{Tag}.FixedUpdate");

        protected override void OnDisable() => s_rec.Add($"{Tag}.OnDisable");

        protected override void OnDestroy() => s_rec.Add($"{Tag}.OnDestroy");

        protected override void OnApplicationFocus(bool focus) => s_rec.Add($"{Tag}.Focus({focus})");

        protected override void OnApplicationPause(bool pause) => s_rec.Add($"{Tag}.Pause({pause})");

        protected override void OnApplicationQuit() => s_rec.Add($"{Tag}.Quit");
    }

    private sealed class ProbeB : Probe
    {
    }

    private static Probe Add(GameObject go, string tag)
    {
        // The tag is only known after AddComponent, so the wake callbacks record "?" and are renamed here.
        var p = go.AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void Hierarchy_Runs_Callbacks_In_Registration_Order_With_Fixed_Steps()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Add(root, "r");
        Add(child, "c");
        // Removes the "?" entries written while the components were added.
        s_rec.Clear();

        // Fixed steps only reach behaviours that have started, so the first frame has none.
        _host.Step(0.025f);

        Assert.Equal(["r.Start", "c.Start", "r.Update", "c.Update", "r.LateUpdate", "c.LateUpdate"], s_rec.Take());

        // Both probes have started by now, so this step brings one FixedUpdate round, which comes
        // before Update.
        _host.Step(0.02f);
        Assert.Equal(["r.FixedUpdate", "c.FixedUpdate", "r.Update", "c.Update", "r.LateUpdate", "c.LateUpdate"], s_rec.Take());
    }

    [Fact]
    public void AddComponent_Wakes_At_Once_And_Inactive_Objects_Wake_On_Activation()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(["?.Awake", "?.OnEnable"], s_rec.Take());

        var parent = new GameObject("p");
        parent.SetActive(false);
        var kid = new GameObject("k");
        kid.transform.SetParent(parent.transform);
        // The kid is active itself, but its parent is not, so Awake waits. That leaves time to set
        // the tag, and the later entries read "k" instead of "?".
        var q = kid.AddComponent<Probe>();
        q.Tag = "k";
        Assert.Empty(s_rec.Take());

        parent.SetActive(true);
        Assert.Equal(["k.Awake", "k.OnEnable"], s_rec.Take());
        Assert.True(p.isActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_A_Parent_Disables_The_Subtree_And_Stops_Its_Updates()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Add(root, "r");
        Add(child, "c");
        _host.Step();
        s_rec.Clear();

        root.SetActive(false);
        Assert.Equal(["r.OnDisable", "c.OnDisable"], s_rec.Take());
        Assert.False(child.activeInHierarchy);
        // activeSelf is the child's own flag and is not touched by the parent; activeInHierarchy
        // also takes the ancestors into account.
        Assert.True(child.activeSelf);

        // The short step keeps FixedUpdate out of the expected lists.
        _host.Step(0.001f);
        Assert.Empty(s_rec.Take());

        root.SetActive(true);
        _host.Step(0.001f);
        // Neither Awake nor Start shows up again: reactivation repeats OnEnable but not the
        // callbacks that run once.
        Assert.Equal(["r.OnEnable", "c.OnEnable", "r.Update", "c.Update", "r.LateUpdate", "c.LateUpdate"], s_rec.Take());
    }

    [Fact]
    public void Objects_Created_And_Destroyed_During_A_Frame_Follow_The_Frame_Order()
    {
        var a = new GameObject("a");
        var pa = Add(a, "a");
        var b = new GameObject("b");
        var pb = Add(b, "b");
        _host.Step(0.001f);
        s_rec.Clear();

        GameObject? spawned = null;
        pa.OnUpdate = () =>
        {
            // Cleared first, so that the spawn and the destroy happen in one frame and not again
            // in the next.
            pa.OnUpdate = null;
            spawned = new GameObject("n");
            Add(spawned, "n");
            Object.Destroy(b);
        };

        _host.Step(0.001f);
        // The new object wakes at once but starts next frame; b is destroyed only at the end of the frame.
        Assert.Equal(
            ["a.Update", "?.Awake", "?.OnEnable", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy"],
            s_rec.Take());
        // The C# reference outlives the engine object: it compares equal to null and IsAlive is
        // false, yet it is not a real null, so reading name throws MissingObjectException instead
        // of NullReferenceException.
        Assert.True(b == null);
        Assert.False(b.IsAlive());
        Assert.Throws<MissingObjectException>(() => b!.name);

        _host.Step(0.001f);
        Assert.Equal(["n.Start", "a.Update", "n.Update", "a.LateUpdate", "n.LateUpdate"], s_rec.Take());
        // Destroying an object that is already gone must do nothing, in the call and in the
        // following frame.
        Object.Destroy(b);
        _host.Step(0.001f);
    }

    [Fact]
    public void An_Exception_In_One_Callback_Is_Logged_And_The_Frame_Goes_On()
    {
        var a = Add(new GameObject("a"), "a");
        Add(new GameObject("b"), "b");
        a.ThrowInUpdate = true;
        // This frame takes the Start calls and a first throw, so the next one also shows that a
        // probe which has thrown keeps getting updates.
        _host.Step(0.001f);
        s_rec.Clear();

        _host.Step(0.001f);

        // The throw ends only a's Update: b is still updated, and a still gets its LateUpdate.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], s_rec.Take());
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("boom in a"));
    }

    [Fact]
    public void Destroying_A_Parent_Runs_Disable_Then_Destroy_In_Pre_Order()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Add(root, "r");
        var c = Add(child, "c");
        s_rec.Clear();

        Object.DestroyImmediate(root);

        // Disable and destroy are paired per object, parent first, so r is finished before c is
        // disabled. No step is needed.
        Assert.Equal(["r.OnDisable", "r.OnDestroy", "c.OnDisable", "c.OnDestroy"], s_rec.Take());
        Assert.True(c == null);
        // Both ways of destroying must accept an object that is already destroyed.
        Object.Destroy(root);
        Object.DestroyImmediate(root);
    }

    [Fact]
    public void Focus_Pause_And_Quit_Reach_Behaviours_In_Order()
    {
        Add(new GameObject("a"), "a");
        Add(new GameObject("b"), "b");
        _host.Step();
        s_rec.Clear();

        _host.SetFocus(false);
        _host.Step(0.001f);
        // The first Take empties the recorder and the second is LINQ's, which cuts off the update
        // calls that follow in the same frame.
        Assert.Equal(["a.Focus(False)", "b.Focus(False)", "a.Pause(True)", "b.Pause(True)"], s_rec.Take().Take(4));

        _host.SetFocus(true);
        _host.Step(0.001f);
        // Regaining focus mirrors losing it: the pause is lifted before focus is reported.
        Assert.Equal(["a.Pause(False)", "b.Pause(False)", "a.Focus(True)", "b.Focus(True)"], s_rec.Take().Take(4));

        bool quitting = false;
        // Samples the recorder at the moment of the event. It is true only if the last probe has
        // had its quit callback and a has not been destroyed yet, which places the event between
        // the two.
        Application.quitting += () => quitting = s_rec.Calls.Contains("b.Quit") && !s_rec.Calls.Contains("a.OnDestroy");
        _host.Quit();
        var calls = s_rec.Take();
        Assert.True(quitting);
        Assert.Equal(["a.Quit", "b.Quit"], calls.Where(x => x.EndsWith(".Quit")));
        Assert.Contains("a.OnDestroy", calls);
        Assert.True(_host.HasQuit);
    }

    [Fact]
    public void Lookups_Find_Components_In_Children_Parents_And_By_Path()
    {
        var root = new GameObject("Root");
        var ui = new GameObject("UIRoot");
        ui.transform.SetParent(root.transform);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(ui.transform);
        var hp = hidden.AddComponent<ProbeB>();
        hidden.SetActive(false);
        var rp = root.AddComponent<Probe>();

        Assert.Same(ui, GameObject.Find("Root/UIRoot"));
        Assert.Same(root, GameObject.Find("/Root"));
        // A leading slash ties the path to the top level, and UIRoot is a child. The bare name
        // below finds it at any depth.
        Assert.Null(GameObject.Find("/UIRoot"));
        // GameObject.Find passes over inactive objects, whereas Transform.Find at the end of this
        // test does reach Hidden.
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(ui, GameObject.Find("UIRoot"));
        Assert.Null(root.GetComponentInChildren<ProbeB>());
        Assert.Same(hp, root.GetComponentInChildren<ProbeB>(includeInactive: true));
        // Two matches: the Probe on the root and the ProbeB on Hidden, which counts as a Probe by
        // inheritance.
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Length);
        // The search begins at the object itself, so Hidden yields its own component; UIRoot has
        // none and the next line goes up to the root.
        Assert.Same(hp, hidden.GetComponentInParent<Probe>());
        Assert.Same(rp, ui.GetComponentInParent<Probe>());
        Assert.Same(hidden.transform, root.transform.Find("UIRoot/Hidden"));
    }

    [Fact]
    public void Instantiate_Copies_Fields_And_Remaps_Internal_References()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("thing");
        var child = new GameObject("part");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<RefHolder>();
        // Inner lies within the copied tree and has to be remapped to the copy's child. Outer lies
        // outside it and has to stay the same object.
        holder.Inner = child;
        holder.Outer = outside;
        holder.Count = 7;
        holder.Secret = 5;
        // Gives the source a value different from the initializer, so a 3 in the copy shows that
        // the field was not carried over.
        holder.SetNotStored(99);

        var copy = Object.Instantiate(root);

        Assert.Equal("thing(Clone)", copy.name);
        var copied = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(holder, copied);
        Assert.Same(copy.transform.GetChild(0).gameObject, copied.Inner);
        Assert.Same(outside, copied.Outer);
        Assert.Equal(7, copied.Count);
        Assert.Equal(5, copied.Secret);
        Assert.Equal(3, copied.NotStored);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.GetChild(0).localPosition);
        // The source already counted its own Awake. As the field is not serialized, the copy
        // starts at 0 and reaches 1; carrying the count over would give 2.
        Assert.Equal(1, copied.Awakes);
        copied.Count = 9;
        Assert.Equal(7, holder.Count);
    }

    /// <summary>
    /// Has one field for each storage case: public, private with SerializeField, plain private, and
    /// public with NonSerialized. The first two are copied by Instantiate, the last two are not.
    /// </summary>
    private sealed class RefHolder : Behaviour
    {
        public GameObject? Inner;
        public GameObject? Outer;
        public int Count;
        [SerializeField]
        private int _secret;
        private int _notStored = 3;

        [NonSerialized]
        public int Awakes;

        public int Secret
        {
            get => _secret;
            set => _secret = value;
        }

        public int NotStored => _notStored;

        public void SetNotStored(int value) => _notStored = value;

        protected override void Awake() => Awakes++;
    }
}
