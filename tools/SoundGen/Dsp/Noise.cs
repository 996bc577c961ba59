namespace SoundGen.Dsp;

/// <summary>White, pink and brown noise from one seeded generator; each colour keeps its own filter state.</summary>
public sealed class Noise(ulong seed)
{
    private readonly Rng _rng = new(seed);
    private double _p0, _p1, _p2, _p3, _p4, _p5, _p6;
    private double _brown;

    public double White() => _rng.NextSigned();

    /// <summary>Roughly -3 dB per octave: a weighted bank of one-pole filters over white noise, scaled to about ±1.</summary>
    public double Pink()
    {
        double w = White();
        _p0 = 0.99886 * _p0 + w * 0.0555179;
        _p1 = 0.99332 * _p1 + w * 0.0750759;
        _p2 = 0.96900 * _p2 + w * 0.1538520;
        _p3 = 0.86650 * _p3 + w * 0.3104856;
        _p4 = 0.55000 * _p4 + w * 0.5329522;
        _p5 = -0.7616 * _p5 - w * 0.0168980;
        double pink = _p0 + _p1 + _p2 + _p3 + _p4 + _p5 + _p6 + w * 0.5362;
        _p6 = w * 0.115926;
        return pink * 0.11;
    }

    /// <summary>-6 dB per octave: leaky integrated white noise, so it never wanders off to a DC offset.</summary>
    public double Brown()
    {
        _brown = (_brown + 0.02 * White()) * 0.998;
        return _brown * 3.5;
    }
}
