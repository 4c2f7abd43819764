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
        _host.Step(0.05f);

        mover.transform.position = new Vector3(0f, 0f, 0.5f);
        Steps(3);
        string entered = string.Join(",", log);
        log.Clear();
        mover.transform.position = new Vector3(0f, 0f, 10f);
        Steps(3);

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
        _host.Step(0.01f);
        Assert.Empty(log);
        _host.Step(0.02f);
        Assert.Equal(["zone+mover", "mover+zone"], log);
        log.Clear();

        mover.GetComponent<BoxCollider>()!.enabled = false;
        Steps(2);

        Assert.Equal(["zone-mover", "mover-zone"], log);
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
