using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Root of a UI tree. A screen-space canvas lays its rect over the whole screen and scales canvas units
/// to pixels (its world space is screen pixels, origin bottom-left, y up, like finger positions). A
/// world-space canvas keeps the size given to its rect transform and is placed by its transform;
/// its transform's scale turns canvas units into metres. Canvases draw from the lowest
/// <see cref="SortingOrder"/> up; inside a canvas, parents before children and siblings in order.
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    [Serialized] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [Serialized] private Vector2 _referenceResolution = new(1080f, 1920f);
    [Serialized] private float _matchWidthOrHeight = 0.5f;
    [Serialized] private float _scaleFactor = 1f;

    private int _version;
    private int _appliedWidth = -1, _appliedHeight = -1;
    private float _appliedScale = float.NaN;
    private RectTransform? _rect;

    /// <summary>Order of registration with the UI system: among equal sort orders, later canvases draw on top.</summary>
    internal int RegistrationIndex { get; set; }

    /// <summary>Draw order among canvases: higher draws later (on top) and is hit first.</summary>
    [field: Serialized] public int SortingOrder { get; set; }

    /// <summary>Sprite pixels that make one canvas unit when a sprite has this many pixels per unit.</summary>
    [field: Serialized] public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>For world-space canvases: how many texture pixels the backend may spend per canvas unit on text.</summary>
    [field: Serialized] public float DynamicPixelsPerUnit { get; set; } = 1f;

    /// <summary>
    /// The camera a screen-space-camera canvas belongs to (the UI camera), kept for conversions between
    /// the world and the canvas; the layout and drawing are those of an overlay, in screen pixels.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            AttachRect();
            Invalidate();
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set { _scaleMode = value; Invalidate(); }
    }

    /// <summary>The screen size the layout was designed for (portrait 1080 × 1920 unless changed).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = new Vector2(ValidOr(value.X, 1080f), ValidOr(value.Y, 1920f));
            Invalidate();
        }
    }

    /// <summary>0 keeps the reference width on screen, 1 the reference height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { _matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f; Invalidate(); }
    }

    /// <summary>Pixels per canvas unit: set for constant pixel size, computed from the screen otherwise.</summary>
    public float ScaleFactor
    {
        get => _scaleMode == CanvasScaleMode.ConstantPixelSize ? _scaleFactor : ComputeScreenScale(Screen.Width, Screen.Height);
        set { _scaleFactor = float.IsFinite(value) && value > 1e-4f ? value : 1f; Invalidate(); }
    }

    public bool IsScreenSpace => _renderMode != CanvasRenderMode.WorldSpace;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    /// <summary>True for a canvas with no canvas above it; nested canvases are laid out by their parents.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The canvas's world matrix: screen pixels for screen canvases, the scene for world canvases.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            RectTransform.EnsureLayout();
            return Transform.LocalToWorld;
        }
    }

    /// <summary>The size of the canvas in canvas units (the screen divided by the scale for screen canvases).</summary>
    public Vector2 Size => RectTransform.Rect.Size;

    /// <summary>The scale factor for a screen size under the current scaler settings.</summary>
    public float ComputeScreenScale(int width, int height)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        float logWidth = MathF.Log2(Math.Max(1, width) / _referenceResolution.X);
        float logHeight = MathF.Log2(Math.Max(1, height) / _referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _matchWidthOrHeight);
    }

    protected internal override void OnCreated() => AttachRect();

    protected internal override void OnEnabled()
    {
        AttachRect();
        Invalidate();
        UISystem.Instance.Register(this);
    }

    protected internal override void OnDisabled()
    {
        if (_rect != null && _rect.DrivingCanvas == this) _rect.DrivingCanvas = null;
        UISystem.Registered?.Unregister(this);
    }

    /// <summary>Re-lays the root rect when the screen or the scaler changed; returns the layout version.</summary>
    internal int RefreshScreenLayout()
    {
        if (!IsScreenSpace || _rect == null) return _version;
        int w = Screen.Width, h = Screen.Height;
        float scale = ScaleFactor;
        if (w == _appliedWidth && h == _appliedHeight && scale == _appliedScale) return _version;
        _appliedWidth = w;
        _appliedHeight = h;
        _appliedScale = scale;
        _version++;
        _rect.DriveAsScreenRoot(new Vector2(w / scale, h / scale), new Vector2(w * 0.5f, h * 0.5f), scale);
        return _version;
    }

    private void AttachRect()
    {
        _rect ??= RectTransform.Of(GameObject);
        _rect.DrivingCanvas = IsScreenSpace && IsRootCanvas ? this : null;
    }

    private void Invalidate()
    {
        _appliedWidth = -1;
        _version++;
    }

    private static float ValidOr(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
}
