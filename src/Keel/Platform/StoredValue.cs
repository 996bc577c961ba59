/*
 * Holds one int, float or string with a tag that tells which of them counts. The factories fill
 * the unused fields with 0 or null, so equality and hashing can take in all four fields without
 * looking at the kind first.
 */
namespace Keel.Platform;

/// <summary>One typed value of the key-value store.</summary>
internal readonly struct StoredValue : IEquatable<StoredValue>
{
    /// <summary>
    /// Being private, it leaves the factories to pair kind and value; default(StoredValue) bypasses
    /// it and equals FromInt(0).
    /// </summary>
    private StoredValue(StoredValueKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        Text = text;
    }

    public StoredValueKind Kind { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    public string? Text { get; }

    public static StoredValue FromInt(int value) => new(StoredValueKind.Int, value, 0f, null);

    public static StoredValue FromFloat(float value) => new(StoredValueKind.Float, 0, value, null);

    public static StoredValue FromString(string value) => new(StoredValueKind.String, 0, 0f, value);

    // Floats compare by bits so that storing NaN again is not a change and 0 and -0 stay distinct.
    public bool Equals(StoredValue other) =>
        Kind == other.Kind
        && IntValue == other.IntValue
        && BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue)
        && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StoredValue other && Equals(other);

    /// <summary>
    /// Hashes the float's bits because Equals compares bits; values that are equal must hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, IntValue, BitConverter.SingleToInt32Bits(FloatValue), Text);
}
