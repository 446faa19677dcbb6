/*
 * Follows a requested mission completion from the call to its results: a wait, then a popup, a
 * stored and saved id, a new count and calls to listeners. Tests request completions on the shared
 * manager, let the host run time, then read the popup texts, the list in memory and the agent's
 * file. Others replace the progress record or the mission array and check what is counted. Popup,
 * bar and count follow as the host runs, so a check made too early reads the older state.
 */
using Gadgets.Data;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Missions.StickerIds;

namespace Gadgets.Tests.Missions;

public class StickerManagerTests : MissionTest
{
    [Fact]
    public void The_catalogue_holds_each_gadget_mission_once_and_links_to_a_feature_with_a_screen()
    {
        StartOn(Features.Home);
        // Reads the ids by reflection, so a new constant is checked without being listed here. The
        // 15 below, and texts such as "1 of 15" in other tests, have to change with the number of
        // missions.
        string[] ids = [.. typeof(StickerIds).GetFields().Select(f => (string)f.GetValue(null)!)];
        Assert.Equal(15, ids.Length);
        // Both sides are sorted, so the catalogue's order is free, while an id entered twice or
        // left out makes the sequences differ.
        Assert.Equal(ids.Order(), Sticker.stickers.Select(s => s.id).Order());
        foreach (var s in Sticker.stickers)
        {
            Assert.Contains(Features.All, f => f.Name == s.featureLink);
            Assert.All(new[] { s.titleShort, s.title, s.description, s.descriptionShort, s.featureCta, s.messageCompleted }, t => Assert.NotEqual("", t));
        }
    }

    [Fact]
    public void A_completion_shows_its_popup_after_the_wait_then_is_stored_once_saved_and_counted_and_a_repeat_does_nothing()
    {
        StartAsAgentOn(Features.Home);
        var heard = 0;
        Sticker.AddDelegateOnCompleted(() => heard++);
        Sticker.Complete(CODEBREAKER_FEET);

        // Stops 0.1 seconds short of the wait: the id is stored when the popup opens, not when the
        // completion is requested.
        host.RunSeconds(Sticker.waitPopup - 0.1);
        Assert.False(PopupCompletedShown);
        Assert.Empty(Stored);

        host.RunSeconds(0.2);
        Assert.True(PopupCompletedShown);
        Assert.Equal("Completed: " + Entry(CODEBREAKER_FEET).title, Sticker.textCompletedTitle.text);
        Assert.Equal(Entry(CODEBREAKER_FEET).messageCompleted, Sticker.textCompletedMessage.text);
        Assert.Equal("Continue", Sticker.textButtonCompletedConfirm.text);
        Assert.Equal([CODEBREAKER_FEET], Stored);
        Assert.Equal([CODEBREAKER_FEET], StoredOnDisk());
        Assert.Equal(1, Sticker.GetNoofCompleted(false));
        Assert.Equal(1, heard);
        // The bar and its text follow the count on the next update, so a frame is run before they
        // are read.
        host.RunFrames(1);
        Assert.Equal(1f / 15, Sticker.sliderCollectProgress.value, 5);
        Assert.Equal("1 of 15", Sticker.textCollectProgressCount.text);

        Sticker.Complete(CODEBREAKER_FEET);
        host.RunSeconds(Sticker.waitPopup * 2);
        Assert.Equal([CODEBREAKER_FEET], Stored);
        Assert.Equal(1, Sticker.GetNoofCompleted(true));
        Assert.Equal(1, heard);
    }

    [Fact]
    public void An_unknown_id_is_only_warned_about()
    {
        StartAsAgentOn(Features.Home);
        Sticker.Complete("CODEBREAKER_NOPE");
        host.RunSeconds(Sticker.waitPopup + 0.5);
        Assert.True(Logged("StickerManager--Complete: sticker id 'CODEBREAKER_NOPE' not found."));
        Assert.False(PopupCompletedShown);
        Assert.Empty(Stored);
    }

    [Fact]
    public void Missions_requested_while_one_waits_are_all_recorded_in_order_each_with_its_popup()
    {
        StartAsAgentOn(Features.IDCreator);
        // The ID creator's look mission, then "use" with the changed avatar, in the same moment.
        Sticker.Complete(IDCREATOR_CIA);
        host.RunSeconds(0.2);
        // Of the five requests three ids are distinct. Repeats of an id that is waiting or queued
        // are dropped, so the popups come as CIA, AVATAR, MOUTH.
        Sticker.Complete(IDCREATOR_AVATAR);
        Sticker.Complete(IDCREATOR_AVATAR);
        Sticker.Complete(IDCREATOR_CIA);
        Sticker.Complete(IDCREATOR_MOUTH);

        RunUntilCompletedPopupShown();
        Assert.Equal("Completed: " + Entry(IDCREATOR_CIA).title, Sticker.textCompletedTitle.text);
        Assert.Equal([IDCREATOR_CIA], Stored);
        // The next one waits while the agent reads this popup.
        host.RunSeconds(5);
        Assert.Equal([IDCREATOR_CIA], Stored);

        host.Press("ButtonCompletedConfirm");
        RunUntilScreen(Features.StickerCollect);
        RunUntilCompletedPopupShown();
        Assert.Equal("Completed: " + Entry(IDCREATOR_AVATAR).title, Sticker.textCompletedTitle.text);
        Assert.Equal([IDCREATOR_CIA, IDCREATOR_AVATAR], Stored);

        // Over the Missions screen (and over its first-visit help card) the button shows the panel again.
        Assert.True(Scene.FindAll<StickerCollect>().Single().overlayContext.goPanelContext!.ActiveInHierarchy);
        host.Press("ButtonCompletedConfirm");
        RunUntilCompletedPopupShown();
        Assert.Equal("Completed: " + Entry(IDCREATOR_MOUTH).title, Sticker.textCompletedTitle.text);
        host.Press("ButtonCompletedConfirm");
        // Two more waits without a popup show that the repeated requests left nothing in the
        // queue.
        host.RunSeconds(Sticker.waitPopup * 2);
        Assert.False(PopupCompletedShown);
        Assert.True(Sticker.goPanelCollect.ActiveInHierarchy);
        Assert.Equal([IDCREATOR_CIA, IDCREATOR_AVATAR, IDCREATOR_MOUTH], StoredOnDisk());
        Assert.Equal(3, Sticker.GetNoofCompleted(false));
        Assert.False(Sticker.completeLocked);
    }

    /// <summary>
    /// An id counts when it matches a catalogue entry exactly, however often it is stored. In the
    /// last case the lower-case id matches nothing and VOICECHANGER_TIME appears twice, which
    /// leaves VOICECHANGER_TIME and IDCREATOR_RED: 2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { CODEBREAKER_FEET, CODEBREAKER_FEET, "NOT_A_MISSION" }, 1)]
    [InlineData(new[] { "codebreaker_feet", VOICECHANGER_TIME, IDCREATOR_RED, VOICECHANGER_TIME }, 2)]
    public void A_stored_list_counts_each_known_id_once(string[] stored, int expected)
    {
        StartOn(Features.Home);
        Data.application = new ApplicationData { completedStickerIds = [.. stored] };
        // Passing true gives the count of the record just put in place, although no frame has run
        // since.
        Assert.Equal(expected, Sticker.GetNoofCompleted(true));
    }

    [Fact]
    public void An_id_that_two_entries_share_counts_twice_and_its_popup_shows_the_later_entry()
    {
        StartAsAgentOn(Features.Home);
        var twin = new StickerManagerItemProperties { id = CODEBREAKER_FEET, title = "The twin", messageCompleted = "Twice!" };
        // The twin goes last, and the popup takes its texts from the last entry with the id. The
        // count goes over entries, not stored ids: one stored id matches two entries and gives 2.
        Sticker.stickers = [.. Sticker.stickers, twin];
        Sticker.Complete(CODEBREAKER_FEET);
        RunUntilCompletedPopupShown();
        Assert.Equal("Completed: The twin", Sticker.textCompletedTitle.text);
        Assert.Equal(2, Sticker.GetNoofCompleted(true));
    }

    [Fact]
    public void A_replaced_progress_record_moves_the_count_and_the_bar_on_the_next_frame()
    {
        StartAsAgentOn(Features.Home);
        // Another agent signs in, or a newer remote copy arrives.
        Data.application = new ApplicationData { completedStickerIds = [CODEBREAKER_FEET, VOICECHANGER_TIME, IDCREATOR_RED] };
        host.RunFrames(1);
        Assert.Equal(3, Sticker.GetNoofCompleted(false));
        Assert.Equal(3f / 15, Sticker.sliderCollectProgress.value, 5);
        Assert.Equal("3 of 15", Sticker.textCollectProgressCount.text);
        Assert.Equal(3f / 15, Sticker.GetProgessPercentage(), 5);

        Data.application = new ApplicationData();
        host.RunFrames(1);
        Assert.Equal(0f, Sticker.sliderCollectProgress.value);
        Assert.Equal("0 of 15", Sticker.textCollectProgressCount.text);
    }

    [Fact]
    public void The_active_mission_gives_the_pinned_texts_and_a_cancel_clears_them()
    {
        StartOn(Features.Home);
        Assert.False(Sticker.HasActiveSticker(Features.CodeBreaker));
        Assert.Equal("", Sticker.GetActiveStickerTitleShortWithNumber());
        Assert.Equal("", Sticker.GetActiveStickerDescriptionShort());

        // The index starts at 0 and the shown number at 1, so index 1 reads "2: " and the title.
        // The feature link is set along with it because HasActiveSticker answers per feature.
        Sticker.activeSticker = 1;
        Sticker.activeFeatureLink = Sticker.stickers[1].featureLink;
        Assert.True(Sticker.HasActiveSticker(Sticker.stickers[1].featureLink));
        Assert.Equal("2: " + Sticker.stickers[1].titleShort, Sticker.GetActiveStickerTitleShortWithNumber());
        Assert.Equal(Sticker.stickers[1].descriptionShort, Sticker.GetActiveStickerDescriptionShort());

        Sticker.CancelActive();
        Assert.True(Logged("StickerManager--CancelActive: active sticker cancelled."));
        Assert.All(Features.All, f => Assert.False(Sticker.HasActiveSticker(f.Name)));
    }

    [Fact]
    public void A_listener_added_twice_is_called_once_per_completion()
    {
        StartAsAgentOn(Features.Home);
        var calls = new List<string>();
        // Kept in a variable so that both adds pass the same delegate; two separate lambdas would
        // count as different listeners.
        DelegateOnCompleted first = () => calls.Add("first");
        Sticker.AddDelegateOnCompleted(first);
        Sticker.AddDelegateOnCompleted(() => calls.Add("second"));
        // Adding it again moves it to the end: the order becomes second, first, where ignoring the
        // repeat would have left first, second.
        Sticker.AddDelegateOnCompleted(first);
        Sticker.Complete(VOICECHANGER_REVERSE);
        host.RunSeconds(Sticker.waitPopup + 0.1);
        Assert.Equal(["second", "first"], calls);
    }

    [Fact]
    public void A_completion_requested_before_a_switch_still_shows_its_popup_over_the_next_feature()
    {
        StartAsAgentOn(Features.IDCreator);
        Sticker.Complete(IDCREATOR_AVATAR);
        // Leaves the screen that requested the completion during the wait; the request lives on in
        // the manager, and its popup opens without changing the feature.
        Shell.SwitchFeature(Features.Home, false);
        RunUntilScreen(Features.Home);
        RunUntilCompletedPopupShown();
        Assert.Equal([IDCREATOR_AVATAR], Stored);
        Assert.Equal(Features.Home, Screens.ActiveName);
    }
}
