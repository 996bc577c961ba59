using Keel.Platform;
using Keel.Rendering;

namespace Keel.Effects;

/// <summary>A constant colour, or a colour picked at random on the straight line between two colours.</summary>
[Serializable]
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }

    public bool IsConstant => Min == Max;

    public Color Sample(GameRandom random) => IsConstant ? Min : Color.LerpUnclamped(Min, Max, random.Value);

    public static implicit operator MinMaxColor(Color constant) => new(constant, constant);
}
