using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

/// <summary>
/// A <see cref="FromToTimer"/> that fades the alpha of a sprite renderer, a mesh renderer's material,
/// an image or a canvas group on <see cref="targetObject"/>. Without that component there it removes
/// itself.
/// </summary>
public class FromToFade : FromToTimer
{
    public enum RendererType
    {
        SpriteRenderer = 0,
        MeshRenderer = 1,
        Image = 2,
        CanvasGroup = 3,
    }

    public enum LoopType
    {
        Yoyo = 0,
        Restart = 1,
    }

    public RendererType rendererType;
    /// <summary>The alpha comes from <see cref="curve"/> (read at the linear progress) rather than from and to.</summary>
    public bool useCurve;
    /// <summary>The ease of the progress; <see cref="Ease.Unset"/> is linear.</summary>
    public Ease ease = Ease.Linear;
    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float from;
    public float to = 1f;
    /// <summary>The object whose component is faded; its own when unset.</summary>
    public Transform? targetObject;
    public LoopType loopType = LoopType.Yoyo;

    /// <summary>The sprite or mesh renderer faded, when the type is one of those.</summary>
    public Component? target { get; private set; }
    public Image? imageTarget { get; private set; }
    public CanvasGroup? groupTarget { get; private set; }

    protected override void OnCreated()
    {
        targetObject ??= Transform;
        if (!FindTarget())
        {
            Log.Warning($"FromToFade on '{Name}' found no {rendererType} on '{targetObject.GameObject.Name}' and removed itself.");
            Destroy(this);
            return;
        }
        easing = EasingFunction.For(ease, useCurve);
    }

    protected override void OnStarted() => easing = EasingFunction.For(ease, useCurve);

    public override void SendUpdate(float t)
    {
        float alpha = useCurve ? curve.Evaluate(t) : from + (to - from) * Math.Clamp(t, 0f, 1f);
        switch (rendererType)
        {
            case RendererType.SpriteRenderer when target is SpriteRenderer sprite && !sprite.IsDestroyed:
                sprite.Color = sprite.Color with { A = alpha };
                break;
            case RendererType.MeshRenderer when target is MeshRenderer mesh && !mesh.IsDestroyed:
                var material = mesh.Material;
                material.Color = material.Color with { A = alpha };
                break;
            case RendererType.Image when imageTarget != null && !imageTarget.IsDestroyed:
                imageTarget.Alpha = alpha;
                break;
            case RendererType.CanvasGroup when groupTarget != null && !groupTarget.IsDestroyed:
                groupTarget.Alpha = alpha;
                break;
        }
    }

    public override void CompleteStep()
    {
        base.CompleteStep();
        if (loopType == LoopType.Yoyo) reverse = !reverse;
    }

    private bool FindTarget()
    {
        var obj = targetObject!.GameObject;
        switch (rendererType)
        {
            case RendererType.SpriteRenderer:
                target = obj.GetComponent<SpriteRenderer>();
                return target != null;
            case RendererType.MeshRenderer:
                target = obj.GetComponent<MeshRenderer>();
                return target != null;
            case RendererType.Image:
                imageTarget = obj.GetComponent<Image>();
                return imageTarget != null;
            case RendererType.CanvasGroup:
                groupTarget = obj.GetComponent<CanvasGroup>();
                return groupTarget != null;
            default:
                return false;
        }
    }
}
