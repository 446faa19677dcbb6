using Gadgets.Data;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Shell;

namespace Gadgets.Tests.Missions;

/// <summary>Base of the missions' tests: the app on a screen, with an agent whose progress is saved to a file.</summary>
public abstract class MissionTest : ShellTest
{
    protected static StickerManager Sticker => StickerManager.instance ?? throw new InvalidOperationException("no mission manager");

    protected static List<string> Stored => Data.application.completedStickerIds;

    /// <summary>
    /// Starts on a screen with an agent signed in (no HQ here: the account client reports "anonymous"), so that
    /// completions are written to its progress file. The shell takes the sign-in as one it has acted on and stays.
    /// </summary>
    protected void StartAsAgentOn(string screen)
    {
        StartOn(screen);
        Data.OnUserSignIn();
        Shell.signedIn = true;
    }

    /// <summary>The completed missions in the agent's progress file.</summary>
    protected static List<string> StoredOnDisk() =>
        ApplicationData.FromNrbf(File.ReadAllBytes(Data.ApplicationFile(Data.config.uid!))).completedStickerIds;

    /// <summary>
    /// The gadgets' screens land on their own; a placeholder, which carries the pinned note as they do, stands in
    /// for the ones a test walks through.
    /// </summary>
    protected static void StandInFor(params string[] features)
    {
        foreach (string feature in features) Screens.Register(feature, PlaceholderScreen.Layout(feature));
    }

    protected static StickerManagerItemProperties Entry(string id) => Sticker.stickers.Last(s => s.id == id);

    /// <summary>Runs until the completed popup has grown, so its button can be pressed.</summary>
    protected void RunUntilCompletedPopupShown()
    {
        Assert.True(host.RunUntil(() => Sticker.goPopupCompleted.ActiveInHierarchy && !Sticker.locked, 60 * 20), "no completed popup");
    }

    protected static bool PopupCompletedShown => Sticker.goPopupCompleted.ActiveInHierarchy;
}
