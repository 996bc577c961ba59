namespace Keel.Rendering;

/// <summary>
/// The project's graphics quality levels, lowest first, and the one in use. A project names its levels with
/// <see cref="Configure"/>; until then there is one full-detail level. Also whether the window waits for the
/// display's refresh (<see cref="VSync"/>), which the backend applies when it changes.
/// </summary>
public static class QualitySettings
{
    private static QualityLevel[] _levels = [];
    private static bool _vSync;

    static QualitySettings() => Reset();

    /// <summary>Raised with the new level's index when <see cref="SetLevel"/> changes it.</summary>
    public static event Action<int>? LevelChanged;

    /// <summary>Raised when <see cref="VSync"/> changes.</summary>
    public static event Action<bool>? VSyncChanged;

    public static IReadOnlyList<QualityLevel> Levels => _levels;

    public static int LevelCount => _levels.Length;

    public static int CurrentLevel { get; private set; }

    public static QualityLevel Current => _levels[CurrentLevel];

    public static bool VSync
    {
        get => _vSync;
        set
        {
            if (_vSync == value) return;
            _vSync = value;
            VSyncChanged?.Invoke(value);
        }
    }

    /// <summary>Replaces the levels (at least one); the current level is kept where it still exists, else the highest is used.</summary>
    public static void Configure(params QualityLevel[] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Length == 0) throw new ArgumentException("A project needs at least one quality level.", nameof(levels));
        foreach (var level in levels) ArgumentNullException.ThrowIfNull(level, nameof(levels));
        _levels = (QualityLevel[])levels.Clone();
        if (CurrentLevel >= _levels.Length) CurrentLevel = _levels.Length - 1;
    }

    /// <summary>Uses level <paramref name="index"/>, clamped to the levels there are; raises <see cref="LevelChanged"/> on a change.</summary>
    public static void SetLevel(int index)
    {
        index = Math.Clamp(index, 0, _levels.Length - 1);
        if (index == CurrentLevel) return;
        CurrentLevel = index;
        LevelChanged?.Invoke(index);
    }

    /// <summary>The level's name, or "" for an index outside the levels.</summary>
    public static string NameOf(int index) => index >= 0 && index < _levels.Length ? _levels[index].Name : "";

    /// <summary>Back to one full-detail level in use, no listeners, no vertical sync.</summary>
    public static void Reset()
    {
        _levels = [new QualityLevel("Default")];
        CurrentLevel = 0;
        LevelChanged = null;
        VSyncChanged = null;
        _vSync = false;
    }
}
