using Keel.Scenes;

/// <summary>The game's hub for finger input, with a switch that mutes steering.</summary>
public class Controls : Component
{
    private static bool _enabled = true;

    /// <summary>The steering switch (static: shared by every instance); the component's own flag stays reachable as base.Enabled.</summary>
    public static new bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }
}
