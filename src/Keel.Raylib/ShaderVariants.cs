using System.Text;
using Keel.Rendering;

namespace Keel.Raylib;

/// <summary>
/// One shader in the variants the global keywords ask for: the program compiled with a <c>#define</c> for each
/// enabled keyword its sources name. Variants are compiled on first need and kept; between keyword changes
/// <see cref="Current"/> costs one comparison.
/// </summary>
internal sealed class ShaderVariants
{
    private readonly string _name;
    private readonly string _vertex;
    private readonly string _fragment;
    private readonly string[] _slotNames;
    private readonly Dictionary<string, ShaderProgram> _compiled = new(StringComparer.Ordinal);
    private readonly StringBuilder _defines = new();
    private int _version = -1;
    private ShaderProgram? _current;

    public ShaderVariants(string name, string vertex, string fragment, string[] slotNames)
    {
        _name = name;
        _vertex = vertex;
        _fragment = fragment;
        _slotNames = slotNames;
        _current = Select();
        _version = ShaderKeywords.Version;
    }

    /// <summary>The program for the keywords enabled now.</summary>
    public ShaderProgram Current
    {
        get
        {
            if (_version != ShaderKeywords.Version)
            {
                _version = ShaderKeywords.Version;
                _current = Select();
            }
            return _current!;
        }
    }

    /// <summary>The program the base sources give, without any keyword.</summary>
    public bool IsValid => Current.IsValid;

    public void Release()
    {
        foreach (var program in _compiled.Values) program.Unload();
        _compiled.Clear();
        _current = null;
    }

    private ShaderProgram Select()
    {
        _defines.Clear();
        var enabled = ShaderKeywords.EnabledKeywords;
        for (int i = 0; i < enabled.Count; i++)
        {
            string keyword = enabled[i];
            if (_vertex.Contains(keyword, StringComparison.Ordinal) || _fragment.Contains(keyword, StringComparison.Ordinal))
                _defines.Append("#define ").Append(keyword).Append('\n');
        }
        string defines = _defines.ToString();
        if (_compiled.TryGetValue(defines, out var program)) return program;
        string label = defines.Length == 0 ? _name : $"{_name} ({defines.Replace("#define ", "").Trim().Replace('\n', ' ')})";
        program = new ShaderProgram(label, WithDefines(_vertex, defines), WithDefines(_fragment, defines), _slotNames);
        _compiled[defines] = program;
        return program;
    }

    /// <summary>The defines go right after the version line, which GLSL wants first.</summary>
    internal static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int lineEnd = source.IndexOf('\n');
        return lineEnd < 0 ? source + "\n" + defines : source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }
}
