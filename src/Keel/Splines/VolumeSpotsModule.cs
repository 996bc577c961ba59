using System.Numerics;
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// "Volume Spots": groups of weighted items spread along the spline. Produces <see cref="Spots"/>
/// (generator-local positions, rotations along the spline, scales and item indices) that the
/// "Input Meshes" module fills with meshes and game code may read. Random choices come from a
/// <see cref="GameRandom"/> seeded with <see cref="Seed"/> at every build, so a seed gives the same
/// spots at every build, on every runtime.
/// </summary>
[Serializable]
public sealed class VolumeSpotsModule : GeneratorModule
{
    public const string DefaultName = "Volume Spots";

    [Serialized] private int _seed;
    private readonly List<VolumeSpot> _spots = new();

    public VolumeSpotsModule() : base(DefaultName) { }

    public List<VolumeSpotGroup> Groups = new();

    public int Seed
    {
        get => _seed;
        set { _seed = value; Changed(); }
    }

    /// <summary>Spots of the last build, group by group, each group's in order along the spline.</summary>
    public IReadOnlyList<VolumeSpot> Spots => _spots;

    public VolumeSpotGroup AddGroup(string name)
    {
        var group = new VolumeSpotGroup(name);
        Groups.Add(group);
        Changed();
        return group;
    }

    public VolumeSpotGroup? GetGroup(string name)
    {
        foreach (var g in Groups)
            if (g.Name == name) return g;
        return null;
    }

    public void ClearGroups()
    {
        Groups.Clear();
        Changed();
    }

    protected internal override void Prepare(SplineMeshBuildContext context)
    {
        _spots.Clear();
        float length = context.Length;
        if (length <= 0f) return;
        var random = new GameRandom(_seed);
        for (int g = 0; g < Groups.Count; g++) PlaceGroup(Groups[g], g, context, length, random);
    }

    protected internal override void Build(SplineMeshBuildContext context) { }

    protected internal override void ClearOutputs()
    {
        base.ClearOutputs();
        _spots.Clear();
    }

    private void PlaceGroup(VolumeSpotGroup group, int groupIndex, SplineMeshBuildContext context, float length, GameRandom random)
    {
        if (group.Items.Count == 0) return;
        float spacing = group.Spacing > 0.01f ? group.Spacing : 0.01f;
        float start = Math.Clamp(group.StartDistance, 0f, length);
        float end = group.EndDistance < 0f ? length : Math.Min(group.EndDistance, length);
        int number = 0;
        for (float d = start; d <= end + 1e-4f; d = start + ++number * spacing)
        {
            if (!group.TryPick(number, random, out var item)) return;
            float jitter = group.LateralJitter > 0f ? ((float)random.NextDouble() * 2f - 1f) * group.LateralJitter : 0f;
            float scale = group.MaxScale > group.MinScale
                ? group.MinScale + (float)random.NextDouble() * (group.MaxScale - group.MinScale)
                : group.MinScale;
            var frame = context.FrameAt(d);
            var offset = new Vector2(group.Offset.X + jitter, group.Offset.Y);
            var position = context.Place(in frame, offset.X, offset.Y);
            _spots.Add(new VolumeSpot(position, frame.Orientation, new Vector3(scale), item.Index, groupIndex, d, offset));
        }
    }
}
