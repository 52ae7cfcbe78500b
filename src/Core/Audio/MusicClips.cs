namespace Tarvo.Core.Audio;

/// <summary>
/// The game's music, synthesised like its effects. The title has a calm loop. The climb's loop is
/// four layers of the same length, played together, which come in one by one as the climber gets
/// higher: a pad and bass, a plucked arpeggio, light drums, a bell melody. Stings mark a new best and the finish.
/// </summary>
public static class MusicClips
{
    public const int SampleRate = 22050;

    /// <summary>The climb's layers, from the one always heard to the one only near the top.</summary>
    public const int ClimbLayerCount = 4;

    // The climb: A minor at 100 beats a minute, eight bars of four.
    private const float ClimbBeat = 0.6f;
    private const int Bars = 8;
    public static readonly float ClimbLoopSeconds = ClimbBeat * 4 * Bars;

    private static readonly int[][] s_climbChords =
    [
        [57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62], [57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 56, 59],
    ];

    private static readonly int[] s_climbRoots = [45, 41, 48, 43, 45, 41, 43, 40];

    // The melody, a (note, beats) pair at a time, a bar at a time.
    private static readonly (int Note, float Beats)[][] s_climbMelody =
    [
        [(76, 2), (74, 1), (72, 1)], [(72, 2), (69, 2)], [(67, 1), (72, 1), (76, 2)], [(74, 3), (71, 1)],
        [(76, 1), (79, 1), (81, 2)], [(79, 1), (77, 1), (76, 2)], [(74, 2), (71, 1), (74, 1)], [(76, 3), (68, 1)],
    ];

    // The title: C major at 80 beats a minute, eight slow bars.
    private const float TitleBeat = 0.75f;
    public static readonly float TitleLoopSeconds = TitleBeat * 4 * Bars;

    private static readonly int[][] s_titleChords =
    [
        [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [50, 53, 57], [55, 59, 62],
    ];

    private static readonly int[] s_titleRoots = [48, 45, 41, 43, 48, 45, 38, 43];

    public static AudioClip Title()
    {
        var loop = new LoopBuffer(SampleRate, TitleLoopSeconds);
        float bar = TitleBeat * 4;
        for (int b = 0; b < Bars; b++)
        {
            float at = b * bar;
            foreach (int n in s_titleChords[b]) Instruments.Pad(loop.Samples, SampleRate, at, bar, Instruments.Note(n), 0.22f);
            Instruments.Bass(loop.Samples, SampleRate, at, bar * 0.9f, Instruments.Note(s_titleRoots[b]), 0.35f);
            // A few slow bell notes over every other chord: the top of the chord, then the middle.
            if (b % 2 == 0)
            {
                Instruments.Bell(loop.Samples, SampleRate, at + TitleBeat, Instruments.Note(s_titleChords[b][2] + 12), 0.18f, 1.4f);
                Instruments.Bell(loop.Samples, SampleRate, at + 2.5f * TitleBeat, Instruments.Note(s_titleChords[b][1] + 12), 0.14f, 1.4f);
            }
            else Instruments.Bell(loop.Samples, SampleRate, at + 2f * TitleBeat, Instruments.Note(s_titleChords[b][0] + 12), 0.12f, 1.6f);
        }
        return new AudioClip("MusicTitle", ClipSynthesis.ToPcm(loop.Fold(), 0.45f), SampleRate, seamlessLoop: true);
    }

    /// <summary>One layer of the climb's loop (0 to <see cref="ClimbLayerCount"/> − 1); all layers have the same length.</summary>
    public static AudioClip ClimbLayer(int layer)
    {
        var loop = new LoopBuffer(SampleRate, ClimbLoopSeconds);
        float[] s = loop.Samples;
        float bar = ClimbBeat * 4;
        var random = new Random(31 + layer);
        float peak = 0.4f;
        for (int b = 0; b < Bars; b++)
        {
            float at = b * bar;
            int[] chord = s_climbChords[b];
            switch (layer)
            {
                case 0:
                    foreach (int n in chord) Instruments.Pad(s, SampleRate, at, bar, Instruments.Note(n), 0.25f);
                    Instruments.Bass(s, SampleRate, at, ClimbBeat * 1.8f, Instruments.Note(s_climbRoots[b]), 0.45f);
                    Instruments.Bass(s, SampleRate, at + 2f * ClimbBeat, ClimbBeat * 1.8f, Instruments.Note(s_climbRoots[b]), 0.4f);
                    peak = 0.45f;
                    break;
                case 1:
                    int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
                    for (int e = 0; e < 8; e++)
                        Instruments.Pluck(s, SampleRate, at + e * ClimbBeat / 2f, Instruments.Note(chord[pattern[e]] + 12), e % 2 == 0 ? 0.3f : 0.22f);
                    peak = 0.32f;
                    break;
                case 2:
                    Instruments.Kick(s, SampleRate, at, 0.6f);
                    Instruments.Kick(s, SampleRate, at + 2f * ClimbBeat, 0.55f);
                    if (b % 2 == 1) Instruments.Kick(s, SampleRate, at + 2.5f * ClimbBeat, 0.35f);
                    Instruments.Snare(s, SampleRate, at + ClimbBeat, 0.3f, random);
                    Instruments.Snare(s, SampleRate, at + 3f * ClimbBeat, 0.3f, random);
                    for (int e = 0; e < 8; e++) Instruments.Hat(s, SampleRate, at + e * ClimbBeat / 2f, e % 2 == 1 ? 0.16f : 0.09f, random);
                    peak = 0.38f;
                    break;
                default:
                    float beat = 0f;
                    foreach ((int note, float beats) in s_climbMelody[b])
                    {
                        Instruments.Bell(s, SampleRate, at + beat * ClimbBeat, Instruments.Note(note), 0.3f, 1.8f / MathF.Max(1f, beats * 0.6f));
                        beat += beats;
                    }
                    peak = 0.3f;
                    break;
            }
        }
        return new AudioClip("MusicClimb" + (layer + 1), ClipSynthesis.ToPcm(loop.Fold(), peak), SampleRate, seamlessLoop: true);
    }

    /// <summary>A new best: a quick rising run to a bright major chord.</summary>
    public static AudioClip BestSting()
    {
        var s = new float[(int)(SampleRate * 2.2f)];
        int[] run = [69, 73, 76, 81];
        for (int i = 0; i < run.Length; i++) Instruments.Bell(s, SampleRate, i * 0.09f, Instruments.Note(run[i]), 0.3f, 2.5f);
        foreach (int n in new[] { 57, 61, 64 }) Instruments.Pad(s, SampleRate, 0.3f, 0.8f, Instruments.Note(n), 0.25f);
        Instruments.Bell(s, SampleRate, 0.36f, Instruments.Note(88), 0.15f, 3f);
        return new AudioClip("MusicBest", ClipSynthesis.ToPcm(s, 0.5f), SampleRate);
    }

    /// <summary>The finish: a warm swell under the fanfare, with a bell run up to the top.</summary>
    public static AudioClip FinishSting()
    {
        var s = new float[(int)(SampleRate * 3.6f)];
        foreach (int n in new[] { 48, 55, 60, 64, 67 }) Instruments.Pad(s, SampleRate, 0f, 2.2f, Instruments.Note(n), 0.2f);
        int[] run = [72, 76, 79, 84, 88];
        for (int i = 0; i < run.Length; i++) Instruments.Bell(s, SampleRate, 0.5f + i * 0.12f, Instruments.Note(run[i]), 0.22f, 1.8f);
        return new AudioClip("MusicFinish", ClipSynthesis.ToPcm(s, 0.5f), SampleRate);
    }
}
