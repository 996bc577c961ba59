namespace Keel.Demo;

/// <summary>
/// The speed readout's rich-text labels ("43&lt;size=50&gt;KM/H&lt;/size&gt;"), built once for every whole
/// speed the readout can show, so changing the shown speed never formats a string during play.
/// </summary>
public sealed class SpeedLabels
{
    private readonly string[] _labels;

    public SpeedLabels(int maxKmh, int unitSize)
    {
        _labels = new string[Math.Max(0, maxKmh) + 1];
        for (int i = 0; i < _labels.Length; i++) _labels[i] = $"{i}<size={unitSize}>KM/H</size>";
    }

    public int MaxKmh => _labels.Length - 1;

    /// <summary>The label for a speed, held inside 0..<see cref="MaxKmh"/>.</summary>
    public string For(int kmh) => _labels[Math.Clamp(kmh, 0, _labels.Length - 1)];
}
