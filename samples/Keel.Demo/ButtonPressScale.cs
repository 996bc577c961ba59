/*
 * Each frame the control's selection state picks a goal scale, and the remembered scale closes
 * part of the gap to it, so a change of state midway carries on from the current size.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

namespace Keel.Demo;

/// <summary>Squeezes a button while it is held and swells it a little under the pointer, eased on real time.</summary>
public sealed class ButtonPressScale : Component
{
    public float pressed = 0.92f;
    public float highlighted = 1.04f;
    public float disabled = 0.97f;
    public float damping = 0.06f;

    private Selectable? _control;
    private float _scale = 1f;

    protected override void OnStarted() => _control = GetComponent<Selectable>();

    protected override void OnFrame()
    {
        // Without a Selectable on the same object the scale is left alone.
        if (_control == null) return;
        float goal = _control.CurrentState switch
        {
            SelectionState.Pressed => pressed,
            SelectionState.Highlighted => highlighted,
            SelectionState.Disabled => disabled,
            _ => 1f,
        };
        // Unscaled time keeps the button responsive while game time is slowed or stopped.
        _scale += (goal - _scale) * Damping.Factor(damping, Time.UnscaledDeltaTime);
        Transform.LocalScale = new Vector3(_scale, _scale, 1f);
    }
}
