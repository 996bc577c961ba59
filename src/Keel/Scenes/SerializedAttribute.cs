namespace Keel.Scenes;

/// <summary>
/// Marks a non-public field as authored data: it is copied when a template is instantiated, like public fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
