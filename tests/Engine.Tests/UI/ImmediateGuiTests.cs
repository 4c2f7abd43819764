/*
 * Drives an immediate-mode button through scripted mouse input on an 800 x 600 screen and counts
 * the clicks its OnGUI code sees.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImmediateGuiTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public ImmediateGuiTests() => Screen.SetFramebufferSize(800, 600);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(100, 500, 100, 500, 1)]
    [InlineData(100, 500, 300, 500, 0)]
    [InlineData(100, 100, 100, 100, 0)]
    public void A_Button_Clicks_When_Press_And_Release_Fall_In_Its_Top_Left_Rectangle(float px, float py, float rx, float ry, int clicks)
    {
        // The button covers x 32..182 and, from the top, y 50..200: screen y (from the bottom) 400..550.
        var panel = new GameObject("Panel").AddComponent<Panel>();
        var input = _host.Input!;
        // Screen y counts from the bottom, so y 500 is 100 from the top and inside the button. The
        // third case, y 100, would hit only if the flip were left out; the second releases at x
        // 300, beyond the right edge at 182.
        input.MoveMouse(px, py);
        _host.Step(0.016f);
        input.Press();
        _host.Step(0.016f);
        input.MoveMouse(rx, ry).Release();
        _host.Step(0.016f);
        _host.Step(0.016f);

        Assert.Equal(clicks, panel.Clicks);
        Assert.Contains(GUI.Commands, c => c.Text == "Toggle GUI" && c.Position == new Rect(32, 50, 150, 150));
    }

    private sealed class Panel : Behaviour
    {
        /// <summary>
        /// Goes up whenever GUI.Button returns true, so a value of 1 also shows that one click is
        /// not reported again in the following frame.
        /// </summary>
        public int Clicks;

        protected override void OnGUI()
        {
            if (GUI.Button(new Rect(32, 50, 150, 150), "Toggle GUI"))
            {
                Clicks++;
            }
        }
    }
}
