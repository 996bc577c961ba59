namespace Keel.Cameras;

/// <summary>
/// A blend for one pair of virtual cameras, matched by their objects' names. An empty name or "*"
/// matches any camera.
/// </summary>
[Serializable]
public struct CustomCameraBlend
{
    public const string AnyCamera = "*";

    public string From;
    public string To;
    public CameraBlend Blend;

    public CustomCameraBlend(string from, string to, CameraBlend blend)
    {
        From = from;
        To = to;
        Blend = blend;
    }

    internal static bool IsAny(string? name) => string.IsNullOrEmpty(name) || name == AnyCamera;
}
