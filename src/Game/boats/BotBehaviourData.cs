using Keel.Scenes;
using Keel.Tweening;

/// <summary>An authored driving behaviour for bots: speed factors over the fraction of the track covered.</summary>
public class BotBehaviourData : Asset
{
    /// <summary>The schedule, in ascending order of map progress.</summary>
    public List<Settings> settings = new();

    /// <summary>One point of the schedule.</summary>
    public class Settings
    {
        /// <summary>Fraction of the whole track (0 start, 1 end) from which this point applies.</summary>
        public float mapProgress;
        /// <summary>The boat's speed multiplier at this point.</summary>
        public float speedModifier = 1f;
        /// <summary>Easing of the blend from this point's factor to the next point's.</summary>
        public AnimationCurve lerpToNext = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }
}
