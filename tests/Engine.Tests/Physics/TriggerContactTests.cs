/*
 * Checks when overlapping a trigger causes enter and exit calls, and in which order. Box puts a
 * collider and a Recorder on an object, and the recorders under test write to one shared list:
 * "zone+mover" when zone is told that mover entered, "zone-mover" when it left. A test changes the
 * scene, steps the host and compares the list with the expected calls, clearing it between phases.
 * Contacts are worked out in fixed steps, so a change to the scene appears in the list only after
 * stepping.
 */
namespace Engine.Tests.Colliders;

/// <summary>Trigger contacts, checked each fixed step, reach the behaviours of both objects once per visit, the
/// trigger's side first.</summary>
public sealed class TriggerContactTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, false, "zone+mover,mover+zone|zone-mover,mover-zone")]
    [InlineData(false, true, "mover+zone,zone+mover|mover-zone,zone-mover")]
    [InlineData(false, false, "|")]
    public void An_Overlap_With_A_Trigger_Enters_Once_And_Exits_Once_On_Both_Sides(bool zoneIsTrigger, bool moverIsTrigger, string expected)
    {
        var log = new List<string>();
        var zone = Box("zone", Vector3.zero, zoneIsTrigger, log);
        var mover = Box("mover", new Vector3(0f, 0f, 10f), moverIsTrigger, log);
        // One step passes with the boxes 10 apart, so the move that follows is a real entry and
        // not a start inside.
        _host.Step(0.05f);

        mover.transform.position = new Vector3(0f, 0f, 0.5f);
        // The boxes overlap during three steps, so an enter call repeated on a later step would
        // show in the log.
        Steps(3);
        string entered = string.Join(",", log);
        log.Clear();
        mover.transform.position = new Vector3(0f, 0f, 10f);
        Steps(3);

        // Entry calls stand before the bar and exit calls after it. With no trigger on either side
        // both parts are empty and only the bar is left.
        Assert.Equal(expected, entered + "|" + string.Join(",", log));
        _ = zone;
    }

    [Fact]
    public void Switching_A_Collider_Off_Ends_Its_Contact_And_Nothing_Is_Checked_Between_Fixed_Steps()
    {
        var log = new List<string>();
        Box("zone", Vector3.zero, true, log);
        var mover = Box("mover", new Vector3(0f, 0f, 0.5f), false, log);
        Time.fixedDeltaTime = 0.02f;
        // A frame of 0.01 is shorter than the fixed step of 0.02, so nothing is checked yet
        // although the boxes already overlap. The next frame brings the total to 0.03, enough for
        // one fixed step.
        _host.Step(0.01f);
        Assert.Empty(log);
        _host.Step(0.02f);
        Assert.Equal(["zone+mover", "mover+zone"], log);
        log.Clear();

        // The object itself stays active with only its collider off, so mover still hears its own
        // exit.
        mover.GetComponent<BoxCollider>()!.enabled = false;
        Steps(2);

        Assert.Equal(["zone-mover", "mover-zone"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_Collider_Destroyed_Or_Switched_Off_Inside_Exits_Once(bool destroy)
    {
        var log = new List<string>();
        Box("zone", Vector3.zero, true, log);
        var mover = Box("mover", new Vector3(0f, 0f, 0.5f), false, log);
        Steps(2);
        // The boxes overlap from the start, so the entry is logged by now. Clearing it leaves only
        // the exit to compare.
        log.Clear();

        if (destroy)
        {
            Object.Destroy(mover);
        }
        else
        {
            mover.SetActive(false);
        }

        Steps(4);

        // An object switched off hears nothing; one being destroyed hears its exit before it goes.
        Assert.Equal(destroy ? ["zone-mover", "mover-zone"] : ["zone-mover"], log);
    }

    [Fact]
    public void A_Collider_Carried_By_Its_Parent_Enters_A_Mesh_Trigger_By_Its_Bounds()
    {
        var log = new List<string>();
        var zone = new GameObject("zone");
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        zone.AddComponent<MeshFilter>().sharedMesh = cube.GetComponent<MeshFilter>()!.sharedMesh;
        // The cube only lends its mesh and is switched off so that it takes no part in the
        // contacts.
        cube.SetActive(false);
        zone.AddComponent<MeshCollider>().isTrigger = true;
        zone.AddComponent<Recorder>().Log = log;
        var carrier = new GameObject("carrier");
        carrier.transform.position = new Vector3(20f, 0f, 0f);
        var mover = Box("mover", new Vector3(20f, 0f, 0f), false, log);
        mover.transform.SetParent(carrier.transform, true);
        for (int i = 0; i < 100; i++)
        {
            // These boxes fill x from 39.5 to 139.5, clear of zone and mover. If one were wrongly
            // paired with the trigger, the zone's recorder would log it.
            new GameObject("wall" + i).AddComponent<BoxCollider>().center = new Vector3(40f + i, 0f, 0f);
        }

        Steps(2);
        Assert.Empty(log);

        // Only the parent is moved. The mover sits at its parent's position and so lands at x =
        // 0.4, where its box overlaps the cube-shaped zone.
        carrier.transform.position = new Vector3(0.4f, 0f, 0f);
        Steps(2);

        Assert.Equal(["zone+mover", "mover+zone"], log);
    }

    [Fact]
    public void A_Copied_Trigger_Takes_Part_Like_Its_Original()
    {
        var log = new List<string>();
        var template = Box("zone", new Vector3(50f, 0f, 0f), true, []);
        template.SetActive(false);
        // The template is already off when copied, and the copy gets its name, log and place
        // before it is switched on. It therefore first takes part at the origin, under its new
        // name.
        var copy = Object.Instantiate(template);
        copy.name = "copy";
        copy.GetComponent<Recorder>()!.Log = log;
        copy.transform.position = Vector3.zero;
        copy.SetActive(true);
        Box("mover", new Vector3(0f, 0f, 0.5f), false, log);

        Steps(2);

        Assert.Equal(["copy+mover", "mover+copy"], log);
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.Step(0.05f);
        }
    }

    private static GameObject Box(string name, Vector3 at, bool trigger, List<string> log)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        // The default box is 1 wide, so boxes 0.5 apart overlap and boxes 10 apart do not.
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        go.AddComponent<Recorder>().Log = log;
        return go;
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Log { get; set; } = [];

        protected override void OnTriggerEnter(Collider other) => Log.Add(gameObject.name + "+" + other.gameObject.name);

        protected override void OnTriggerExit(Collider other) => Log.Add(gameObject.name + "-" + other.gameObject.name);
    }
}
