using GenKit;
using SoundGen.Dsp;
using SoundGen.Music;
using SoundGen.Sfx;
using SoundGen.Wav;

namespace SoundGen;

/// <summary>
/// Renders the game's sound effects and music into a folder. The pieces of work run in parallel, but each
/// renders on its own with its own seeds, and the files are written and listed in a fixed order, so the
/// output is the same byte for byte on every run.
/// </summary>
public static class ContentGenerator
{
    /// <summary>The folders under content/ that belong to the generator: any other file in them is stale.</summary>
    public static readonly string[] OwnedFolders = [SoundEffects.Folder, MusicPieces.Folder];

    /// <summary>The generator as its command line and drift check see it.</summary>
    public static readonly ContentTool Tool = new()
    {
        Name = "SoundGen",
        Scope = "content/audio",
        Regenerates = "regenerate the repository's content/audio sounds and music",
        Ownership = ContentOwnership.WholeFolders(OwnedFolders),
        WriteTo = WriteTo,
    };

    /// <summary>A loop whose wrap step is this many times its mean step is heard as a click.</summary>
    public const double MaxWrapStepRatio = 4;

    public static GenerationResult WriteTo(string outputFolder, TextWriter log)
    {
        var result = new GenerationResult(Path.GetFullPath(outputFolder));
        var work = new List<Func<IReadOnlyList<GeneratedFile>>>();
        foreach (var effect in SoundEffects.All) work.Add(() => [RenderEffect(effect, result)]);
        foreach (var piece in MusicPieces.All) work.Add(() => MusicRenderer.Render(piece, result.Problems));
        var outputs = new IReadOnlyList<GeneratedFile>[work.Count];
        Parallel.For(0, work.Count, i => outputs[i] = work[i]());
        foreach (var files in outputs)
        {
            foreach (var file in files)
            {
                log.WriteLine($"{file.Path,-44} {file.Report}");
                result.Write(file.Path, file.Bytes);
            }
        }
        return result;
    }

    private static GeneratedFile RenderEffect(SoundEffectFile effect, GenerationResult result)
    {
        var samples = effect.Render();
        var analysis = Analysis.Of(samples, effect.IsLoop);
        lock (result.Problems)
        {
            if (analysis.PeakDb > -0.5) result.Problems.Add($"{effect.Path} peaks at {analysis.PeakDb:0.0} dBFS; effects stay below -0.5.");
            if (effect.IsLoop && analysis.WrapStepRatio > MaxWrapStepRatio)
                result.Problems.Add($"{effect.Path} jumps {analysis.WrapStepRatio:0.0} times its mean step at the wrap.");
        }
        return new GeneratedFile(effect.Path, WavFile.Encode(samples, Audio.SampleRate), analysis.ToString());
    }
}
