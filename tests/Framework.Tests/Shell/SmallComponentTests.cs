/*
 * Covers three small shell components, each in its own ShellWorld: the splash fade, the cache root
 * helper and the game manager's view switching.
 */
using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Shell;

namespace Framework.Tests.Shell;

public sealed class SmallComponentTests
{
    [Fact]
    public void The_Splash_Icon_Fades_From_Zero_To_One_Over_Its_Time_And_Then_Stops_Writing()
    {
        using var world = new ShellWorld();
        var icon = new GameObject("Icon", typeof(RectTransform), typeof(Image));
        var image = icon.GetComponent<Image>()!;
        image.material = new Material(Shader.Default);
        var splash = new GameObject("Splash").AddComponent<SplashPage>();
        splash.icon = icon.transform;

        var written = new List<float>();
        // Forty steps of 0.1 run past the end of the fade, so the last frames show that the value
        // no longer changes.
        for (int frame = 0; frame < 40; frame++)
        {
            world.Host.Step(0.1f);
            float value = splash.mat!.GetFloat("_ChangeAmount");
            // Only changes are kept, so repeated values at the end add nothing to the list.
            if (written.Count == 0 || value != written[^1])
            {
                written.Add(value);
            }
        }

        Assert.Same(image.material, splash.mat);
        // A first value near 0.033 and about 30 changes of 0.1 each put the fade at roughly three
        // seconds. Float rounding of the summed time decides whether a thirty-first step is
        // needed.
        Assert.InRange(written.Count, 30, 31);
        Assert.InRange(written[0], 0.03f, 0.04f);
        Assert.Equal(1f, written[^1]);
        // Pairs each value with the next one to show a strict rise.
        Assert.All(written.Zip(written.Skip(1)), p => Assert.True(p.Second > p.First));
        Assert.True(splash.curTime >= splash.maxTime);
    }

    [Fact]
    public void Each_Cache_Root_Is_A_New_Cache_Object_Under_The_Boot_Root()
    {
        using var world = new ShellWorld();
        world.StartScene();

        var first = CacheHelper.GetRoot();
        var second = CacheHelper.GetRoot();

        Assert.NotSame(first, second);
        // Both objects share name and parent, so only their identity tells them apart.
        Assert.All(new[] { first, second }, t => Assert.Equal(("Cache", world.RootObject!.transform), (t.name, t.parent)));
    }

    [Fact]
    public void The_Game_Manager_Starts_In_The_3D_View_And_Reads_The_Stored_Scene_Id()
    {
        using var world = new ShellWorld();
        LocalDB.SetString("QUORVEL_EARTH_KEY", "scene-12");
        var ar = new GameObject("AR");
        var td = new GameObject("TD");
        var qr = new GameObject("QR");
        var holder = new GameObject("GameMgr");
        // The holder stays inactive until the three objects are assigned, since activation runs
        // the start-up that switches them.
        holder.SetActive(false);
        var mgr = holder.AddComponent<GameMgr>();
        (mgr.ARHolder, mgr.TDHolder, mgr.QRController) = (ar, td, qr);

        holder.SetActive(true);
        Assert.Equal((true, false, false), (td.activeSelf, ar.activeSelf, qr.activeSelf));
        Assert.Equal("scene-12", GameMgr.sceneId);
        Assert.Same(mgr, GameMgr.Instance);

        // False swaps the views: the 3D holder goes off, and the AR holder and the QR controller
        // come on together.
        mgr.ShowEarthState(false);
        Assert.Equal((false, true, true), (td.activeSelf, ar.activeSelf, qr.activeSelf));
        mgr.ShowQRController(false);
        Assert.False(qr.activeSelf);
        // Removes the stored id so that it does not outlast this test.
        LocalDB.Delete("QUORVEL_EARTH_KEY");
    }
}
