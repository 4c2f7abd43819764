/*
 * Moves a capsule character through small collider scenes and checks where it stops and which
 * collision flags it reports. A test builds its scene with Box, GridGround or inline objects,
 * places the character with Avatar, calls Move once or many times, and compares the result with
 * positions worked out from the capsule's radius 0.5 and height 2. The ledge, slope and tree tests
 * pair each horizontal move with a short downward one, so the character keeps its contact with the
 * ground. The tree test also flips a static switch on MeshCollider, which Dispose puts back.
 */
namespace Engine.Tests.Colliders;

/// <summary>The character capsule collides and slides against every collider kind, rests on ground, climbs steps and cannot tunnel.</summary>
public sealed class CharacterControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case runs in a host
    /// started just for it.
    /// </summary>
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose()
    {
        // The flag is static and outlives this instance. It is reset here, not at the end of the
        // tree test, so a failed assertion there cannot leave later tests running without the
        // tree.
        MeshCollider.ContactsWithoutTree = false;
        _host.Dispose();
    }

    /// <summary>A capsule of radius 0.5 and height 2 standing with its feet at <paramref name="feet"/>.</summary>
    private static CharacterController Avatar(Vector3 feet)
    {
        var go = new GameObject("Avatar");
        // The transform sits at the middle of the capsule, 1 above the feet, so a character
        // standing on y = 0 has position y = 1. The height checks below rely on this.
        go.transform.position = feet + Vector3.up;
        return go.AddComponent<CharacterController>();
    }

    private static BoxCollider Box(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject("Box");
        go.transform.position = centre;
        go.transform.rotation = rotation ?? Quaternion.identity;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A level square grid of quads at height <paramref name="y"/>, <paramref name="cells"/> per side, spanning ±half.</summary>
    private static MeshCollider GridGround(float y, int cells, float half)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                // Vertices are stored row by row: i runs along x and j along z, both from −half to
                // +half. With cells = 1 and half = 5 the four corners lie at ±5.
                vertices.Add(new Vector3(-half + 2f * half * i / cells, 0f, -half + 2f * half * j / cells));
            }
        }

        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                // The corner with the lowest x and z is a, and a + cells + 1 is its neighbour one
                // row further along z. Both triangles are wound to face up. For cells = 1 the
                // indices come out as 0, 2, 1 and 1, 2, 3.
                int a = j * (cells + 1) + i;
                triangles.AddRange([a, a + cells + 1, a + 1, a + 1, a + cells + 1, a + cells + 2]);
            }
        }

        var go = new GameObject("Ground");
        go.transform.position = new Vector3(0f, y, 0f);
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
        return collider;
    }

    public static TheoryData<string> GroundKinds => new() { "box", "sphere", "capsule", "mesh", "character" };

    [Theory]
    [MemberData(nameof(GroundKinds))]
    public void Resting_On_Ground_Reports_Exactly_Below_At_Every_Step(string kind)
    {
        // Every ground's top is at y = 0 under the avatar.
        switch (kind)
        {
            case "box":
                Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
                break;
            case "sphere":
                var ball = new GameObject("Ball");
                ball.transform.position = new Vector3(0f, -20f, 0f);
                ball.AddComponent<SphereCollider>().radius = 20f;
                break;
            case "capsule":
                var log = new GameObject("Log");
                log.transform.position = new Vector3(0f, -1f, 0f);
                var cap = log.AddComponent<CapsuleCollider>();
                // Direction 0 lays the capsule along x, so its top is the centre height plus the
                // radius: −1 + 1 = 0.
                cap.direction = 0;
                cap.radius = 1f;
                cap.height = 10f;
                break;
            case "mesh":
                GridGround(0f, 1, 5f);
                break;
            default:
                var other = new GameObject("Other");
                // A character reaches 1 above its middle, so centring this one at y = −1 puts its
                // top at 0.
                other.transform.position = new Vector3(0f, -1f, 0f);
                other.AddComponent<CharacterController>();
                break;
        }

        // A gap of 0.1 closes on the third move of 0.04 and one of 0.2 on the fifth, so by step 5,
        // the sixth move, the character must be resting on any of the grounds.
        var cc = Avatar(new Vector3(0f, kind == "character" ? 0.2f : 0.1f, 0f));
        for (int step = 0; step < 60; step++)
        {
            var flags = cc.Move(new Vector3(0f, -0.04f, 0f));
            if (step >= 5)
            {
                // This compares the whole value instead of testing one bit, so an extra Sides flag
                // from curved or triangulated ground fails too.
                Assert.Equal(CollisionFlags.Below, flags);
                Assert.True(cc.isGrounded);
            }
        }

        Assert.InRange(cc.transform.position.y, 0.999f, 1.002f);
    }

    [Fact]
    public void A_Move_Into_A_Wall_Slides_Along_It()
    {
        Box(new Vector3(2f, 1f, 0f), new Vector3(1f, 4f, 20f)); // face at x = 1.5
        var cc = Avatar(Vector3.zero);
        // Flags are gathered over the whole walk because the first moves are in free air: the wall
        // is 1 unit away from the capsule, about ten moves.
        var total = CollisionFlags.None;
        for (int i = 0; i < 30; i++)
        {
            total |= cc.Move(new Vector3(0.1f, 0f, 0.1f));
        }

        var p = cc.transform.position;
        // Unhindered, x would reach 3. The wall face at 1.5 less the radius 0.5 holds the middle
        // at 1.
        Assert.InRange(p.x, 0.99f, 1.001f);
        Assert.InRange(p.z, 2.99f, 3.01f); // the slide keeps the whole motion along the wall
        Assert.True((total & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void A_Low_Ledge_Is_Climbed_And_A_High_One_Blocks(float ledge, bool climbs)
    {
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Box(new Vector3(3f, ledge * 0.5f, 0f), new Vector3(2f, ledge, 4f)); // its near face at x = 2
        var cc = Avatar(Vector3.zero);
        cc.Move(Vector3.down * 0.04f);
        for (int i = 0; i < 40; i++)
        {
            cc.Move(new Vector3(0.1f, 0f, 0f));
            // The drop after each step settles the character on the floor or the ledge. As the
            // last call of the loop it also decides the flags read at the end.
            cc.Move(Vector3.down * 0.04f);
        }

        var p = cc.transform.position;
        if (climbs)
        {
            // Forty moves ask for 4 units of x. A character stopped by the face stays at 2 − 0.5 =
            // 1.5, while one that climbs gets well onto the top, which spans 2 to 4.
            Assert.True(p.x > 2.5f, $"x {p.x}");
            Assert.InRange(p.y, 1f + ledge - 0.01f, 1f + ledge + 0.01f);
            Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        }
        else
        {
            Assert.InRange(p.x, 1.49f, 1.501f);
            Assert.InRange(p.y, 0.99f, 1.01f);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void A_Slope_Within_The_Limit_Is_Walked_Up_And_A_Steeper_One_Is_Not(float angle, bool climbs)
    {
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

        // A wide plate tilted up toward +x, its lower edge at x = 2 on the ground.
        float rad = angle * Mathf.Deg2Rad;
        // Subtracting 0.05 / cos(angle), the vertical distance from the plate's middle to its
        // upper face, makes that face pass through (2, 0). For 60 degrees the distance is 0.1.
        var centre = new Vector3(2f + 5f * MathF.Cos(rad), 5f * MathF.Sin(rad) - 0.05f / MathF.Cos(rad), 0f);
        Box(centre, new Vector3(10f, 0.1f, 10f), Quaternion.Euler(0f, 0f, angle));
        var cc = Avatar(Vector3.zero);
        for (int i = 0; i < 60; i++)
        {
            cc.Move(new Vector3(0.1f, 0f, 0f));
            cc.Move(Vector3.down * 0.04f);
        }

        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.y > 1.5f, $"y {p.y}");
        }
        else
        {
            // The rounded foot may ride a little way up the steep plate, so the bounds leave some
            // room, yet far less than the 6 units of x that the moves ask for.
            Assert.True(p.y < 1.35f, $"y {p.y}");
            Assert.True(p.x < 2.5f, $"x {p.x}");
        }
    }

    [Fact]
    public void A_Ceiling_Stops_A_Rise_And_Reports_Above()
    {
        Box(new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f)); // underside at 2.9
        var cc = Avatar(Vector3.zero);
        // The head starts at y = 2 with 0.9 of room above it, so a rise of 2 has to end early,
        // with the middle at 1.9.
        var flags = cc.Move(Vector3.up * 2f);
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.InRange(cc.transform.position.y, 1.89f, 1.901f); // the head at the underside
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_Long_Move_Does_Not_Pass_Through_A_Thin_Wall(string kind)
    {
        if (kind == "box")
        {
            Box(new Vector3(3f, 1f, 0f), new Vector3(0.01f, 4f, 4f));
        }
        else
        {
            var go = new GameObject("Sheet");
            go.transform.position = new Vector3(3f, 0f, 0f);
            var sheet = go.AddComponent<MeshCollider>();
            // These triangles are wound to face +x, away from the approaching character, so their
            // back has to stop it as well.
            sheet.sharedMesh = new Mesh
            {
                vertices = [new(0f, -2f, -2f), new(0f, 4f, -2f), new(0f, 4f, 2f), new(0f, -2f, 2f)],
                triangles = [0, 1, 2, 0, 2, 3],
            };
        }

        var cc = Avatar(Vector3.zero);
        // A single move of 10 ends far beyond the wall, where testing only the end position would
        // find no overlap. The capsule should stop with its middle near 2.5.
        var flags = cc.Move(new Vector3(10f, 0f, 0f));
        Assert.Equal(CollisionFlags.Sides, flags);
        Assert.True(cc.transform.position.x < 3f, $"x {cc.transform.position.x}");
        Assert.True(cc.transform.position.x > 2.4f, $"x {cc.transform.position.x}");
    }

    [Fact]
    public void A_Fast_Fall_Onto_A_Thin_Mesh_Lands_On_It()
    {
        GridGround(0f, 1, 5f);
        var cc = Avatar(new Vector3(0f, 5f, 0f));
        // The feet start at 5 and the move asks for 50, ten times the distance to the sheet.
        Assert.Equal(CollisionFlags.Below, cc.Move(Vector3.down * 50f));
        Assert.InRange(cc.transform.position.y, 0.999f, 1.001f);
    }

    [Fact]
    public void The_Triangle_Tree_Gives_The_Same_Walk_As_Testing_Every_Triangle()
    {
        GridGround(0f, 40, 20f);
        Box(new Vector3(4f, 1f, 3f), new Vector3(1f, 2f, 1f));
        var paths = new List<Vector3>[2];
        for (int run = 0; run < 2; run++)
        {
            // The first run uses the tree and the second does without it, over the same 3200
            // ground triangles.
            MeshCollider.ContactsWithoutTree = run == 1;
            var cc = Avatar(new Vector3(0f, 0.5f, 0f));
            paths[run] = new List<Vector3>();
            for (int i = 0; i < 80; i++)
            {
                // The path heads for the box's corner at (3.5, 2.5), which 50 such moves would
                // reach, so the comparison covers contact with an obstacle as well as with the
                // ground.
                cc.Move(new Vector3(0.07f, 0f, 0.05f));
                cc.Move(Vector3.down * 0.04f);
                paths[run].Add(cc.transform.position);
            }

            // Characters collide with each other, so the first has to be gone at once or it could
            // stand in the way of the second.
            Object.DestroyImmediate(cc.gameObject);
        }

        Assert.Equal(paths[1], paths[0]);
        // The walk starts at y = 1.5, so ending below 1.01 shows that the character came down and
        // did not hang in the air.
        Assert.True(paths[0][^1].y < 1.01f);
    }
}
