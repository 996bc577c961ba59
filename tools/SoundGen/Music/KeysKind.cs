namespace SoundGen.Music;

public enum KeysKind
{
    /// <summary>A steel pan: strong octave and twelfth partials with a bright FM shimmer and a slight pitch settle.</summary>
    SteelDrum,

    /// <summary>A marimba: a round fundamental with the bar's fourth and tenth partials dying fast, and a mallet tick.</summary>
    Marimba,

    /// <summary>A glassy FM bell with inharmonic sidebands.</summary>
    Bell,

    /// <summary>A short square pluck for arpeggios.</summary>
    Pluck,
}
