namespace KotobaTide.Engine.Audio;

/// <summary>The shape of an oscillator's cycle.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,

    /// <summary>White noise from a seeded generator, so a recipe always gives the same samples.</summary>
    Noise,
}
