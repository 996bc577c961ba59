using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>
/// An authored bot behaviour: a schedule of speed factors over the fraction of the track covered,
/// kept in ascending order of <see cref="Settings.mapProgress"/>. This is how a level's bots lead
/// early and fall back, or come from behind.
/// </summary>
public class BotBehaviourData : Asset, IContentLoaded
{
    /// <summary>What a schedule without points gives: the boat's own speed.</summary>
    public const float DefaultSpeedModifier = 1f;

    /// <summary>One point of the schedule.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Fraction of the whole track (0 = start, 1 = end) from which this point applies.</summary>
        public float mapProgress;

        /// <summary>The boat's speed multiplier at this point.</summary>
        public float speedModifier = 1f;

        /// <summary>Easing of the blend from this point's factor to the next point's, read over its own time span.</summary>
        public AnimationCurve? lerpToNext = AnimationCurve.Linear(0, 0, 1, 1);
    }

    public List<Settings> settings = new();

    /// <summary>The factor of the first point, which a bot takes when it is given this behaviour.</summary>
    public float StartSpeedModifier => settings.Count > 0 ? settings[0].speedModifier : DefaultSpeedModifier;

    /// <summary>Sorts the points by progress; points at equal progress keep their order.</summary>
    public void Reorder()
    {
        // Insertion sort: stable, and schedules hold a handful of points.
        for (int i = 1; i < settings.Count; i++)
        {
            var point = settings[i];
            int j = i - 1;
            while (j >= 0 && settings[j].mapProgress > point.mapProgress)
            {
                settings[j + 1] = settings[j];
                j--;
            }
            settings[j + 1] = point;
        }
    }

    /// <summary>The area under a straight blend between two points: their mean factor times the progress between them.</summary>
    public static float AddUp(Settings current, Settings next) =>
        (current.speedModifier + next.speedModifier) / 2f * (next.mapProgress - current.mapProgress);

    /// <summary>
    /// The speed factor at a track progress (0..1), the value a bot's wanted speed takes. The last point
    /// whose progress lies below <paramref name="progress"/> blends into the one after it; past the last
    /// point, and also when no point lies below (so at progress 0 exactly), the last point's factor holds.
    /// </summary>
    public float SpeedModifierAt(float progress)
    {
        int count = settings.Count;
        if (count == 0) return DefaultSpeedModifier;
        int current = count - 1;
        int next = count - 1;
        for (int i = 0; i < count && settings[i].mapProgress < progress; i++)
        {
            current = i;
            next = Math.Min(i + 1, count - 1);
        }
        var from = settings[current];
        if (current == next) return from.speedModifier;
        var to = settings[next];
        float t = (progress - from.mapProgress) / (to.mapProgress - from.mapProgress);
        return from.speedModifier + (to.speedModifier - from.speedModifier) * Ease(from.lerpToNext, t);
    }

    // A missing or empty curve blends in a straight line rather than holding the first factor.
    private static float Ease(AnimationCurve? curve, float t) =>
        curve == null || curve.Length == 0 ? t : curve.EvaluateNormalized(t);

    void IContentLoaded.OnContentLoaded(ContentReadContext context)
    {
        if (settings.Count == 0)
            Log.Warning($"Bot behaviour '{AssetName}' has no schedule points; its bots keep the speed factor {DefaultSpeedModifier}.");
        Reorder();
    }
}
