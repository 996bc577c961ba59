using SoundGen.Dsp;
using SoundGen.Wav;

namespace SoundGen.Music;

/// <summary>
/// Renders a piece: every track over every region, one after another in the file with the same marker
/// positions in all tracks; then one gain for the whole piece so that all layers together peak at -1 dBFS.
/// The cue labels name the markers: "section/A/start", "transition/Fill/end"...
/// </summary>
public static class MusicRenderer
{
    // The end of every tail fades out so a cut-off reverb does not click.
    private const double TailFade = 0.25;

    public static IReadOnlyList<GeneratedFile> Render(Piece piece, List<string> problems)
    {
        var (cues, length, layout) = Layout(piece);
        var rendered = new double[piece.Tracks.Count][];
        Parallel.For(0, piece.Tracks.Count, t => rendered[t] = RenderTrack(piece, piece.Tracks[t], layout, length));

        var mix = new double[length];
        foreach (var track in rendered) Signal.MixInto(mix, track, 0);
        double gain = Audio.FromDecibels(-1) / Signal.Peak(mix);
        Signal.Scale(mix, gain);

        var files = new List<GeneratedFile>();
        for (int t = 0; t < rendered.Length; t++)
        {
            Signal.Scale(rendered[t], gain);
            var analysis = Analysis.Of(rendered[t], isLoop: false);
            if (analysis.PeakDb < -40) lock (problems) problems.Add($"{piece.Clip(piece.Tracks[t])} is all but silent ({analysis.PeakDb:0} dBFS).");
            files.Add(new GeneratedFile(piece.Clip(piece.Tracks[t]), WavFile.Encode(rendered[t], Audio.SampleRate, cues), analysis.ToString()));
        }
        var mixed = Analysis.Of(mix, isLoop: false);
        files.Add(new GeneratedFile(piece.Document, MusicDocument.Write(piece),
            $"{piece.Tempo.Bpm} bpm, {piece.Tracks.Count} tracks, all layers together: peak {mixed.PeakDb:0.0} dBFS, rms {mixed.RmsDb:0.0} dBFS"));
        return files;
    }

    /// <summary>Where each region lies in the file (its first sample, where its beat 0 is, its length) and the cues that mark it.</summary>
    public static (List<CuePoint> Cues, int Length, List<(Region Region, int Start, int Zero, int Length)> Layout) Layout(Piece piece)
    {
        var cues = new List<CuePoint>();
        var layout = new List<(Region, int, int, int)>();
        int at = 0;
        foreach (var region in piece.Regions)
        {
            int lead = piece.Tempo.Samples(region.LeadBeats);
            int body = piece.Tempo.Samples(region.BodyBeats);
            int tail = Audio.Samples(region.TailSeconds);
            string kind = region.IsTransition ? "transition" : "section";
            cues.Add(new CuePoint(at, $"{kind}/{region.Name}/intro"));
            if (!region.IsTransition) cues.Add(new CuePoint(at + lead, $"{kind}/{region.Name}/start"));
            cues.Add(new CuePoint(at + lead + body, $"{kind}/{region.Name}/end"));
            cues.Add(new CuePoint(at + lead + body + tail, $"{kind}/{region.Name}/stop"));
            layout.Add((region, at, at + lead, lead + body + tail));
            at += lead + body + tail;
        }
        return (cues, at, layout);
    }

    private static double[] RenderTrack(Piece piece, PieceTrack track, List<(Region Region, int Start, int Zero, int Length)> layout, int length)
    {
        var output = new double[length];
        foreach (var (region, start, zero, regionLength) in layout)
        {
            var score = new Score(region.BodyBeats, mayStrikeAtEnd: region.IsTransition);
            track.Compose(region.Name, score);
            var buffer = new double[regionLength];
            int origin = zero - start;
            int index = 0;
            foreach (var e in score.Events)
            {
                int at = origin + piece.Tempo.Place(e.Beat);
                if (at < 0 || at >= buffer.Length) throw new InvalidOperationException($"{piece.Id}/{track.Name}/{region.Name}: a note at beat {e.Beat} lies outside the region.");
                ulong seed = Seed(piece.Id, track.Name, region.Name, index++);
                e.Instrument.Render(buffer, at, e.Beats * piece.Tempo.SecondsPerBeat, Audio.MidiToFrequency(e.Midi), e.Velocity, seed);
            }
            ApplyEffects(buffer, track.Effects, piece.Tempo, origin, origin + piece.Tempo.Samples(region.BodyBeats));
            Signal.FadeOut(buffer, TailFade);
            Array.Copy(buffer, 0, output, start, regionLength);
        }
        Signal.RemoveDc(output, 20);
        Signal.Scale(output, track.Gain);
        return output;
    }

    private static void ApplyEffects(double[] buffer, TrackEffects fx, Tempo tempo, int zero, int bodyEnd)
    {
        if (fx.Pump > 0)
        {
            double beat = tempo.SamplesPerBeat;
            for (int i = Math.Max(zero, 0); i < Math.Min(bodyEnd, buffer.Length); i++)
            {
                double since = (i - zero) % beat / Audio.SampleRate;
                double duck = since < 0.004 ? since / 0.004 : 1;
                buffer[i] *= 1 - fx.Pump * duck * Maths.Exp(-Math.Max(0, since - 0.004) / 0.11);
            }
        }
        if (fx.DelayWet > 0) Delay.Apply(buffer, tempo.Samples(fx.DelayBeats), fx.DelayFeedback, fx.DelayWet);
        if (fx.ReverbWet > 0) Reverb.Apply(buffer, fx.ReverbWet, fx.ReverbSize, fx.ReverbDecay);
    }

    // A seed per note from its place in the piece, so changing one track leaves the noise of the others alone.
    private static ulong Seed(string piece, string track, string region, int index)
    {
        ulong hash = 14695981039346656037UL;
        foreach (char c in $"{piece}/{track}/{region}/{index}")
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
