using System.Numerics;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>
/// A <see cref="FromToTimer"/> that moves a value of a transform from <see cref="from"/> to
/// <see cref="to"/> along a standard ease, or along authored curves. The transform is
/// <see cref="target"/>, else <see cref="customTransform"/>, else its own.
/// </summary>
public abstract class FromToAnimation : FromToTimer
{
    public enum LoopType
    {
        Yoyo = 0,
        Restart = 1,
    }

    /// <summary>The value comes from the curves (read at the linear progress) rather than from and to.</summary>
    public bool useCurve;
    /// <summary>With curves: one curve per axis rather than one for all three.</summary>
    public bool separateAxes;
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve curveX = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve curveY = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve curveZ = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>The ease of the progress; <see cref="Ease.Unset"/> is linear.</summary>
    public Ease ease = Ease.Linear;
    public Vector3 from;
    public Vector3 to;
    public LoopType loopType = LoopType.Yoyo;
    public Transform? customTransform;
    public Transform? target;

    // Picked at creation too, so the update made when the component is first enabled is already eased.
    protected override void OnCreated() => easing = EasingFunction.For(ease, useCurve);

    protected override void OnStarted() => easing = EasingFunction.For(ease, useCurve);

    public override void SendUpdate(float t)
    {
        var transform = GetTarget();
        if (!transform.GameObject.IsDestroyed) UpdateTransform(t);
    }

    /// <summary>Ends the run: shows the start, then (when enabled) where the last pass ends: the end for Restart, the start for Yoyo.</summary>
    public override void FastForward()
    {
        FinishLoops();
        SendUpdate(0f);
        if (IsActiveAndEnabled) SendUpdate(loopType == LoopType.Restart ? 1f : 0f);
    }

    public override void CompleteStep()
    {
        base.CompleteStep();
        if (loopType == LoopType.Yoyo) reverse = !reverse;
    }

    /// <summary>Applies the value for progress <paramref name="t"/> to the transform.</summary>
    public abstract void UpdateTransform(float t);

    /// <summary>The animated value the transform has now.</summary>
    public abstract Vector3 GetCurrentTransformValue();

    public Transform GetTarget() => target ?? customTransform ?? Transform;

    /// <summary>Seconds of the whole run; infinite for an endless one.</summary>
    public float GetTotalDuration() => loops < 0 ? float.PositiveInfinity : duration * loops;

    public Vector3 Evaluate(float t)
    {
        if (useCurve && separateAxes) return new Vector3(curveX.Evaluate(t), curveY.Evaluate(t), curveZ.Evaluate(t));
        if (useCurve) return new Vector3(curve.Evaluate(t));
        return from + (to - from) * Math.Clamp(t, 0f, 1f);
    }

    public void SetFrom(Vector3 value) => from = value;

    public void SetTo(Vector3 value) => to = value;

    /// <summary>Makes the current value the start: <see cref="from"/>, or the first key of each axis curve.</summary>
    public void SetCurrentAsFrom() => SetCurrentAs(atEnd: false);

    /// <summary>Makes the current value the end: <see cref="to"/>, or the last key of each axis curve.</summary>
    public void SetCurrentAsTo() => SetCurrentAs(atEnd: true);

    private void SetCurrentAs(bool atEnd)
    {
        var current = GetCurrentTransformValue();
        if (!useCurve)
        {
            if (atEnd) to = current;
            else from = current;
            return;
        }
        // A single curve serves all three axes, so no one value of the transform can be written into it.
        if (!separateAxes) return;
        SetKeyValue(curveX, atEnd, current.X);
        SetKeyValue(curveY, atEnd, current.Y);
        SetKeyValue(curveZ, atEnd, current.Z);
    }

    private static void SetKeyValue(AnimationCurve curve, bool atEnd, float value)
    {
        if (curve.Length == 0)
        {
            curve.AddKey(atEnd ? 1f : 0f, value);
            return;
        }
        int index = atEnd ? curve.Length - 1 : 0;
        var key = curve[index];
        key.Value = value;
        curve.MoveKey(index, key);
    }
}
