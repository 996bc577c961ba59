namespace Keel.Content;

/// <summary>
/// Document ids and content paths: '/'-separated, relative to the content folder, no "..", no rooted
/// paths, no backslashes, so a document can never name a file outside the content folder.
/// </summary>
internal static class ContentIds
{
    public const string Extension = ".json";

    /// <summary>Null when <paramref name="id"/> is a valid document id, else why not.</summary>
    public static string? ProblemWithId(string? id)
    {
        string? problem = ProblemWithPath(id, "id");
        if (problem != null) return problem;
        if (id!.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) return $"id '{id}' must leave out \"{Extension}\"";
        return null;
    }

    /// <summary>Null when <paramref name="path"/> is a valid relative path inside the content folder, else why not.</summary>
    public static string? ProblemWithPath(string? path, string what = "path")
    {
        if (string.IsNullOrWhiteSpace(path)) return $"empty {what}";
        if (path.Contains('\\')) return $"{what} '{path}' contains a backslash; use '/'";
        if (path[0] == '/' || Path.IsPathRooted(path)) return $"{what} '{path}' is rooted; {what}s are relative to the content folder";
        if (path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':') return $"{what} '{path}' names a drive";
        foreach (char c in path)
            if (char.IsControl(c)) return $"{what} '{path}' contains a control character";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return $"{what} '{path}' has an empty segment";
            if (segment == "..") return $"{what} '{path}' contains '..'";
            if (segment == ".") return $"{what} '{path}' contains '.'";
            if (segment.Trim().Length != segment.Length) return $"{what} '{path}' has a segment with leading or trailing spaces";
        }
        return null;
    }

    /// <summary>The full path of a validated relative path, refusing anything that still lands outside the root.</summary>
    public static string? ResolveInside(string root, string relativePath)
    {
        string full = Path.GetFullPath(Path.Combine(root, relativePath));
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public static string FileOf(string id) => id + Extension;

    /// <summary>The id for a file found under the root, or null when its name cannot be an id.</summary>
    public static string? IdOfFile(string root, string fullPath)
    {
        string relative = Path.GetRelativePath(root, fullPath);
        if (!relative.EndsWith(Extension, StringComparison.Ordinal)) return null;
        relative = relative[..^Extension.Length];
        if (Path.DirectorySeparatorChar != '/')
        {
            if (relative.Contains('/')) return null;
            relative = relative.Replace(Path.DirectorySeparatorChar, '/');
        }
        return ProblemWithId(relative) == null ? relative : null;
    }
}
