using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;

namespace Game.Tests.DebugTools;

/// <summary>Keys and taps on the shipped game scene, through the scripted input a person's keyboard and mouse would use.</summary>
internal static class DebugKeys
{
    public static void Press(ScriptedInput input, Key key, params Key[] held)
    {
        foreach (var modifier in held) input.PressKey(modifier);
        Engine.RunFrame();
        input.PressKey(key);
        Engine.RunFrame();
        input.ReleaseKey(key);
        foreach (var modifier in held) input.ReleaseKey(modifier);
        Engine.RunFrame();
    }

    public static void Tap(ScriptedInput input, GameObject target)
    {
        Vector2 centre = RectTransform.Of(target).GetWorldBounds().Center;
        input.Press(0, centre);
        Engine.RunFrame();
        input.Release(0);
        Engine.RunFrame();
    }

    /// <summary>The part of a row by its name, searched breadth first.</summary>
    public static GameObject Part(GameObject row, string name) =>
        DebugUI.Part<RectTransform>(row, name)?.GameObject ?? throw new InvalidOperationException($"'{row.Name}' has no '{name}'");

    /// <summary>After a restart: frames until a new level manager's level is playable.</summary>
    public static GameManager RunUntilReloaded(GameManager old)
    {
        for (int i = 0; i < 900; i++)
        {
            Engine.RunFrame();
            var now = GameObject.Find<GameManager>();
            if (now != null && !ReferenceEquals(now, old) && now.GameReady && Controls.Enabled) return now;
        }
        throw new Xunit.Sdk.XunitException("the game scene was not loaded again, or its level never became playable");
    }
}
