using Keel;
using Keel.Input;
using Keel.Timing;
using Keel.UI;

namespace Game.Tests.Services;

/// <summary>Clicks and real-time waits for the services' screens, through the engine's frames and the scripted finger.</summary>
internal static class ScriptedClicks
{
    /// <summary>Clicks the button with the scripted finger, after checking that the pointer lands on it.</summary>
    public static void Click(ScriptedInput input, Button button)
    {
        Engine.RunFrame();
        var at = RectTransform.Of(button.GameObject).GetWorldBounds().Center;
        var hit = UISystem.Instance.Raycast(at);
        Assert.True(hit != null && hit.Transform.IsChildOf(button.Transform), $"at {at} hit {hit?.GameObject.Name}");
        input.Press(0, at);
        Engine.RunFrame();
        input.Release(0);
        Engine.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time passed (the ads count real time while game time stands).</summary>
    public static void RunRealSeconds(double seconds)
    {
        double end = Time.RealTimeSinceStartup + seconds;
        while (Time.RealTimeSinceStartup < end - 1e-9) Engine.RunFrame();
    }
}
