using System.Numerics;

/// <summary>
/// Points at the race leader while it is a bot out of the player's view (round a bend, far ahead), so the
/// player knows where the boat to catch is. Directions are measured from the player's boat; nothing is
/// shown before the race starts, after the player's finish or while the player's boat is destroyed.
/// </summary>
public class LeaderPointer : UIPointerManagerBase
{
    private readonly Dictionary<Driver, BoatPointable> _pointables = new(8);
    private BoatPointable? _shown;

    public BoatPointable? Shown => _shown;

    public override Vector3 GetReferencePosition() =>
        The.Player?.Boat is { IsDestroyed: false } boat ? boat.Transform.Position : Transform.Position;

    protected override void OnFrame()
    {
        var wanted = WantedTarget();
        if (ReferenceEquals(wanted, _shown)) return;
        if (_shown != null) TogglePointer(_shown, false);
        _shown = wanted;
        if (wanted != null) TogglePointer(wanted, true);
    }

    private BoatPointable? WantedTarget()
    {
        var level = The.LevelManager;
        var player = The.Player;
        if (level != null && _pointables.Count < level.Drivers.Count) MakePointables(level);
        if (level == null || player == null || !level.RaceStarted || player.LevelFinished) return null;
        if (player.Boat is not { IsDestroyed: false } playerBoat || !playerBoat.IsAlive()) return null;
        var leader = Leader(level);
        if (leader is not BotDriver || leader.LevelFinished || leader.Boat is not { IsDestroyed: false } boat || !boat.IsAlive()) return null;
        var target = PointableOf(leader);
        return IsOffScreen(target.GetPointerTarget()) ? target : null;
    }

    private static Driver? Leader(LevelManager level)
    {
        var drivers = level.Drivers;
        for (int i = 0; i < drivers.Count; i++)
            if (drivers[i].positionInRace == 0) return drivers[i];
        return null;
    }

    private bool IsOffScreen(Vector3 point)
    {
        if (mainCam is not { IsDestroyed: false } cam) return false;
        var v = cam.WorldToViewportPoint(point);
        return v.Z <= 0f || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f;
    }

    // Made while the level loads, not when a bot first takes the lead in the middle of the race.
    private void MakePointables(LevelManager level)
    {
        var drivers = level.Drivers;
        for (int i = 0; i < drivers.Count; i++) PointableOf(drivers[i]);
    }

    private BoatPointable PointableOf(Driver driver)
    {
        if (!_pointables.TryGetValue(driver, out var pointable))
        {
            pointable = new BoatPointable(driver);
            _pointables[driver] = pointable;
        }
        return pointable;
    }
}
