/*
 * Builds the objects AudioManager plays through and stores each player in the field that
 * AudioManager.Player looks up by Sfx value. Clip and loop are set here, while PlaySfx draws the
 * volume at each play.
 */
using Gadgets.Platform;

namespace Gadgets.Shell;

public sealed partial class AudioManager
{
    /// <summary>
    /// The sound manager's object: one child per sound, each with its player and synthesised clip. The scanner
    /// and typing players loop; every player starts at the clip's own speed.
    /// </summary>
    public static AudioManager BuildLayout(SceneObject? parent = null)
    {
        // Assigned inside the callback, so the return below relies on Scene.Build having run it by
        // then.
        AudioManager manager = null!;
        Scene.Build(() =>
        {
            var root = new SceneObject("AudioManager", parent);
            AudioPlayer Player(string name, AudioClip clip, bool loop = false)
            {
                var player = new SceneObject(name, root).AddComponent<AudioPlayer>();
                player.clip = clip;
                player.loop = loop;
                return player;
            }
            manager = root.AddComponent<AudioManager>();
            // A field left null here makes PlaySfx log a warning and play nothing for that sound.
            manager.audioSfxButton = Player("SfxButton", SoundRecipes.Button());
            manager.audioSfxButtonAlt = Player("SfxButtonAlt", SoundRecipes.ButtonAlt());
            manager.audioSfxFeature = Player("SfxFeature", SoundRecipes.Feature());
            manager.audioSfxRandom = Player("SfxRandom", SoundRecipes.Random());
            manager.audioSfxUnavailable = Player("SfxUnavailable", SoundRecipes.Unavailable());
            manager.audioSfxComplete = Player("SfxComplete", SoundRecipes.Complete());
            manager.audioSfxCodeMode = Player("SfxCodeMode", SoundRecipes.CodeMode());
            // The two loops run until StopSfx, which ignores other sounds; their null pitch range
            // keeps the player's own pitch.
            manager.audioSfxScanner = Player("SfxScanner", SoundRecipes.ScannerLoop(), loop: true);
            manager.audioSfxTyping = Player("SfxTyping", SoundRecipes.TypingLoop(), loop: true);
        });
        return manager;
    }
}
