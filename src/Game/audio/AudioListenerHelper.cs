using System.Numerics;
using Keel.Audio;
using Keel.Rendering;
using Keel.Scenes;

/// <summary>
/// Moves the ears from the main camera to this object while it lives. The listener keeps a fixed world
/// rotation, so panning does not swing with the object's turns.
/// </summary>
public class AudioListenerHelper : Component
{
    public AudioListener? listener;

    private AudioListener? _cameraListener;

    protected override void OnStarted()
    {
        _cameraListener = Camera.Main?.GetComponent<AudioListener>();
        if (_cameraListener != null) _cameraListener.Enabled = false;
        if (listener != null) listener.Enabled = true;
    }

    protected override void OnLateFrame()
    {
        if (listener != null && !listener.IsDestroyed) listener.Transform.Rotation = Quaternion.Identity;
    }

    protected override void OnDestroyed()
    {
        if (_cameraListener != null && !_cameraListener.IsDestroyed) _cameraListener.Enabled = true;
        if (listener != null && !listener.IsDestroyed) listener.Enabled = false;
    }
}
