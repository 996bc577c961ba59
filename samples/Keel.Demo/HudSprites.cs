using Keel.UI;

namespace Keel.Demo;

/// <summary>The HUD's shapes, drawn once in code: panel, pill, bar, badge, ring and soft shadow.</summary>
public sealed class HudSprites
{
    public Sprite Panel { get; } = SpriteFactory.RoundedRectangle(48, name: "HUD panel");
    public Sprite Pill { get; } = SpriteFactory.Circle(190, name: "HUD pill");
    public Sprite Bar { get; } = SpriteFactory.RoundedRectangle(18, name: "HUD bar");
    public Sprite Circle { get; } = SpriteFactory.Circle(196, name: "HUD badge");
    public Sprite Ring { get; } = SpriteFactory.RoundedOutline(89, 6, name: "HUD ring");
    public Sprite Shadow { get; } = SpriteFactory.SoftShadow(56, 24, name: "HUD shadow");
}
