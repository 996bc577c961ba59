namespace SoundGen.Dsp;

/// <summary>
/// A small mono room: six damped combs in parallel into three all-passes in series. The comb lengths
/// are mutually prime so their echoes do not pile up into a metallic ring.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1123, 1201, 1289, 1361, 1427, 1493];
    private static readonly int[] AllPassLengths = [557, 443, 227];

    private readonly Comb[] _combs;
    private readonly AllPass[] _allPasses;
    private readonly double _feedback;
    private readonly double _damping;
    private readonly Biquad _preFilter;

    /// <param name="size">Scales the delay lengths: 0.5 is a small room, 1 a hall.</param>
    /// <param name="decay">0..1, the comb feedback: how long the tail rings.</param>
    /// <param name="damping">0..1, how fast the highs die away in the tail.</param>
    public Reverb(double size = 0.8, double decay = 0.8, double damping = 0.35)
    {
        _combs = new Comb[CombLengths.Length];
        for (int i = 0; i < _combs.Length; i++) _combs[i] = new Comb((int)(CombLengths[i] * size));
        _allPasses = new AllPass[AllPassLengths.Length];
        for (int i = 0; i < _allPasses.Length; i++) _allPasses[i] = new AllPass((int)(AllPassLengths[i] * size));
        _feedback = 0.7 + 0.28 * Math.Clamp(decay, 0, 1);
        _damping = Math.Clamp(damping, 0, 0.95);
        // Low end in a reverb only muddies the mix.
        _preFilter = Biquad.HighPass(180);
    }

    /// <summary>The wet signal for one input sample.</summary>
    public double Process(double x)
    {
        double input = _preFilter.Process(x) * 0.12;
        double sum = 0;
        foreach (var comb in _combs) sum += comb.Process(input, _feedback, _damping);
        foreach (var allPass in _allPasses) sum = allPass.Process(sum);
        return sum;
    }

    /// <summary>Mixes the room into a whole buffer: <paramref name="wet"/> of reverb on top of the dry signal.</summary>
    public static void Apply(double[] buffer, double wet, double size = 0.8, double decay = 0.8, double damping = 0.35)
    {
        var reverb = new Reverb(size, decay, damping);
        for (int i = 0; i < buffer.Length; i++) buffer[i] += wet * reverb.Process(buffer[i]);
    }
}
