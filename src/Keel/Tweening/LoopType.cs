namespace Keel.Tweening;

/// <summary>What a tween does when one pass ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes alternate forward and backward, retracing the same eased path.</summary>
    Yoyo,
    /// <summary>Each pass continues from where the previous ended, shifted by the full change (sequences restart).</summary>
    Incremental,
}
