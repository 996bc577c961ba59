using Keel.Scenes;

namespace Keel.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: 3D sources are panned and attenuated from its
/// position and orientation (its +x is the right ear). The first enabled listener is the one heard.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => AudioEngine.AddListener(this);

    protected internal override void OnDisabled() => AudioEngine.RemoveListener(this);

    protected internal override void OnDestroyed() => AudioEngine.RemoveListener(this);
}
