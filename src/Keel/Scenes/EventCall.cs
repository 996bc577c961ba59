/*
 * Runs an authored action through reflection. Invoke picks the receiver, either the target object
 * or its first matching live component, and Resolve finds a public instance method that fits the
 * argument text, which TryConvert parses. The method and its converted argument are cached
 * together for later calls. Failures are logged instead of thrown, so EventList goes on to its
 * next call.
 */
using System.Globalization;
using System.Reflection;
using Keel.Platform;

namespace Keel.Scenes;

/// <summary>
/// One authored action: <see cref="Method"/> on the component named <see cref="Component"/> of
/// <see cref="Target"/> (on the object itself when the component name is empty, e.g. "SetActive"),
/// with <see cref="Argument"/> converted to the method's one parameter (string, int, float or bool).
/// </summary>
[Serializable]
public sealed class EventCall
{
    public GameObject? Target;
    public string Component = "";
    public string Method = "";
    public string? Argument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private object?[]? _arguments;

    public void Invoke()
    {
        if (Target == null || Target.IsDestroyed) return;
        try
        {
            object? receiver = string.IsNullOrEmpty(Component) ? Target : FindComponent(Target, Component);
            if (receiver == null)
            {
                Log.Warning($"Event call: '{Target.Name}' has no component '{Component}'.");
                return;
            }
            Resolve(receiver.GetType());
            _method!.Invoke(receiver, _arguments);
        }
        catch (Exception e)
        {
            // Reflection wraps whatever the called method throws, so the inner exception is logged
            // to show the real error; a MissingMethodException from Resolve arrives unwrapped and
            // is logged as it is.
            Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, $"event call {Component}.{Method} on '{Target.Name}'");
        }
    }

    private static Component? FindComponent(GameObject obj, string typeName)
    {
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    private void Resolve(Type type)
    {
        // The cached method still fits if the receiver's type is or derives from its declaring
        // type, which spares repeat calls the search and the parsing.
        if (_method != null && _method.DeclaringType!.IsAssignableFrom(type)) return;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Method) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && Argument == null) { _method = m; _arguments = Array.Empty<object?>(); return; }
            // The first overload that accepts the text wins, in the order reflection lists them:
            // "5" fits a string, int or float parameter, while "1.5" is refused by int and moves
            // on to the next overload.
            if (ps.Length == 1 && TryConvert(Argument, ps[0].ParameterType, out var value)) { _method = m; _arguments = new[] { value }; return; }
        }
        throw new MissingMethodException($"{type.Name} has no public method '{Method}' taking {(Argument == null ? "no argument" : $"the argument '{Argument}'")}.");
    }

    private static bool TryConvert(string? text, Type type, out object? value)
    {
        value = null;
        if (text == null) return false;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { value = f; return true; }
        return false;
    }
}
