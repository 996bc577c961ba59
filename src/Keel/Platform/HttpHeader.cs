namespace Keel.Platform;

/// <summary>One request header. Several headers may share a name.</summary>
public readonly record struct HttpHeader(string Name, string Value)
{
    /// <summary>Headers that carry credentials; their values never reach the log.</summary>
    public bool IsSensitive =>
        Name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
        || Name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase);

    public override string ToString() => IsSensitive ? Name + ": <hidden>" : Name + ": " + Value;
}
