/*
 * Build creates the canvas and its RaceHud first, then has each helper add one part of the tree
 * under the root. The moving parts (lap fill, speed text, boost meter, streaks and button) are
 * stored in the RaceHud's fields, while the rest is fixed decoration. Objects created later draw
 * over earlier ones, so the order of calls is also the layering. Place, AddImage and AddLabel are
 * the shared steps that set up rectangles, images and text.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Demo;

/// <summary>
/// Builds the demo's HUD on a portrait canvas (1080 × 1920 reference): a rounded translucent top bar
/// with the place badge, the title, the lap bar and the speed readout, speed streaks that fly out from the
/// horizon while a boost runs (drawn in the canvas, under the panels), and a BOOST button at the bottom.
/// Shapes come from <see cref="SpriteFactory"/>, so the HUD needs no art files.
/// </summary>
public static class DemoHud
{
    private static readonly Color Navy = new(0.05f, 0.13f, 0.28f);
    private static readonly Color Gold = new(1f, 0.80f, 0.20f);
    private static readonly Color Cyan = new(0.35f, 0.92f, 1f);
    private static readonly Color Orange = new(1f, 0.50f, 0.12f);
    private static readonly Color TextShadow = new(0f, 0.05f, 0.15f, 0.35f);

    /// <summary>
    /// Both arguments must exist already: the HUD keeps references to them, and the button's click
    /// is bound to this boost controller.
    /// </summary>
    public static RaceHud Build(SplineRider rider, BoostController boost)
    {
        var sprites = new HudSprites();
        var root = new GameObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        // Halfway between matching width and height, so both dimensions of the window share in the
        // scaling.
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 10;
        var rootRect = RectTransform.Of(root);

        // Added before the parts are built, because BuildTopBar reads its labels and the helpers
        // fill in its fields.
        var hud = root.AddComponent<RaceHud>();
        hud.rider = rider;
        hud.boost = boost;
        // First, so the panels and the button drawn after them cover the streaks.
        hud.speedStreaks = BuildSpeedStreaks(rootRect);
        BuildTopBar(rootRect, sprites, hud);
        hud.boostButton = BuildBoostButton(rootRect, sprites, boost, hud);
        BuildHint(rootRect);
        return hud;
    }

    private static void BuildTopBar(RectTransform root, HudSprites sprites, RaceHud hud)
    {
        // The anchors span the parent's width, so a negative width is an inset: on a 1080-wide
        // canvas the shadow is 1040 wide and the bar below 1020, leaving the shadow showing 10
        // units past each side.
        var shadow = Place(RectTransform.CreateObject("Top bar shadow", root), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(-40f, 280f));
        AddImage(shadow, sprites.Shadow, new Color(0f, 0f, 0.1f, 0.35f), ImageType.Sliced);

        var bar = Place(RectTransform.CreateObject("Top bar", root), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(-60f, 250f));
        AddImage(bar, sprites.Panel, Navy.WithAlpha(0.55f), ImageType.Sliced);

        var badge = Place(RectTransform.CreateObject("Place badge", bar), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(196f, 196f));
        AddImage(badge, sprites.Circle, Gold, ImageType.Simple);
        // Stretched over the badge and 18 units smaller, the ring sits 9 units inside the edge:
        // 178 across in a badge of 196.
        var ring = Place(RectTransform.CreateObject("Badge ring", badge), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-18f, -18f));
        AddImage(ring, sprites.Ring, new Color(1f, 1f, 1f, 0.55f), ImageType.Simple);
        var place = AddLabel(badge, "Place", "1<size=50>ST</size>", 104f, TextAnchor.MiddleCenter, Navy);
        place.RectTransform.StretchToParent();
        place.RectTransform.AnchoredPosition = new Vector2(0f, -4f);

        // Between the badge and the speed readout.
        var middle = Place(RectTransform.CreateObject("Progress column", bar), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // These offsets replace the zero size given to Place. The badge ends at 26 + 196 = 222, so
        // a left edge of 250 leaves a gap of 28; with a bar 1020 wide the column is 1020 - 250 -
        // 350 = 420 wide.
        middle.OffsetMin = new Vector2(250f, 30f);
        middle.OffsetMax = new Vector2(-350f, -30f);
        var title = AddShadowedLabel(middle, "Title", "WAKELINE", 62f, TextAnchor.UpperLeft, Color.White, new Vector2(3f, -4f));
        title.CharacterSpacing = 6f;
        var lap = AddLabel(middle, "Lap caption", "LAP", 34f, TextAnchor.LowerLeft, new Color(1f, 1f, 1f, 0.75f));
        lap.RectTransform.StretchToParent();
        // Raises the caption over the lap track, which is 44 high, leaving 8 units between them.
        lap.RectTransform.AnchoredPosition = new Vector2(0f, 52f);

        var track = Place(RectTransform.CreateObject("Lap track", middle), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 44f));
        AddImage(track, sprites.Bar, new Color(0f, 0.04f, 0.12f, 0.55f), ImageType.Sliced);
        // Inset by 4 units on each side, so the dark track shows as a border round the fill.
        var fill = Place(RectTransform.CreateObject("Lap fill", track), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8f, -8f));
        var fillImage = AddImage(fill, sprites.Bar, Cyan, ImageType.SlicedFilled);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = FillOrigin.Left;
        fillImage.FillAmount = 0f;
        hud.lapFill = fillImage;

        var speedBox = Place(RectTransform.CreateObject("Speed", bar), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(340f, 170f));
        // Starts on the label for zero, taken from the HUD's own set of speed labels.
        var speed = AddShadowedLabel(speedBox, "Speed readout", hud.labels.For(0), 108f, TextAnchor.MiddleRight, Color.White, new Vector2(4f, -5f));
        // Keeps the number and its unit on one line even if the text outgrows the box.
        speed.Wrap = false;
        hud.speedText = speed;
    }

    /// <summary>
    /// Thin additive streaks leaving a ring round the horizon point outwards, on real time so they would keep
    /// flying over a paused game; the HUD plays them while a boost runs.
    /// </summary>
    private static ParticleSystem BuildSpeedStreaks(RectTransform root)
    {
        var rect = Place(RectTransform.CreateObject("Speed streaks", root), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 120f), new Vector2(100f, 100f));
        // Kept inactive until the system is fully set up, so that PlayOnAwake is already false
        // when the object wakes; otherwise streaks could start without a boost.
        rect.GameObject.SetActive(false);
        var streaks = rect.GameObject.AddComponent<ParticleSystem>();
        var main = streaks.Main;
        main.PlayOnAwake = false;
        main.UseUnscaledTime = true;
        // At 120 streaks a second living at most 0.6 seconds, about 72 are alive at once, well
        // under this cap.
        main.MaxParticles = 160;
        main.StartLifetime = new MinMaxFloat(0.35f, 0.6f);
        // With the lifetimes above, a streak travels between 1500 × 0.35 = 525 and 2600 × 0.6 =
        // 1560 units before it dies.
        main.StartSpeed = new MinMaxFloat(1500f, 2600f);
        main.StartSize = new MinMaxFloat(7f, 14f);
        main.StartColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.75f), new Color(0.55f, 0.95f, 1f, 0.6f));
        streaks.Emission.RateOverTime = 120f;
        streaks.Shape.ShapeType = ParticleShapeType.Circle;
        streaks.Shape.Radius = 320f;
        // Zero thickness emits from the circle's rim alone, which keeps the middle of the view
        // clear.
        streaks.Shape.RadiusThickness = 0f;
        streaks.ColorOverLifetime.Enabled = true;
        streaks.ColorOverLifetime.Color = Gradient.Fade(Color.White, 0.15f, 0.5f);
        streaks.Renderer.RenderMode = ParticleRenderMode.StretchedBillboard;
        // Stretches each streak by its speed: 1500 to 2600 at 0.09 gives 135 to 234 units.
        streaks.Renderer.VelocityScale = 0.09f;
        streaks.Renderer.BlendMode = ParticleBlendMode.Additive;
        streaks.Renderer.Sprite = ParticleSprite.SparkStreak;
        rect.GameObject.AddComponent<UIParticles>();
        rect.GameObject.SetActive(true);
        return streaks;
    }

    /// <summary>
    /// Returns the button for the HUD to keep, but stores the meter image in the HUD itself, since
    /// the meter is only a child of the button.
    /// </summary>
    private static Button BuildBoostButton(RectTransform root, HudSprites sprites, BoostController boost, RaceHud hud)
    {
        // Centred 20 units lower than the button and 30 units wider on each side, so it shows
        // mostly below. It is a sibling of the button, not a child, and so keeps its size when the
        // button is squeezed.
        var shadow = Place(RectTransform.CreateObject("Boost shadow", root), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 205f), new Vector2(620f, 250f));
        AddImage(shadow, sprites.Shadow, new Color(0f, 0f, 0.1f, 0.4f), ImageType.Sliced);

        var rect = Place(RectTransform.CreateObject("Boost button", root), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 225f), new Vector2(560f, 190f));
        var face = AddImage(rect, sprites.Pill, Orange, ImageType.Sliced);
        // AddImage turns raycasts off, so the face must turn them back on to receive presses.
        face.RaycastTarget = true;
        // Created before the shine and the label, so the filling meter covers the face but stays
        // beneath both.
        var meter = Place(RectTransform.CreateObject("Boost meter", rect), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var meterImage = AddImage(meter, sprites.Pill, new Color(1f, 0.80f, 0.22f, 0.9f), ImageType.SlicedFilled);
        meterImage.FillMethod = FillMethod.Horizontal;
        meterImage.FillOrigin = FillOrigin.Left;
        meterImage.FillAmount = 0f;
        hud.boostMeter = meterImage;
        // Lies along the top of the face: 560 - 48 = 512 wide and 12 units below the upper edge.
        var shine = Place(RectTransform.CreateObject("Shine", rect), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(-48f, 76f));
        AddImage(shine, sprites.Pill, new Color(1f, 1f, 1f, 0.28f), ImageType.Sliced);
        var label = AddShadowedLabel(rect, "Label", "BOOST", 96f, TextAnchor.MiddleCenter, Color.White, new Vector2(4f, -6f));
        label.CharacterSpacing = 8f;

        // The engine's pointers exist only while pressed (touch-style), so the highlighted tint shows only
        // where a source reports hovering; pressed and disabled always do.
        var button = rect.GameObject.AddComponent<Button>();
        // The state colours tint this graphic; the meter, shine and label keep their own colours.
        button.TargetGraphic = face;
        button.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(1f, 0.92f, 0.78f),
            Pressed = new Color(0.82f, 0.66f, 0.55f),
            Disabled = new Color(1f, 0.9f, 0.85f, 0.6f),
            FadeDuration = 0.08f,
        };
        // Clicks during a running boost do nothing, because Boost returns early while IsBoosting
        // is true.
        button.OnClick.AddListener(boost.Boost);
        // Needs the Button on the same object, as it looks there for a Selectable; scaling this
        // object carries the meter, shine and label along.
        rect.GameObject.AddComponent<ButtonPressScale>();
        return button;
    }

    private static void BuildHint(RectTransform root)
    {
        // Small white letters over bright water: a dark outline and faux bold keep them readable.
        var hint = AddLabel(root, "Hint", "B  BOOST      SPACE  OVERVIEW", 34f, TextAnchor.MiddleCenter, Color.White);
        hint.Bold = true;
        var outline = hint.GameObject.AddComponent<Outline>();
        outline.EffectColor = Navy.WithAlpha(0.85f);
        outline.EffectDistance = new Vector2(3f, 3f);
        // The strip spans 36 to 96 units above the bottom edge, clear of the button, whose lower
        // edge is at 225 - 95 = 130.
        Place(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 66f), new Vector2(1000f, 60f));
    }

    /// <summary>
    /// Where the two anchors are equal, size is the rectangle's own size; where they differ, it is
    /// added to the span between them, so zero fills that span and a negative value insets it.
    /// Position moves the pivot relative to the anchors.
    /// </summary>
    private static RectTransform Place(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static Image AddImage(RectTransform rect, Sprite sprite, Color color, ImageType type)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        image.Color = color;
        // Decoration must not catch presses meant for the button; an image that should take them
        // switches this on afterwards.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Sets no anchors or size, so the caller has to stretch or place the label afterwards.
    /// </summary>
    private static Text AddLabel(RectTransform parent, string name, string value, float size, TextAnchor alignment, Color color)
    {
        var rect = RectTransform.CreateObject(name, parent);
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        return text;
    }

    /// <summary>A label filling its parent with a soft dark shadow moved by <paramref name="shadowOffset"/>.</summary>
    private static Text AddShadowedLabel(RectTransform parent, string name, string value, float size, TextAnchor alignment, Color color, Vector2 shadowOffset)
    {
        var label = AddLabel(parent, name, value, size, alignment, color);
        // The label takes its parent's whole area, so the alignment alone decides where in the
        // parent the text sits.
        label.RectTransform.StretchToParent();
        var shadow = label.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = TextShadow;
        shadow.EffectDistance = shadowOffset;
        return label;
    }
}
