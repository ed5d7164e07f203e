using Flushline.Engine;

namespace Flushline.Content;

/// <summary>The chimes of the victory panel's stars: one bell per star, each a step higher than the one before.</summary>
public static class StarChimes
{
    private static readonly Lazy<AudioClip[]> s_clips = new(Make);

    public static AudioClip[] Clips => s_clips.Value;

    private static AudioClip[] Make()
    {
        int[] notes = { 84, 88, 91 }; // C, E, G: the three stars climb a major chord
        var clips = new AudioClip[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            var buf = new float[Synth.Samples(0.6f)];
            Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(notes[i]), 0.55f, 2.01f, 1.1f), 0, 0.6f, wrap: false);
            Synth.Mix(buf, Synth.Bell(Synth.MidiToHz(notes[i] + 12), 0.35f, 3.01f, 0.8f), Synth.Samples(0.02f), 0.2f, wrap: false);
            Synth.FadeEdges(buf, 0.002f, 0.08f);
            Synth.Normalize(buf, 0.7f);
            clips[i] = AudioClip.Create("star_" + (i + 1), buf, 1, Synth.Rate);
        }
        return clips;
    }
}
