using System.Text.Json;

namespace Keel.Content;

/// <summary>A JSON member that a registered handler applies to objects of <see cref="Owner"/> (or subclasses).</summary>
internal sealed record CustomMember(Type Owner, string Name, Action<object, JsonElement, ContentReadContext> Apply);
