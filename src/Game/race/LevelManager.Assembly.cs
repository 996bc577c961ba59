using Keel.Physics;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;
using Keel.Splines;

/// <summary>Level assembly: choosing the level, creating its segments and joining them end to end.</summary>
public partial class LevelManager
{
    /// <summary>Lateral scale of the track borders while the game runs, until the boat resources carry their own.</summary>
    public const float DefaultBorderScale = 1.5f;

    private const int PreviewJoinDelayMs = 100;
    /// <summary>A boat rubbing another spawns sparks every physics step, and each burst burns for most of a second.</summary>
    private const int CollisionSparksPerContact = 40;
    // Props hit in a row while the first splashes still play (a boat ploughing through a line of crates).
    private const int PropHitsAtOnce = 6;
    private const int PrewarmedSources2D = 4;
    private const int PrewarmedSources3D = 16;

    /// <summary>
    /// True in tools and tests that build levels outside a running game. The runtime always counts as
    /// running; the authoring branches (segments re-listing their splines, unscaled borders, the delayed
    /// preview join, placers snapping every frame) only run while this is set.
    /// </summary>
    public static bool IsAuthoring;

    /// <summary>
    /// The saved 1-based level number that picks the track (the user save's level; tests may point it
    /// elsewhere). Any value is safe: the track index wraps with a non-negative modulo.
    /// </summary>
    public static Func<int> CurrentLevelNumber = static () => GameManager.CurrentLevel;

    /// <summary>The authored levels in play order; they repeat after the last one.</summary>
    public List<LevelData> tracks = new();

    private readonly List<TrackSegment> _segments = new();
    private readonly List<MeshCollider> _heldColliders = new();

    public IReadOnlyList<TrackSegment> Segments => _segments;

    /// <summary>
    /// Builds the track of the saved level, sets the level's sky and the camera's draw distance.
    /// Returns false, with an error logged, when there is no level to build.
    /// </summary>
    public bool CreateLevel()
    {
        DestroyChildren();
        if (tracks.Count == 0)
        {
            Log.Error($"Level manager '{Name}' has no tracks; no level was built.");
            return false;
        }
        int level = CurrentLevelNumber();
        int index = GetTrackIndex(level, tracks.Count);
        var record = tracks[index];
        if (record == null)
        {
            Log.Error($"Track {index} for level {level} is missing; no level was built.");
            return false;
        }
        Init(record);
        UseLevelBehaviours(record);
        record.ApplySky();
        The.CameraManager?.SetDrawDistance(record.drawDistance);
        return true;
    }

    /// <summary>Each level is its own load of the scene, so a level with its own behaviours makes them the scene's pool.</summary>
    private void UseLevelBehaviours(LevelData record)
    {
        if (record.behaviours is { Count: > 0 } own) behaviours = new List<BotBehaviourData>(own);
    }

    /// <summary>Index of the track for a 1-based level: (level − 1) mod count, never negative.</summary>
    public static int GetTrackIndex(int level, int trackCount)
    {
        if (trackCount <= 0) return -1;
        int index = (int)(((long)level - 1) % trackCount);
        return index < 0 ? index + trackCount : index;
    }

    /// <summary>Replaces whatever is under the level manager by the segments of <paramref name="data"/>.</summary>
    public void Init(LevelData data)
    {
        DestroyChildren();
        _segments.Clear();
        _distance = -1f;
        var templates = data.segments ?? Array.Empty<TrackSegment>();
        for (int i = 0; i < templates.Length; i++)
        {
            if (templates[i] is not { IsDestroyed: false } template)
            {
                Log.Warning($"Level '{data.AssetName}' has no segment template at position {i}; it was skipped.");
                continue;
            }
            // The segment joins its own splines while it is created, before the next one exists.
            var segment = Instantiate(template, Transform);
            _segments.Add(segment);
            UpdateScale(segment);
        }
        DelayedConnection().Forget("level preview join");
    }

    /// <summary>Widens the segment's borders to the authored scale while the game runs; authoring shows them unscaled.</summary>
    public void UpdateScale(TrackSegment segment)
    {
        float scale = IsAuthoring ? 1f : BorderScale;
        foreach (var deformer in segment.GetComponentsInChildren<MeshDeformer>(includeInactive: true))
            deformer.ScaleX = scale;
    }

    /// <summary>Authoring preview join, once the segments have settled; a running game joins them in its set-up.</summary>
    public async Task DelayedConnection()
    {
        await Wait.Delay(PreviewJoinDelayMs);
        if (IsAuthoring && !IsDestroyed) ConnectEverything();
    }

    /// <summary>Places every segment at the end of the previous one and joins their splines.</summary>
    public void ConnectEverything() => GameUtils.ConnectTracks(SplineConnectionType.All, _segments.ToArray());

    /// <summary>
    /// Keeps the segments' ground meshes out of the physics until the track is joined. Attached where the
    /// segments are created (all at the origin, borders not yet widened) they were built once, built again
    /// for the widened borders and then moved into place triangle by triangle: most of a level's load.
    /// Nothing touches the track before the racers are placed, so the race is the same.
    /// </summary>
    private void HoldTrackCollision()
    {
        ReleaseTrackCollision();
        foreach (var collider in GetComponentsInChildren<MeshCollider>())
        {
            collider.Enabled = false;
            _heldColliders.Add(collider);
        }
    }

    /// <summary>The held ground meshes join the physics where the joined track put them.</summary>
    private void ReleaseTrackCollision()
    {
        foreach (var collider in _heldColliders)
            if (!collider.IsDestroyed) collider.Enabled = true;
        _heldColliders.Clear();
    }

    /// <summary>Removes everything under the level manager.</summary>
    public void Clear() => DestroyChildren();

    /// <summary>Rebuilds a chosen level's segments outside the load flow.</summary>
    public void ForceLoadLevel(LevelData data) => Init(data);

    // The boat resources record does not carry the authored border scale yet.
    private float BorderScale => resources?.borderScale ?? DefaultBorderScale;

    /// <summary>Last child first; a running game destroys at the end of the frame, authoring at once.</summary>
    private void DestroyChildren()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (IsAuthoring) GameObject.DestroyImmediate(child);
            else GameObject.Destroy(child);
        }
    }

    /// <summary>Enough idle copies of the race's effects that a crowded moment builds none of them mid-frame.</summary>
    private void PrewarmEffects()
    {
        int racers = 1 + _bots.Count;
        // Six boats' crashes, splashes and props sound at most about a dozen 3D sources at once.
        OrbiscaAudio.AudioManager.Instance?.PrewarmSources(PrewarmedSources2D, Math.Max(PrewarmedSources3D, 2 * racers));
        if (resources?.explosionVfx is { } explosion) PoolableVFX.Prewarm(explosion, racers);
        if (resources?.boatCollisionVfx is { } sparks) PoolableVFX.Prewarm(sparks, 2 * CollisionSparksPerContact);
        if (resources?.boatTemplate?.foamDropTemplate is { } foam) PoolableVFX.Prewarm(foam, racers);
        var hitEffects = new HashSet<PoolableVFX>();
        foreach (var prop in GetComponentsInChildren<CollisionEffect>(includeInactive: true))
            if (prop.onHitEffect != null && hitEffects.Add(prop.onHitEffect)) PoolableVFX.Prewarm(prop.onHitEffect, PropHitsAtOnce);
    }
}
