using System.Numerics;
using Keel.Physics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

/// <summary>
/// A flat soft shadow under its object: a sprite on a child lying flat. When sticking to the ground it
/// is laid each frame on the first surface of <see cref="projectionLayers"/> within reach below; with
/// no such surface it hides until there is one again, so a jump high above the water shows no shadow
/// floating at the boat. Otherwise it keeps its place under the object and stays flat however the
/// object turns.
/// </summary>
public class BlobShadowCaster : Component
{
    public const string ShadowName = "Blob_Shadow";
    public const float RayStartHeight = 1f;
    public const float RayLength = 5f;
    public const int ShadowSortingOrder = -5;

    /// <summary>The one sorting layer sprites have.</summary>
    public const string DefaultSortingLayer = "Default";

    public Sprite? shadowSprite;
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);
    public float offsetFromGround;
    public int projectionLayers;
    public Vector3 shadowSize = Vector3.One;
    public bool stickToGround;
    public string sortinLayer = DefaultSortingLayer;

    private SpriteRenderer? _blobShadow;

    /// <summary>The shadow's renderer, made when the component is created.</summary>
    public SpriteRenderer? Shadow => _blobShadow;

    protected override void OnCreated()
    {
        if (sortinLayer != DefaultSortingLayer)
            Log.Warning($"{this}: sprites have one sorting layer, '{DefaultSortingLayer}'; '{sortinLayer}' draws in it.");
        var shadow = new GameObject(ShadowName);
        shadow.Transform.SetParent(Transform, keepWorldPlacement: false);
        shadow.Transform.LocalScale = shadowSize;
        shadow.Transform.LocalPosition = Vector3.UnitY * offsetFromGround;
        // The sprite faces along its local Z: a quarter turn about X lays it flat, face up.
        shadow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        _blobShadow = shadow.AddComponent<SpriteRenderer>();
        _blobShadow.Sprite = shadowSprite;
        _blobShadow.Color = shadowColor;
        _blobShadow.SortingOrder = ShadowSortingOrder;
        if (!stickToGround) shadow.AddComponent<FixedRotation>().targetRotation = new Vector3(90f, 0f, 0f);
    }

    protected override void OnFrame()
    {
        if (!stickToGround || _blobShadow == null) return;
        var origin = Transform.Position + Vector3.UnitY * RayStartHeight;
        bool found = PhysicsQuery.Raycast(origin, -Vector3.UnitY, RayLength, projectionLayers, out var ground);
        _blobShadow.Visible = found;
        if (found) _blobShadow.Transform.Position = ground.Point + Vector3.UnitY * offsetFromGround;
    }

    /// <summary>Sizes the shadow to a radius on every axis.</summary>
    public void OverrideScale(float radius)
    {
        if (_blobShadow != null) _blobShadow.Transform.LocalScale = new Vector3(radius, radius, radius);
    }
}
