/*
 * Steps particle systems, trails and lines through the frame host and compares the particles and
 * points they hold with values worked out from rate, speed, lifetime and position. Jet builds the
 * system most tests start from, a thin stream along the object's forward axis, and a test then
 * adjusts it. Particles are read by copying them into an array with GetParticles, and
 * WorldPosition turns one into world space whichever space it is simulated in.
 */
namespace Engine.Tests.Animation;

/// <summary>Particle systems emit, move and age particles; lines and trails keep the points they are drawn from.</summary>
public sealed class ParticleEmissionTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is inactive while it is set up, so the system wakes with its settings in place
    /// instead of starting on the defaults. A cone with no radius and no angle sends particles from
    /// one point in one direction, which makes their positions predictable. The 100 second duration
    /// outlasts the tests.
    /// </summary>
    private static ParticleSystem Jet(float rate, float lifetime, float speed, ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local)
    {
        var go = new GameObject("jet");
        go.SetActive(false);
        var p = go.AddComponent<ParticleSystem>();
        var main = p.main;
        main.duration = 100f;
        main.startLifetime = lifetime;
        main.startSpeed = speed;
        main.simulationSpace = space;
        p.emission.rateOverTime = rate;
        var shape = p.shape;
        shape.shapeType = ParticleSystemShapeType.Cone;
        shape.radius = 0f;
        shape.angle = 0f;
        go.SetActive(true);
        return p;
    }

    /// <summary>
    /// The three rows are bounded by different things: 10 a second for 1 second gives 10, a 0.5
    /// second lifetime keeps 5 of them alive, and the limit of 30 cuts off the 100 that the rate
    /// would give. The range allows one fewer, for a birth or death that falls on the edge of a
    /// step.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 1000, 1f, 10)]
    [InlineData(10f, 0.5f, 1000, 2f, 5)]
    [InlineData(100f, 5f, 30, 1f, 30)]
    public void A_System_Emits_At_Its_Rate_Particles_Die_At_Their_Lifetime_And_The_Count_Stays_Under_The_Limit(float rate, float lifetime, int limit, float seconds, int alive)
    {
        var p = Jet(rate, lifetime, 1f);
        p.main.maxParticles = limit;

        _host.StepSeconds(seconds, 0.05f);

        Assert.InRange(p.particleCount, alive - 1, alive);
    }

    [Fact]
    public void Particles_Fly_Along_The_Objects_Forward_And_Only_Local_Ones_Follow_It_When_It_Moves()
    {
        var local = Jet(10f, 5f, 2f);
        var world = Jet(10f, 5f, 2f, ParticleSystemSimulationSpace.World);
        foreach (var p in new[] { local, world })
        {
            // A quarter turn about y points forward along +x, so a particle's x should be speed ×
            // age and its z should stay 0.
            p.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        }

        _host.StepSeconds(1f, 0.05f);
        foreach (var p in new[] { local, world })
        {
            var particles = new ParticleSystem.Particle[p.particleCount];
            p.GetParticles(particles);
            foreach (var particle in particles)
            {
                var at = p.WorldPosition(particle);
                float age = particle.startLifetime - particle.remainingLifetime;
                Assert.Equal(2f * age, at.x, 2);
                Assert.Equal(0f, at.z, 3);
            }

            // No frame is stepped after this move, so a change in a particle's world height comes
            // from the object alone: 10 for the local system, 0 for the world one.
            p.transform.position = new Vector3(0f, 10f, 0f);
        }

        var one = new ParticleSystem.Particle[1];
        local.GetParticles(one);
        Assert.Equal(10f, local.WorldPosition(one[0]).y, 3);
        world.GetParticles(one);
        Assert.Equal(0f, world.WorldPosition(one[0]).y, 3);
    }

    [Fact]
    public void Gravity_Pulls_Particles_Down_And_The_Renderer_Bounds_Hold_Them_All()
    {
        // With no start speed, gravity is the one cause of movement. Simulating in world space
        // lets the particle positions be compared directly with the renderer's bounds.
        var p = Jet(20f, 5f, 0f, ParticleSystemSimulationSpace.World);
        p.main.gravityModifier = 1f;
        p.main.startSize = 0.5f;
        var renderer = p.gameObject.AddComponent<ParticleSystemRenderer>();

        _host.StepSeconds(1f, 0.05f);

        var particles = new ParticleSystem.Particle[p.particleCount];
        p.GetParticles(particles);
        // The oldest particle has fallen furthest, about 4.9 units at an age near 1 second, so it
        // shows an error in the fall most clearly.
        var oldest = particles.MaxBy(x => x.startLifetime - x.remainingLifetime);
        float age = oldest.startLifetime - oldest.remainingLifetime;
        // Stepped a thirtieth of a second at a time, the fall is within a step's worth of the exact one.
        Assert.Equal(-0.5f * 9.81f * age * age, oldest.position.y, 0.25f);
        var bounds = renderer.bounds;
        foreach (var particle in particles)
        {
            Assert.True(bounds.Contains(particle.position), $"{particle.position} outside {bounds}");
        }
    }

    [Fact]
    public void Transparent_Particle_Systems_Sort_Among_The_Transparents_By_Where_Their_Particles_Are()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var glass = new Material(Shader.Find("Standard")!) { renderQueue = 3000 };

        // Both systems sit at the camera; one's particles fly 20 ahead, the other's 5, in world space.
        var far = Jet(20f, 10f, 20f, ParticleSystemSimulationSpace.World);
        var near = Jet(20f, 10f, 5f, ParticleSystemSimulationSpace.World);
        var pane = GameObject.CreatePrimitive(PrimitiveType.Quad);
        pane.transform.position = new Vector3(0f, 0f, 10f);
        pane.GetComponent<MeshRenderer>()!.sharedMaterial = glass;
        var renderers = new List<Renderer> { near.gameObject.AddComponent<ParticleSystemRenderer>(), far.gameObject.AddComponent<ParticleSystemRenderer>() };
        renderers.Add(pane.GetComponent<MeshRenderer>()!);
        // One material for the three renderers gives them the same queue, so distance has to
        // decide the order.
        foreach (var r in renderers)
        {
            r.sharedMaterial = glass;
        }

        // After 1.5 seconds the particles reach out to about 30 and 7.5 units, on average beyond
        // and before the pane at 10. Sorting by the objects' own positions would put both systems
        // after the pane, as they sit at the camera.
        _host.StepSeconds(1.5f, 0.05f);
        var opaque = new List<Renderer>();
        var transparent = new List<Renderer>();
        RenderTraversal.Select(camera, renderers, opaque, transparent);

        Assert.Empty(opaque);
        Assert.Equal(["jet far", "pane", "jet near"], transparent.Select(r => r == renderers[0] ? "jet near" : r == renderers[1] ? "jet far" : "pane"));
    }

    /// <summary>
    /// At 10 a second and a 1 second lifetime, about 10 particles are alive when the system stops.
    /// Half a second later about half have died, and after 1.1 seconds the youngest has outlived
    /// its lifetime.
    /// </summary>
    [Fact]
    public void A_Stopped_System_Emits_No_More_And_Its_Particles_Live_Out_Their_Lifetimes()
    {
        var p = Jet(10f, 1f, 1f);
        _host.StepSeconds(1f, 0.05f);
        int before = p.particleCount;

        p.Stop();
        _host.StepSeconds(0.5f, 0.05f);
        Assert.True(p.isStopped);
        Assert.InRange(p.particleCount, 1, before - 3);

        _host.StepSeconds(0.6f, 0.05f);
        Assert.Equal(0, p.particleCount);
    }

    /// <summary>
    /// Simulate restarts by default, so both calls run the same first second, and the scattered
    /// positions must match exactly. No particle can be further out than the sphere's radius of 2
    /// plus 3 units of flight; the extra thousandth covers rounding.
    /// </summary>
    [Fact]
    public void Simulating_From_The_Start_Again_Repeats_The_Same_Particles()
    {
        var p = Jet(30f, 2f, 3f);
        p.shape.shapeType = ParticleSystemShapeType.Sphere;
        p.shape.radius = 2f;

        p.Simulate(1f);
        var first = new ParticleSystem.Particle[p.particleCount];
        p.GetParticles(first);
        p.Simulate(1f);
        var again = new ParticleSystem.Particle[p.particleCount];
        p.GetParticles(again);

        Assert.InRange(first.Length, 29, 30);
        Assert.Equal(first.Select(x => x.position), again.Select(x => x.position));
        Assert.All(first, x => Assert.InRange(x.position.magnitude, 0f, 2f + 3f + 1e-3f));
    }

    /// <summary>
    /// At 0.1 seconds a step, half a second holds 5 points, or 6 when the oldest lies right on the
    /// limit.
    /// </summary>
    [Fact]
    public void A_Trail_Drops_Points_Older_Than_Its_Time()
    {
        var go = new GameObject("comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        for (int i = 0; i < 20; i++)
        {
            go.transform.position = new Vector3(i, 0f, 0f);
            _host.Step(0.1f);
        }

        // Points of the last half second remain, newest last.
        Assert.InRange(trail.positionCount, 5, 6);
        Assert.Equal(new Vector3(19f, 0f, 0f), trail.GetPosition(trail.positionCount - 1));
        Assert.True(trail.bounds.Contains(trail.GetPosition(0)));
    }

    [Fact]
    public void A_Local_Line_Is_Carried_By_Its_Object_And_Its_Bounds_Hold_Its_Points()
    {
        var go = new GameObject("wire");
        go.transform.position = new Vector3(0f, 5f, 0f);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions([Vector3.zero, new Vector3(4f, 0f, 0f)]);
        line.startWidth = line.endWidth = 0.2f;

        Assert.Equal(new Vector3(4f, 5f, 0f), line.WorldPosition(1));
        Assert.True(line.bounds.Contains(new Vector3(4f, 5f, 0f)));
        // The point as given, without the object's offset, must lie outside; this fails if the
        // bounds are built from local points.
        Assert.False(line.bounds.Contains(new Vector3(4f, 0f, 0f)));
    }
}
