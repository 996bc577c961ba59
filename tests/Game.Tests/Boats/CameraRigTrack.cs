using Keel;
using Keel.Cameras;
using Keel.Content;
using Keel.Platform;
using Keel.Scenes;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

/// <summary>
/// The straight boat track with the game update loop running and the authored camera rig of the game
/// scene, and the player's boat on the water with its own transform in the camera's target group.
/// </summary>
public sealed class CameraRigTrack : IDisposable
{
    public readonly BoatTrack Track;
    public readonly CameraManager Cameras;
    public readonly VirtualCamera RaceCamera;
    public readonly VirtualCamera OpeningCamera;
    public readonly CameraTargetGroup Group;
    public readonly VirtualCameraShake Shake;
    public readonly CameraBrain Brain;
    public readonly Boat Boat;

    public CameraRigTrack(bool water = true, float maxSpeed = 8f)
    {
        Track = new BoatTrack(water);
        new GameObject("Manager").AddComponent<Game.Tests.TestSceneManager>();
        // The manager refills the registry from the scene, which has no boat resources of its own.
        The.Resources = new Boats.Resources { boatMaxSpeed = maxSpeed };

        GameContent.Register();
        var rig = GameObject.Instantiate(new ContentLibrary(DataPaths.ContentFolder).LoadTemplate("race/camera"));
        Cameras = rig.GetComponentInChildren<CameraManager>()!;
        The.CameraManager = Cameras;
        RaceCamera = Cameras.virtualCamera!;
        OpeningCamera = Cameras.initialVirtualCamera!;
        Group = Cameras.group!;
        Shake = Cameras.camShake!;
        Brain = Cameras.GetComponent<CameraBrain>()!;

        Boat = Track.AddBoat("player");
        BoatTrack.MakePlayers(Boat);
        Cameras.AddToGroup(Boat.Transform, 0.8f, 2f);
        Engine.RunFrame();
    }

    public void Dispose() => Track.Dispose();

    /// <summary>Runs <paramref name="frames"/> frames, each one game update.</summary>
    public static void Frames(int frames) => Engine.RunFrames(frames);
}
