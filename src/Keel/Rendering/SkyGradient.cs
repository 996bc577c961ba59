namespace Keel.Rendering;

/// <summary>
/// A sky painted by elevation: <see cref="Top"/> overhead, <see cref="Horizon"/> at eye level and
/// <see cref="Bottom"/> straight down. <see cref="Softness"/> widens the horizon band (1 is linear).
/// </summary>
public sealed record SkyGradient(Color Top, Color Horizon, Color Bottom, float Softness = 0.5f);
