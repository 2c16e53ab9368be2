namespace Duskflit.Game.Art.Audio;

/// <summary>
/// One synth voice: oscillator, envelope (seconds), low-pass that opens with the envelope,
/// optional detuned twin, vibrato and FM for bells.
/// </summary>
internal sealed record Instrument(
    Wave Wave,
    float Attack,
    float Decay,
    float Sustain,
    float Release,
    float CutoffHz,
    float EnvCutoffHz = 0f,
    float DetuneCents = 0f,
    float PulseWidth = 0.5f,
    float VibratoSemitones = 0f,
    float VibratoHz = 5f,
    float BellRatio = 3.5f,
    float BellIndex = 0f,
    bool TwoPole = false);
