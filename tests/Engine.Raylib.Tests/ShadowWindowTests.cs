/*
 * Renders a block floating over a white ground under three settings and compares the ground's
 * brightness beneath the block with that beside it. Each pass of the loop captures a fresh scene
 * and stores two pixel sums by case name. The "High" entry then serves as the reference for the
 * two cases where no shadow may show.
 */
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

public sealed class ShadowWindowTests
{
    [WindowFact]
    public void The_Ground_Under_A_Block_Is_Darker_Than_Beside_It_At_High_And_Not_At_Low_Nor_When_It_Takes_No_Shadows()
    {
        var brightness = new Dictionary<string, (int Under, int Beside)>();
        foreach (var (name, level, receives) in new[] { ("High", 2, true), ("Low", 0, true), ("High, not receiving", 2, false) })
        {
            // Assigned inside the build callback, where the camera exists, and read once the shot
            // is back.
            Vector3 under = default, beside = default;
            var shot = Capture(320, 240, () =>
            {
                QualitySettings.SetQualityLevel(level);
                var camera = MakeCamera(new Vector3(0f, 7f, -7f), Vector3.zero, Color.black);
                var sun = new GameObject("Sun").AddComponent<Light>();
                // Turned to shine straight down, so the shadow lies directly below the block, over
                // x and z from -1 to 1.
                sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
                sun.shadows = LightShadows.Soft;
                RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f, 1f);
                var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
                ground.transform.localScale = new Vector3(2f, 1f, 2f);
                ground.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")!) { color = Color.white };
                ground.GetComponent<MeshRenderer>()!.receiveShadows = receives;
                var block = GameObject.CreatePrimitive(PrimitiveType.Cube);
                block.transform.position = new Vector3(0f, 2f, 0f);
                block.transform.localScale = new Vector3(2f, 0.5f, 2f);
                block.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")!) { color = Color.red };
                // The camera sees this point under the block's near edge: at z = -1 the line of
                // sight is about 1.25 high, below the block's underside at 1.75.
                under = camera.WorldToScreenPoint(new Vector3(0f, 0f, 0.3f));
                beside = camera.WorldToScreenPoint(new Vector3(3f, 0f, 0.3f));
            });

            brightness[name] = (Sum(shot, under), Sum(shot, beside));
        }

        var high = brightness["High"];
        Assert.True(high.Under < high.Beside - 150, $"at High the ground under the block is {high.Under}, beside it {high.Beside}");
        foreach (var name in new[] { "Low", "High, not receiving" })
        {
            var (under, beside) = brightness[name];
            Assert.True(Math.Abs(under - beside) < 15, $"{name}: the ground under the block is {under}, beside it {beside}");
            // Equal brightness alone would also pass with the light missing, so the lit ground
            // must match High as well.
            Assert.True(Math.Abs(beside - high.Beside) < 15, $"{name}: the lit ground is {beside}, at High {high.Beside}");
        }
    }

    /// <summary>
    /// Gives 0 to 765. The screen point needs no vertical flip, as the shot's rows also count from
    /// the bottom.
    /// </summary>
    private static int Sum(Texture2D shot, Vector3 screen)
    {
        Color32 c = shot.GetPixel((int)screen.x, (int)screen.y);
        return c.r + c.g + c.b;
    }
}
