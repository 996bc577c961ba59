/*
 * Checks that RenderSettings takes the sun's direction and colour from the first enabled
 * directional light, and has a fallback when there is none. One test adds two lights, then
 * disables the first, so the second takes over.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Tests.Rendering;

public class RenderSettingsTests
{
    [Fact]
    public void The_sun_is_the_first_enabled_directional_light()
    {
        Engine.Reset();
        RenderSettings.Reset();
        SceneSystem.CreateEmptyActiveScene();
        // Without a light the colour is black, yet the direction is still usable and points down.
        Assert.Equal(Color.Black, RenderSettings.SunColor);
        Assert.True(RenderSettings.SunDirection.Y < 0f, "the default sun shines downwards");

        var first = new GameObject("sun").AddComponent<Light>();
        first.Transform.Rotation = Rotations.LookRotation(new Vector3(0, -1, 1));
        first.Color = new Color(1f, 0.5f, 0.25f);
        first.Intensity = 2f;
        var second = new GameObject("moon").AddComponent<Light>();
        second.Transform.Rotation = Rotations.LookRotation(Vector3.UnitX);

        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), RenderSettings.SunDirection) < 1e-5f);
        // The colour is multiplied by the intensity: 2 x (1, 0.5, 0.25) gives (2, 1, 0.5), which
        // may exceed 1.
        Assert.Equal(new Color(2f, 1f, 0.5f), RenderSettings.SunColor);

        first.Enabled = false;
        Assert.True(Vector3.Distance(Vector3.UnitX, RenderSettings.SunDirection) < 1e-5f);
    }
}
