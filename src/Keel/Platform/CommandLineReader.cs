using System.Globalization;

namespace Keel.Platform;

/// <summary>
/// Walks a program's options one at a time and reads their values; a missing or bad value throws a
/// <see cref="CommandLineException"/> whose message names the option and what it wants.
/// </summary>
public sealed class CommandLineReader(IReadOnlyList<string> args)
{
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 8192;

    private int _index = -1;
    private int _optionIndex = -1;

    /// <summary>The option being read (still the option after its value has been read).</summary>
    public string Option => args[_optionIndex];

    /// <summary>Moves to the next option; false past the last.</summary>
    public bool MoveNext()
    {
        _optionIndex = ++_index;
        return _index < args.Count;
    }

    /// <summary>The option's value: the next argument, which must not be another option.</summary>
    public string Value()
    {
        if (_index + 1 >= args.Count || args[_index + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"Option '{Option}' needs a value.");
        return args[++_index];
    }

    public int PositiveInt()
    {
        string text = Value();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new CommandLineException($"{Option} wants a whole number above 0, not '{text}'.");
    }

    public int AnyInt()
    {
        string text = Value();
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new CommandLineException($"{Option} wants a whole number, not '{text}'.");
    }

    public double PositiveSeconds()
    {
        string text = Value();
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)
            ? v
            : throw new CommandLineException($"{Option} wants a number of seconds above 0, not '{text}'.");
    }

    public string Path()
    {
        string text = Value();
        return string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"{Option} wants a path.") : text;
    }

    /// <summary>WIDTHxHEIGHT in pixels, each side within [64, 8192].</summary>
    public (int Width, int Height) WindowSize()
    {
        string text = Value();
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        throw new CommandLineException($"{Option} wants WIDTHxHEIGHT between {MinWindowSide} and {MaxWindowSide}, such as 540x960, not '{text}'.");
    }
}
