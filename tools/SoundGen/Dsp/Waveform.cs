/*
 * Picks the formula Oscillator.Next evaluates; Triangle is handled by its default arm.
 */
namespace SoundGen.Dsp;

public enum Waveform
{
    Sine,
    Saw,
    Square,
    Triangle,
}
