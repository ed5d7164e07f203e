using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>Builds the game's sound manager as a scene authors it: the manager, its quiet template source, the standard click and the named action sounds.</summary>
public static class SoundRig
{
    public static SoundManager Create(Transform parent = null, GameSounds sounds = null)
    {
        sounds ??= GameSounds.Instance;
        var go = new GameObject("SoundManager", parent);
        go.SetActive(false); // the authored references are in place before it wakes
        var template = new GameObject("Sound Source", go.transform).AddComponent<AudioSource>();
        var sm = go.AddComponent<SoundManager>();
        sm.originAS = template;
        sm.clickClip = sounds.click;
        foreach (var clip in sounds.feel) sm.RegisterSfx(clip.name, clip); // the action sounds, by their names
        go.SetActive(true);
        return sm;
    }
}
