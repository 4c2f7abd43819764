/*
 * Draws an empty scene through a volume's colour adjustments and checks that the window shows what
 * the C# formula gives. For each set of values a fresh capture fills the picture with one clear
 * colour, and Apply on the same adjustment object supplies the expected colour. The formula's own
 * correctness is not tested, only that both sides agree within the tolerance.
 */
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

/// <summary>The active volume's colour adjustments in the window's post pass: a known colour comes out as the formula says.</summary>
public sealed class ColorAdjustmentsWindowTests
{
    [WindowFact]
    public void The_Post_Pass_Turns_A_Known_Colour_Into_What_The_Formula_Gives()
    {
        var cases = new[]
        {
            new VolumeColorAdjustments { postExposure = 0.5f, contrast = 20f, colorFilter = new Color(1f, 0.9f, 0.7f, 1f), saturation = -30f },
            new VolumeColorAdjustments { saturation = -100f },
            new VolumeColorAdjustments { postExposure = -1f, contrast = -50f, saturation = 60f },
        };
        var input = new Color32(170, 90, 40, 255);
        foreach (var adjust in cases)
        {
            var shot = Capture(96, 64, () =>
            {
                MakeCamera(Vector3.zero, Vector3.forward, input);
                var profile = new VolumeProfile();
                profile.components.Add(adjust);
                new GameObject("Volume").AddComponent<Volume>().profile = profile;
            });

            Color32 expected = adjust.Apply(input);
            AssertPixel(shot, 48, 32, expected, tolerance: 3, what: $"exposure {adjust.postExposure}, contrast {adjust.contrast}, saturation {adjust.saturation}");
            // Pixel (2, 61) is near the top left of the 96 x 64 picture, so covering only the
            // middle would fail.
            AssertPixel(shot, 2, 61, expected, tolerance: 3, what: "a corner");
        }
    }
}
