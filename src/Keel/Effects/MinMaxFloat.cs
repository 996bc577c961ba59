using Keel.Platform;

namespace Keel.Effects;

/// <summary>A constant, or a value drawn uniformly between two bounds for each particle.</summary>
[Serializable]
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant) : this(constant, constant) { }

    public bool IsConstant => Min == Max;

    public float Average => (Min + Max) * 0.5f;

    public float Sample(GameRandom random) => IsConstant ? Min : random.Range(Min, Max);

    public static implicit operator MinMaxFloat(float constant) => new(constant, constant);

    public override string ToString() => IsConstant ? Min.ToString() : $"{Min}..{Max}";
}
