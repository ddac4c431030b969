/*
 * Gives a menu scene its click and coin sounds: AddSoundController makes one object with a
 * SoundController and has Source hang an AudioSource child under it for each sound.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Content;
using Kerbside.Game.Sound;

namespace Kerbside.Game.Scenes;

/// <summary>Audio pieces the menu scenes share: the per-scene click and coin player.</summary>
internal static class MenuAudio
{
    public static SoundController AddSoundController(GameRuntime rt)
    {
        var o = new SceneObject("SoundController");
        var sc = o.AddComponent<SoundController>();
        sc.ButtonClick = Source(rt, o, "Click", Sounds.Click, "Effects");
        sc.CollectCoin = Source(rt, o, "Coin", Sounds.Coin, "Effects");
        return sc;
    }

    /// <summary>
    /// Each source gets its own child object under the parent; the group name picks its output, and
    /// nothing here starts playback.
    /// </summary>
    public static AudioSource Source(GameRuntime rt, SceneObject parent, string name, AudioClip clip, string group, bool loop = false)
    {
        var o = new SceneObject(name, parent);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Output = rt.Audio.Group(group);
        return s;
    }
}
