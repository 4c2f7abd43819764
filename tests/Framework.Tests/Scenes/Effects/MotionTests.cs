/*
 * Checks the components that move objects or change materials frame by frame: emission curves,
 * flickering lights, flights, rotations, breathing points, ellipse lines, camera facing and held
 * particle systems. Each test builds its objects in a fresh WorldScope, sets the component's
 * fields, steps the host by fixed time slices and compares the result with a value worked out by
 * hand. Components that read their fields on activation are added to an inactive object, which is
 * activated once the fields are set. Tests that involve chance seed the engine's random generator
 * first.
 */
using Engine;
using Framework.Scenes;
using RotateMode = Framework.Scenes.RotateMode;

namespace Framework.Tests.Scenes.Effects;

/// <summary>The effect components that animate objects and materials every frame.</summary>
public sealed class MotionTests : IDisposable
{
    private readonly WorldScope _world = new(prefix: "viewer-fx-");

    public void Dispose() => _world.Dispose();

    private FrameHost Host => _world.Host;

    [Fact]
    public void The_Effect_Curve_At_A_Half_Lights_Every_Material_By_Two_To_The_1_8_And_Destruction_Restores_It()
    {
        var shader = Shader.Find("Standard")!;
        var a = new Material(shader);
        var b = new Material(shader);
        a.SetColor("_EmissionColor", new Color(0.1f, 0.2f, 0.3f, 1f));
        b.SetColor("_EmissionColor", new Color(0.5f, 0f, 0f, 0.5f));
        var go = new GameObject("room");
        // Kept inactive until mats and the curve are set, so the component starts with both in
        // place.
        go.SetActive(false);
        var cure = go.AddComponent<EffectCure>();
        cure.mats = [a, b];
        cure.effectCure = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        go.SetActive(true);

        float v = cure.GetEffectCure(0.5f);

        // About 3.48, so a's red of 0.1 becomes about 0.348. Alpha is multiplied by the same
        // factor as the colour channels.
        float k = MathF.Pow(2f, 1.8f);
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(1.8f, cure.roomLightValue);
        AssertColor(new Color(0.1f * k, 0.2f * k, 0.3f * k, k), a.GetColor("_EmissionColor"));
        AssertColor(new Color(0.5f * k, 0f, 0f, 0.5f * k), b.GetColor("_EmissionColor"));
        // Each call scales the starting colours, not the last result, so 0 brings them back
        // exactly instead of building on the brightened ones.
        Assert.Equal(0f, cure.GetEffectCure(0f));
        AssertColor(new Color(0.1f, 0.2f, 0.3f, 1f), a.GetColor("_EmissionColor"));

        // Brightens the materials again, as otherwise the check after destruction would hold
        // without any restoring.
        cure.GetEffectCure(1f);
        Engine.Object.DestroyImmediate(go);
        AssertColor(new Color(0.5f, 0f, 0f, 0.5f), b.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Flicker_From_1_To_3_Plays_One_Or_Two_Different_Animations_Each_Interval()
    {
        // A fixed seed makes the picks repeatable, so the check that both counts occur cannot fail
        // by chance.
        Engine.Random.InitState(11);
        var go = new GameObject("lights");
        var anims = Enumerable.Range(0, 4).Select(i => new GameObject("l" + i).AddComponent<Animation>()).ToList();
        foreach (var anim in anims)
        {
            anim.length = 5f;
        }

        var flicker = go.AddComponent<FlickerComEffect>();
        flicker.IntervalTime = 1f;
        flicker.MinRandomNum = 1;
        // The upper bound is exclusive: with 1 and 3, one or two animations are played.
        flicker.MaxRandomNum = 3;
        flicker.mAnimList = [.. anims];
        var counts = new HashSet<int>();
        int before = 0;
        for (int interval = 0; interval < 20; interval++)
        {
            // Ten frames of 0.1 s make one interval. playCount only grows, so the plays of this
            // interval are the new total minus the previous one.
            Host.StepFrames(10, 0.1f);
            int total = anims.Sum(x => x.playCount);
            int played = total - before;
            before = total;
            counts.Add(played);
            Assert.InRange(played, 1, 2);
        }

        Assert.Equal(new HashSet<int> { 1, 2 }, counts);
    }

    [Fact]
    public void Flicker_With_Too_Few_Animations_Logs_The_Configuration_Error()
    {
        var flicker = new GameObject("lights").AddComponent<FlickerComEffect>();
        flicker.IntervalTime = 0.1f;
        // Asks for more than the single animation in the list can cover; the component then logs
        // the error and plays nothing.
        flicker.MaxRandomNum = 2;
        flicker.mAnimList = [new GameObject("only").AddComponent<Animation>()];

        Host.StepFrames(2, 0.1f);

        Assert.Contains(_world.Log.Entries, e => e.Text.Contains("随机区域配置错误", StringComparison.Ordinal));
        Assert.Equal(0, flicker.mAnimList[0]!.playCount);
    }

    [Fact]
    public void A_Curve_On_Y_Only_Flies_In_A_Straight_Line_From_The_Start_To_The_Target()
    {
        var go = new GameObject("bird");
        go.transform.position = new Vector3(1f, 2f, 3f);
        go.AddComponent<TrailRenderer>();
        var curve = go.AddComponent<SimpleCurve>();
        curve.EnableX = curve.EnableZ = false;
        // The curve's keys span 0 to 2 s, matching m_time, and its value is the share of the way
        // covered: 0 at the start, 1 at the target.
        curve.YCurve = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        curve.m_time = 2f;
        var target = new Vector3(5f, -2f, 7f);
        curve.Init(target);
        curve.Play();

        // 45 steps of 0.05 s are 2.25 s, a little more than the 2 s flight, so the arrival is
        // included.
        for (int i = 0; i < 45; i++)
        {
            Host.Step(0.05f);
            var p = go.transform.position;
            var along = p - new Vector3(1f, 2f, 3f);
            var way = target - new Vector3(1f, 2f, 3f);
            // The cross product's length is the distance from the line times the length of the
            // way, about 6.93 here, so the limit allows roughly 0.00014 units off the line.
            Assert.True(Vector3.Cross(along, way).magnitude < 1e-3f, $"off the line at {p}");
        }

        Assert.True((go.transform.position - target).magnitude < 1e-3f);
        Assert.False(curve.playTag);
        Assert.True(go.GetComponent<TrailRenderer>()!.positionCount > 10);

        // Returns the object to where it stood at Init and clears the trail, so no streak remains
        // from the target back to the start.
        curve.Reset();
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
        Assert.Equal(0, go.GetComponent<TrailRenderer>()!.positionCount);
    }

    /// <summary>
    /// One second is stepped, so a 4 s turn covers 360 / 4 = 90 degrees and a 2 s turn 180. Turning
    /// the other way gives -90, which eulerAngles reports as 270.
    /// </summary>
    [Theory]
    [InlineData(4f, RotateMode.Clockwise, 90f)]
    [InlineData(4f, RotateMode.Anticlockwise, 270f)]
    [InlineData(2f, RotateMode.Clockwise, 180f)]
    public void Loop_Rotation_Turns_A_Full_Turn_Every_Rotate_Time(float rotateTime, RotateMode dir, float after1s)
    {
        var go = new GameObject("fan");
        var loop = go.AddComponent<LoopRotation>();
        loop.RotateTime = rotateTime;
        loop.RotateDir = dir;

        Host.StepFrames(20, 0.05f);

        Assert.Equal(after1s, go.transform.eulerAngles.y, 1);
    }

    [Fact]
    public void Rotate_Around_Circles_The_Pivot_About_World_Up()
    {
        var pivot = new GameObject("sun");
        pivot.transform.position = new Vector3(2f, 0f, 0f);
        var go = new GameObject("planet");
        go.transform.position = new Vector3(5f, 1f, 0f);
        var orbit = go.AddComponent<RotateArround>();
        orbit.pivotObject = pivot;
        orbit.rotationSpeed = 90f;

        Host.StepFrames(20, 0.05f);

        var p = go.transform.position;
        // The planet starts 3 units from the pivot along x and turns 90 degrees in one second.
        // That puts it at the pivot's x with all 3 units on z, while its height of 1 stays. The
        // absolute value leaves the direction of travel open.
        Assert.Equal(2f, p.x, 3);
        Assert.Equal(1f, p.y, 3);
        Assert.Equal(3f, Math.Abs(p.z), 3);
    }

    [Fact]
    public void Random_Rotation_Gives_Each_Child_Its_Own_Speed_Within_The_Range()
    {
        Engine.Random.InitState(3);
        var go = new GameObject("asteroids");
        for (int i = 0; i < 6; i++)
        {
            new GameObject("a" + i).transform.SetParent(go.transform);
        }

        // Added once the six children are in place, since the list holds one speed per child.
        var rand = go.AddComponent<RandRota>();
        Host.Step(0.05f);

        Assert.Equal(6, rand.randList.Count);
        // The sign is the direction of turning, so the range applies to the size of the speed.
        Assert.All(rand.randList, s => Assert.InRange(Math.Abs(s), 0.2f, 1f));
        float angle = go.transform.GetChild(0).eulerAngles.y;
        float expected = 0.05f * 60f * rand.randList[0];
        // Speeds are scaled by 60 per second: 0.5 turns 0.05 * 60 * 0.5 = 1.5 degrees in this
        // frame. Adding 360 before the remainder maps a negative turn to the range eulerAngles
        // uses, so -1.5 becomes 358.5.
        Assert.Equal((expected + 360f) % 360f, angle, 2);
    }

    [Fact]
    public void Breath_Point_Rises_And_Falls_On_Its_Own_Material()
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var shared = go.GetComponent<MeshRenderer>()!.sharedMaterial;
        var breath = go.AddComponent<BreathPoint>();
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Host.Step(0.25f);
            seen.Add(breath.currentMat!.GetFloat("_Back_Detail_Intensity"));
        }

        // The component animates its own copy, so other objects that share the material do not
        // pulse with it.
        Assert.NotSame(shared, breath.currentMat);
        Assert.All(seen, v => Assert.InRange(v, 0f, 15f));
        Assert.Equal(15f, seen.Max(), 1);
        // If the value only rose, the last minimum would come before the first maximum; a minimum
        // after the peak shows that it fell again.
        Assert.True(seen.IndexOf(seen.Max()) < seen.LastIndexOf(seen.Min()), "the value never fell back");
    }

    [Fact]
    public void The_Ellipse_Line_Puts_The_Radii_Inside_The_Sine_And_Cosine()
    {
        var go = new GameObject("orbit");
        go.SetActive(false);
        var line = go.AddComponent<LineRenderer>();
        var ellipse = go.AddComponent<EllipseLineRenderer>();
        ellipse.segments = 4;
        ellipse.xRadius = 2f;
        ellipse.yRadius = 3f;
        // Activation builds the line from the fields set above.
        go.SetActive(true);

        // Four segments need five points, the last one a full turn after the first. With
        // whole-number radii the two coincide, which closes the curve although loop is off.
        Assert.Equal(5, line.positionCount);
        Assert.Equal((0.26f, 0.26f, false, false), (line.startWidth, line.endWidth, line.useWorldSpace, line.loop));
        for (int i = 0; i < 5; i++)
        {
            float a = (20f + (i * 90f)) * Mathf.Deg2Rad;
            var p = line.GetPosition(i);
            // The radius multiplies the angle, not the result: the first point, at 20 degrees, is
            // sin(40) = 0.643 and cos(60) = 0.5. The shape is therefore not an ellipse with these
            // radii, and coordinates stay between -1 and 1.
            Assert.Equal(MathF.Sin(a * 2f), p.x, 4);
            Assert.Equal(MathF.Cos(a * 3f), p.y, 4);
        }
    }

    /// <summary>
    /// The step between points is a full turn divided by the segments, which has no usable value
    /// for zero; a negative count is treated the same way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_Ellipse_Without_Segments_Has_No_Points_Rather_Than_Points_At_NaN(int segments)
    {
        var go = new GameObject("orbit");
        go.SetActive(false);
        var line = go.AddComponent<LineRenderer>();
        go.AddComponent<EllipseLineRenderer>().segments = segments;

        go.SetActive(true);

        Assert.Equal(0, line.positionCount);
    }

    [Fact]
    public void Face_To_Camera_Follows_While_Enabled_And_After_A_Re_Enable_Turns_Once_Then_Stays()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var go = new GameObject("label");
        var face = go.AddComponent<FaceToCamera>();
        // The target is found as soon as the component is added, so the tagged camera has to exist
        // before it.
        Assert.Same(cam.transform, face.target);

        cam.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        Host.Step(0.05f);
        Assert.Equal(30f, go.transform.eulerAngles.y, 2);

        face.enabled = false;
        face.enabled = true;
        // No frame has run since the toggle, and the camera has not moved, so the angle is
        // unchanged.
        Assert.Equal(30f, go.transform.eulerAngles.y, 2);
        cam.transform.rotation = Quaternion.Euler(0f, 60f, 0f);
        face.enabled = false;
        face.enabled = true;
        // Again no frame was stepped: enabling the component turns the label at once.
        Assert.Equal(60f, go.transform.eulerAngles.y, 2);
        cam.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Host.StepFrames(3, 0.05f);

        // After a re-enable the component no longer follows each frame, so the camera's move to 90
        // degrees is ignored.
        Assert.Equal(60f, go.transform.eulerAngles.y, 2);
    }

    [Fact]
    public void A_Fixed_Effect_Holds_Its_Systems_And_Moves_Them_To_The_Asked_Time()
    {
        var go = new GameObject("frozen");
        var p = go.AddComponent<ParticleSystem>();
        var fx = go.AddComponent<FixedEffect>();
        fx.pss = [p];
        Host.StepFrames(5, 0.1f);
        // Stepping frames does not advance the system; the component holds it paused, and its time
        // moves only through Simulator.
        Assert.True(p.isPaused);

        fx.Simulator(1.5f);
        fx.Simulator(0.5f);
        // Simulator adds to the time reached so far: 1.5 + 0.5 = 2.
        Assert.Equal(2f, p.time, 4);
        fx.Play();
        fx.Simulator(0.25f);
        // Play makes the next Simulator call start from zero, so the time is 0.25 and not 2.25.
        // That call also clears bRestart, so later calls add up again.
        Assert.Equal(0.25f, p.time, 4);
        Assert.False(fx.bRestart);
    }

    /// <summary>
    /// Compares to four decimals, because scaled float channels rarely match exactly.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }
}
