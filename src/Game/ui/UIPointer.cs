using Keel.Scenes;
using Keel.Timing;
using Keel.UI;

/// <summary>One screen arrow: its canvas group fades it, its icon shows what it points at.</summary>
public class UIPointer : Component
{
    public const float FadeRate = 6f;

    public CanvasGroup? canvasGroup;
    public Image? icon;

    /// <summary>The icon shows exactly when there is a sprite to show.</summary>
    public void UpdateIcon(Sprite? sprite)
    {
        if (icon == null) return;
        icon.Enabled = sprite != null;
        icon.Sprite = sprite;
    }

    /// <summary>Moves the alpha a frame's share of the way to the target.</summary>
    public void UpdateAlphaLerped(float targetAlpha)
    {
        if (canvasGroup == null) return;
        float alpha = canvasGroup.Alpha;
        canvasGroup.Alpha = alpha + (targetAlpha - alpha) * Math.Clamp(Time.DeltaTime * FadeRate, 0f, 1f);
    }
}
