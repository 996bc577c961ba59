using System.Numerics;
using Keel.Audio;
using Keel.Cameras;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.Demo;

/// <summary>
/// The demo's cameras: the main camera with a <see cref="CameraBrain"/> (and the audio listener), a
/// chase camera that follows the rider with per-axis damping and a shake noise kept silent until a
/// boost, and a wide drone shot high above the course that takes over by priority when Space is pressed.
/// </summary>
public sealed class DemoCameraRig
{
    public const int ChasePriority = 10;
    public static readonly Vector3 ChaseOffset = new(0f, 4.2f, -9.5f);
    public static readonly Vector3 OverviewOffset = new(0f, 34f, -26f);

    private DemoCameraRig(CameraBrain brain, VirtualCamera chase, VirtualCamera overview, OverviewCameraSwitch overviewSwitch)
    {
        Brain = brain;
        Chase = chase;
        Overview = overview;
        OverviewSwitch = overviewSwitch;
    }

    public CameraBrain Brain { get; }
    public VirtualCamera Chase { get; }
    public VirtualCamera Overview { get; }
    public OverviewCameraSwitch OverviewSwitch { get; }

    public static DemoCameraRig Build(Transform rider, Transform aimPoint)
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>().FieldOfView = 60f;
        main.Transform.Position = rider.Position + ChaseOffset;
        var brain = main.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1.6f);
        main.AddComponent<AudioListener>();

        var chase = new GameObject("Chase camera").AddComponent<VirtualCamera>();
        chase.Priority = ChasePriority;
        chase.Follow = rider;
        chase.LookAt = aimPoint;
        chase.FollowOffset = ChaseOffset;
        chase.Binding = FollowBinding.LockToTargetHeading;
        chase.XDamping = 0.35f;
        chase.YDamping = 0.6f;
        chase.ZDamping = 0.25f;
        chase.AimDamping = 0.08f;
        chase.FieldOfView = 60f;
        chase.Noise = NoiseProfile.Shake();
        chase.AmplitudeGain = 0f;

        // A drone shot: high above and behind the rider, slow to follow, so it shows the course around it.
        var overviewObject = new GameObject("Overview camera");
        overviewObject.Transform.Position = rider.Position + OverviewOffset;
        var overview = overviewObject.AddComponent<VirtualCamera>();
        overview.Follow = rider;
        overview.LookAt = rider;
        overview.FollowOffset = OverviewOffset;
        overview.Binding = FollowBinding.LockToTargetHeading;
        overview.XDamping = 2f;
        overview.YDamping = 2f;
        overview.ZDamping = 2f;
        overview.AimDamping = 0.4f;
        overview.FieldOfView = 62f;

        var overviewSwitch = overviewObject.AddComponent<OverviewCameraSwitch>();
        overviewSwitch.overview = overview;
        overview.Priority = overviewSwitch.hiddenPriority;
        return new DemoCameraRig(brain, chase, overview, overviewSwitch);
    }
}
