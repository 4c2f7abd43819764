using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

public sealed class ShadowWindowTests
{
    [WindowFact]
    public void The_Ground_Under_A_Block_Is_Darker_Than_Beside_It_At_High_And_Not_At_Low()
    {
        var brightness = new Dictionary<int, (int Under, int Beside)>();
        foreach (int level in new[] { 2, 0 })
        {
            Vector3 under = default, beside = default;
            var shot = Capture(320, 240, () =>
            {
                QualitySettings.SetQualityLevel(level);
                var camera = MakeCamera(new Vector3(0f, 7f, -7f), Vector3.zero, Color.black);
                var sun = new GameObject("Sun").AddComponent<Light>();
                sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
                sun.shadows = LightShadows.Soft;
                RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f, 1f);
                var ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
                ground.transform.localScale = new Vector3(2f, 1f, 2f);
                ground.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")!) { color = Color.white };
                var block = GameObject.CreatePrimitive(PrimitiveType.Cube);
                block.transform.position = new Vector3(0f, 2f, 0f);
                block.transform.localScale = new Vector3(2f, 0.5f, 2f);
                block.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")!) { color = Color.red };
                under = camera.WorldToScreenPoint(new Vector3(0f, 0f, 0.3f));
                beside = camera.WorldToScreenPoint(new Vector3(3f, 0f, 0.3f));
            });

            brightness[level] = (Sum(shot, under), Sum(shot, beside));
        }

        Assert.True(brightness[2].Under < brightness[2].Beside - 150, $"at High the ground under the block is {brightness[2].Under}, beside it {brightness[2].Beside}");
        Assert.True(Math.Abs(brightness[0].Under - brightness[0].Beside) < 15, $"at Low the ground under the block is {brightness[0].Under}, beside it {brightness[0].Beside}");
        Assert.True(Math.Abs(brightness[0].Beside - brightness[2].Beside) < 15, "the lit ground is as bright at both levels");
    }

    private static int Sum(Texture2D shot, Vector3 screen)
    {
        Color32 c = shot.GetPixel((int)screen.x, (int)screen.y);
        return c.r + c.g + c.b;
    }
}
