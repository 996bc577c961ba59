using System.Globalization;
using Keel.Content;

namespace Keel.Tests.Content;

/// <summary>A fresh content folder per test: write documents by id, read them with a library rooted there.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly TempDirectory _directory = new();

    public ContentFolder()
    {
        ContentLibrary.RegisterAssembly(typeof(ContentFolder).Assembly);
        ContentLibrary.RegisterLayerName("Water", 6);
        // Extension points used by the tests; registered the same way before every test so that order never matters.
        ContentLibrary.RegisterConverter((e, ctx) =>
        {
            var parts = ctx.Read<string>(e)!.Split("..");
            return new Band(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[^1], CultureInfo.InvariantCulture));
        });
        ContentLibrary.RegisterMember<Probe>("countTwice", (probe, e, ctx) => probe.count = 2 * ctx.Read<int>(e));
        Library = new ContentLibrary(_directory.Path);
    }

    public ContentLibrary Library { get; }

    public string Root => _directory.Path;

    /// <summary>Writes <paramref name="json"/> as the document <paramref name="id"/> ("segments/ramp" → segments/ramp.json).</summary>
    public ContentFolder Write(string id, string json) => WriteFile(id + ".json", json);

    public ContentFolder WriteFile(string relativePath, string text)
    {
        string path = Path.Combine(_directory.Path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose() => _directory.Dispose();
}
