/*
 * Replays a stored input script against the whole app and checks where it ends: the active screen,
 * the stored mission and the avatar in the bar. Script finds the script file in the repository,
 * ScriptRunner reads it, and the host plays it from Home. The preference and the agent must be set
 * up before the run, since the script's steps assume that starting state.
 */
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Missions;
using static Gadgets.Kit.AvatarController;

namespace Gadgets.Tests.Kit;

/// <summary>The committed scripted run of the ID creator, played on the headless host as the exe plays it.</summary>
public class IDCreatorScriptTests : MissionTest
{
    static string Script(string name)
    {
        // Climbs from the test binaries' folder until a folder holds Gadgets.slnx; without one,
        // dir ends as null and the throw below names the starting folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory), "scripts", name);
    }

    [Fact]
    public void From_home_the_secret_service_look_by_hand_completes_its_mission_and_shows_in_the_bar_once_used()
    {
        // A new device, as the script expects.
        Preferences.SetInt(Home.TavoTransitionPreference, 0);
        StartAsAgentOn(Features.Home);
        var script = ScriptRunner.FromFile(Script("idcreator-secret-service.txt"), _ => { });
        // A result of 0 means that the script ran through; otherwise its own failure message
        // becomes the assertion's.
        Assert.True(host.RunScript(script, 60 * 120) == 0, script.FailureMessage);

        Assert.Equal(Features.Home, Screens.ActiveName);
        Assert.Contains(StickerIds.IDCREATOR_CIA, StoredOnDisk());
        var bar = Shell.avatarController!;
        // The bar holds its own avatar, so these sprites show that Use reached it: clothes 0,
        // accessories 2 and mouth 6 make the look.
        Assert.Equal(AvatarContent.Layer("clothes", AvatarContent.Clothes[0]), bar.imageClothes!.sprite);
        Assert.Equal(AvatarContent.Layer("accessories", AvatarContent.Accessories[2]), bar.imageAccessories!.sprite);
        Assert.Equal(AvatarContent.Layer("mouth", AvatarContent.Mouths[6]), bar.imageMouth!.sprite);
        Assert.Equal(0, Data.application.avatarStates[ATTR_CLOTHES]);
    }
}
