using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>The character component under a fixed camera: moving relative to the camera's heading, jumping and falling, styles.</summary>
public sealed class CharacterAnimationTests : IDisposable
{
    private readonly AvatarWorld _w = new(withBrain: false);

    public CharacterAnimationTests()
    {
        Camera.main!.transform.rotation = Quaternion.Euler(20f, 90f, 0f);
        _w.Character.InitData();
        _w.Step(5); // settle on the ground
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_Stick_Moves_The_Avatar_Relative_To_The_Camera_Heading_And_Turns_It()
    {
        Assert.True(_w.Character.GetIsGround());
        var start = _w.Avatar.transform.position;
        _w.Hub.Input.Key(KeyCode.W); // stick (0, 1)
        _w.Step(); // the stick's step raises its move start after this frame's physics step
        _w.Step(10);
        var p = _w.Avatar.transform.position;
        Assert.Equal(start.x + 10 * 0.09f, p.x, 3);
        Assert.Equal(start.z, p.z, 4);
        Assert.True(Vector3.Dot(_w.Avatar.transform.forward, Vector3.right) > 0.9999f);
        Assert.True(_w.Character.GetIsGround());
    }

    [Fact]
    public void A_Jump_Rises_For_Its_Time_Then_Falls_Until_Ground_Contact_Alone()
    {
        float ground = _w.Avatar.transform.position.y;
        _w.Character.SetJump(true);
        var heights = new List<float>();
        for (int i = 0; i < 60 && (i == 0 || _w.Character.m_isjump); i++)
        {
            _w.Step();
            heights.Add(_w.Avatar.transform.position.y);
        }

        int peak = heights.IndexOf(heights.Max());
        Assert.Equal(24, peak); // 25 rising steps of 0.04 (0.02 s at 2 units per second)
        Assert.Equal(ground + 1f, heights[peak], 2);
        Assert.Equal(heights[peak] - 0.04f, heights[peak + 1], 3);
        Assert.False(_w.Character.m_isjump);
        Assert.Equal(0f, _w.Character.jumpTimeFlag);
        Assert.Equal(ground, heights[^1], 2);
        Assert.InRange(heights.Count, 50, 52);

        _w.Character.SetJump(true);
        _w.Character.SetJump(false); // refused while a jump is under way
        Assert.True(_w.Character.m_isjump);
    }

    [Fact]
    public void A_Jump_Whose_Steps_Sum_Exactly_To_Its_Time_Still_Comes_Down()
    {
        float sum = 0f;
        for (int i = 0; i < 10; i++)
        {
            sum += 0.02f;
        }

        _w.Character.SetJumpHeight(sum); // the rise's own float sum meets the limit exactly
        _w.Character.SetJump(true);
        int steps = 0;
        while (_w.Character.m_isjump && steps < 200)
        {
            _w.Step();
            steps++;
        }

        Assert.False(_w.Character.m_isjump);
        Assert.InRange(steps, 20, 23);
    }

    [Fact]
    public void Styles_Show_The_Skinned_Meshes_For_Style_Three_Only()
    {
        var body = new GameObject("Body");
        body.transform.SetParent(_w.Avatar.transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        body.SetActive(false);
        _w.Hub.Eval("CS.Engine.GameObject.Find('Avatar'):GetComponent(typeof(CS.CharacterAnimation)):ChangePersonStyle(1)");
        Assert.False(skin.enabled);
        _w.Character.ChangePersonStyle(3);
        Assert.True(skin.enabled);
    }

    [Fact]
    public void Without_A_Player_Tag_The_Error_Is_Logged_And_Only_The_Own_Object_Is_Searched()
    {
        var other = new GameObject("Other");
        var own = other.AddComponent<CharacterAnimation>();
        _w.Avatar.tag = "Untagged";
        own.InitData();
        Assert.Null(own.PlayerObject);
        Assert.Null(own.cc);
        Assert.Contains(_w.Hub.Lua.Host.Log.Entries, e => e.Text.Contains("===Player is not Exist====", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Second_InitData_Does_Not_Subscribe_The_Stick_Twice()
    {
        _w.Character.InitData(); // the fixture already called it once
        _w.Hub.Input.Key(KeyCode.W);
        _w.Step(); // the stick starts and reports its first move in the same frame
        Assert.Equal(1f * (1f + 0.02f), _w.Stick.speed, 5); // grown once per report, not twice
        Engine.Object.DestroyImmediate(_w.Character);
        _w.Step(); // a destroyed character hears no more reports
        Assert.Equal(1f * (1f + 0.02f), _w.Stick.speed, 5);
    }
}
