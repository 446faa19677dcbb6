/*
 * Checks when the pinned note is visible and what it does to the navigation bar's title. The tests
 * set activeSticker and activeFeatureLink directly instead of going through the Missions panel,
 * then switch feature and read the note. Both fields have to be set before the switch.
 */
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Missions;

public class PinnedNoteTests : MissionTest
{
    public PinnedNoteTests() => StandInFor(Features.CodeBreaker, Features.VoiceChanger, Features.IDCreator);

    /// <summary>
    /// Inactive objects are included because several checks expect the note hidden; Single throws
    /// if there is more than one.
    /// </summary>
    static SceneObject Note => Scene.FindAll<PinnedStickerExamineController>(includeInactive: true).Single().gameObject;

    [Fact]
    public void The_note_of_the_feature_the_active_mission_links_to_shows_its_short_text_and_titles_the_bar()
    {
        StartOn(Features.Home);
        int index = Array.FindIndex(Sticker.stickers, s => s.featureLink == Features.VoiceChanger);
        Sticker.activeSticker = index;
        Sticker.activeFeatureLink = Features.VoiceChanger;

        Shell.SwitchFeature(Features.VoiceChanger, true);
        RunUntilScreen(Features.VoiceChanger);
        Assert.True(Note.ActiveInHierarchy);
        Assert.Equal(Sticker.stickers[index].descriptionShort, Note.Find("Description")!.RequireComponent<Text>().text);
        Assert.Equal("Mission " + (index + 1) + ": " + Sticker.stickers[index].titleShort, Shell.textMinNavigationTitle.text);

        host.Press("PinnedNote/ButtonClose");
        Assert.False(Note.ActiveInHierarchy);
        Assert.Equal("Voice Changer", Shell.textMinNavigationTitle.text);
        Assert.False(Sticker.HasActiveSticker(Features.VoiceChanger));
    }

    [Fact]
    public void The_note_stays_hidden_in_other_features_and_without_an_active_mission()
    {
        StartOn(Features.Home);
        Sticker.activeSticker = 0;
        Sticker.activeFeatureLink = Sticker.stickers[0].featureLink;
        // Picks a feature other than the one mission 0 links to, so the note has an active mission
        // but the wrong screen.
        Shell.SwitchFeature(Features.VoiceChanger == Sticker.stickers[0].featureLink ? Features.IDCreator : Features.VoiceChanger, true);
        host.RunSeconds(0.5);
        Assert.False(Note.ActiveInHierarchy);

        Sticker.CancelActive();
        // Now the screen is the right one and only the active mission is missing.
        Shell.SwitchFeature(Sticker.stickers[0].featureLink, false);
        RunUntilScreen(Sticker.stickers[0].featureLink);
        Assert.False(Note.ActiveInHierarchy);
        Assert.Equal(Features.Of(Sticker.stickers[0].featureLink).Title, Shell.textMinNavigationTitle.text);
    }
}
