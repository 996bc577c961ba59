namespace SoundGen.Music;

/// <summary>
/// One stretch of every track file: a section (a lead-in, a main body of whole bars, a tail that rings
/// over what follows) or a transition (a lead-in that plays up to the boundary, then its tail).
/// </summary>
public sealed record Region(string Name, bool IsTransition, int Bars, double LeadBeats, double TailSeconds)
{
    public static Region Section(string name, int bars, double tailSeconds, double leadBeats = 0) => new(name, false, bars, leadBeats, tailSeconds);

    public static Region Transition(string name, double leadBeats, double tailSeconds) => new(name, true, 0, leadBeats, tailSeconds);

    public double BodyBeats => Bars * 4;
}
