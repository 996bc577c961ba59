namespace Keel.Splines;

/// <summary>A choice in a volume-spot group: <see cref="Index"/> names what to place (an input mesh), <see cref="Weight"/> its chance.</summary>
public readonly record struct VolumeSpotItem(float Weight, int Index);
