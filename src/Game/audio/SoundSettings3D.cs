using Keel.Audio;
using Keel.Scenes;
using Keel.Tweening;

/// <summary>How an effect played in 3D sits in the world: distances, roll-off, spread and blend.</summary>
public class SoundSettings3D : Asset
{
    public float dopplerLevel = 1f;
    /// <summary>Width in degrees.</summary>
    public int spread;
    /// <summary>Spatial blend: 0 plain 2D, 1 fully 3D.</summary>
    public float blend = 1f;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;
    public bool useCustomVolumeCurves;
    /// <summary>Gain over distance ÷ maximum distance, with <see cref="useCustomVolumeCurves"/>.</summary>
    public AnimationCurve volumeCurve = DefaultCurve();
    /// <summary>Authored beside the volume curve; the mixer has no per-distance spread.</summary>
    public AnimationCurve spreadCurve = DefaultCurve();
    /// <summary>Authored beside the volume curve; the mixer has no per-distance blend.</summary>
    public AnimationCurve spatialBlendCurve = DefaultCurve();

    private Func<float, float>? _volumeRolloff;
    private AnimationCurve? _rolloffCurve;

    /// <summary>The volume curve as a source's roll-off, made once per curve so that plays allocate nothing.</summary>
    public Func<float, float> VolumeRolloff
    {
        get
        {
            if (_volumeRolloff == null || !ReferenceEquals(_rolloffCurve, volumeCurve))
            {
                var curve = _rolloffCurve = volumeCurve;
                _volumeRolloff = curve.Evaluate;
            }
            return _volumeRolloff;
        }
    }

    /// <summary>1 at distance 0 falling to 0 at the maximum distance, flat at both ends.</summary>
    public static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));
}
