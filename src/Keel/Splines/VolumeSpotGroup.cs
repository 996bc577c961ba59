using System.Numerics;
using Keel.Platform;

namespace Keel.Splines;

/// <summary>
/// A named set of weighted items spread along the spline: one spot every <see cref="Spacing"/> metres
/// from <see cref="StartDistance"/> to <see cref="EndDistance"/> (negative: the spline's end), each spot
/// taking an item from the repeating item range <see cref="RangeStart"/>..<see cref="RangeEnd"/>
/// (positions in <see cref="Items"/>; a negative end means the last item).
/// </summary>
[Serializable]
public sealed class VolumeSpotGroup
{
    public string Name = "Group";
    public List<VolumeSpotItem> Items = new();
    public VolumeSpotPick Pick = VolumeSpotPick.Sequential;
    public int RangeStart;
    public int RangeEnd = -1;
    public float Spacing = 10f;
    public float StartDistance;
    public float EndDistance = -1f;

    /// <summary>Offset of every spot in the spline frame: x across, y up.</summary>
    public Vector2 Offset;

    /// <summary>Random extra offset across, up to this many metres either side.</summary>
    public float LateralJitter;

    public float MinScale = 1f;
    public float MaxScale = 1f;

    public VolumeSpotGroup() { }

    public VolumeSpotGroup(string name) => Name = name;

    public void AddItem(float weight, int index) => Items.Add(new VolumeSpotItem(weight, index));

    public void ClearItems() => Items.Clear();

    /// <summary>Items are taken from positions <paramref name="start"/>..<paramref name="end"/> of <see cref="Items"/>, over and over.</summary>
    public void SetRepeatingRange(int start, int end)
    {
        RangeStart = start;
        RangeEnd = end;
    }

    /// <summary>The item for the spot with the given number, or false when the range holds no item.</summary>
    internal bool TryPick(int spotNumber, GameRandom random, out VolumeSpotItem item)
    {
        item = default;
        if (Items.Count == 0) return false;
        int first = Math.Clamp(RangeStart, 0, Items.Count - 1);
        int last = RangeEnd < 0 ? Items.Count - 1 : Math.Clamp(RangeEnd, first, Items.Count - 1);
        int count = last - first + 1;
        if (Pick == VolumeSpotPick.Sequential)
        {
            item = Items[first + spotNumber % count];
            return true;
        }
        item = Items[first + WeightedChoice(first, count, random)];
        return true;
    }

    private int WeightedChoice(int first, int count, GameRandom random)
    {
        double total = 0;
        for (int i = 0; i < count; i++) total += Math.Max(0f, Items[first + i].Weight);
        if (total <= 0) return random.Range(0, count);
        double r = random.NextDouble() * total;
        for (int i = 0; i < count; i++)
        {
            r -= Math.Max(0f, Items[first + i].Weight);
            if (r < 0) return i;
        }
        return count - 1;
    }
}
