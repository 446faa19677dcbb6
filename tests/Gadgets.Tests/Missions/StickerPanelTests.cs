/*
 * Drives the Missions panel much as a user would, pressing buttons on the simulated host and
 * reading what the slots, popups and navigation bar then show. The first class covers the panel:
 * paging, examining a mission, accepting it and carrying it to its gadget, and how overlapping
 * popups and fades behave. The second covers the screen around the panel, with its help card and
 * all-completed card, and the medal pictures. A popup locks the manager while it grows, so tests
 * wait for the growth to end before pressing on, except where the lock itself is under test.
 */
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Missions.StickerIds;

namespace Gadgets.Tests.Missions;

public class StickerPanelTests : MissionTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the three gadgets' placeholders are registered
    /// before a test starts any screen.
    /// </summary>
    public StickerPanelTests() => StandInFor(Features.CodeBreaker, Features.VoiceChanger, Features.IDCreator);

    /// <summary>The Missions screen with its help card seen before, so nothing covers the panel.</summary>
    void OpenMissions()
    {
        StartAsAgentOn(Features.Home);
        Data.application.featuresUsed.Add(Features.StickerCollect);
        Shell.SwitchFeature(Features.StickerCollect, true);
        RunUntilScreen(Features.StickerCollect);
    }

    /// <summary>Presses a mission button and waits until its popup has grown and its text is typed.</summary>
    void Examine(int button)
    {
        // Button names end in the slot's index on the page, from 0. The wait covers the popup's
        // growth, after which the manager takes presses again; tests that need the accept button
        // wait for it themselves.
        host.Press("ButtonsStickerCollect" + button);
        host.RunSeconds(StickerManager.showScaleTime + 0.05);
    }

    /// <summary>
    /// Takes the slot on the shown page, 0 to 5, not the mission's index: on page 2, slot 2 is the
    /// mission at index 14.
    /// </summary>
    static string Label(int button) => Sticker.textButtonCollectTitleShort[button].text;
    static string Number(int button) => Sticker.textButtonCollectIndex[button].text;

    [Fact]
    public void Pages_of_six_run_from_0_to_2_and_paging_past_either_end_stays_there()
    {
        OpenMissions();
        Assert.Equal(6, Sticker.buttonsStickerCollect.Length);
        // This is the highest page index, not the number of pages: 15 missions over 6 slots divide
        // to 2, which gives pages 0, 1 and 2.
        Assert.Equal(2, Sticker.noofPanelCollectPages);
        Assert.Equal(Sticker.colorButtonPageInactive, Sticker.imageButtonPagePrev.color);
        Assert.Equal(Sticker.colorButtonPageActive, Sticker.imageButtonPageNext.color);

        host.Press("ButtonPagePrev");
        Assert.Equal(0, Sticker.panelCollectPage);
        Assert.Equal("1", Number(0));

        // Four presses where two reach the end. Page 2 begins at index 2 * 6 = 12, so three slots
        // hold missions 13 to 15 and three stay empty.
        foreach (int _ in Enumerable.Range(0, 4)) host.Press("ButtonPageNext");
        Assert.Equal(2, Sticker.panelCollectPage);
        Assert.Equal(["13", "14", "15", "", "", ""], Enumerable.Range(0, 6).Select(Number));
        Assert.Equal(Sticker.stickers[14].titleShort, Label(2));
        Assert.Equal(Sticker.colorButtonPageActive, Sticker.imageButtonPagePrev.color);
        Assert.Equal(Sticker.colorButtonPageInactive, Sticker.imageButtonPageNext.color);
        for (int i = 3; i < 6; i++)
        {
            Assert.False(Sticker.buttonsStickerCollect[i].interactable);
            Assert.Equal(Sticker.shortTitleEmpty, Label(i));
            Assert.Equal(Sticker.spriteBaseUnavailableSmall, Sticker.imageButtonsStickerCollectSticker[i].sprite);
        }
    }

    [Fact]
    public void With_a_whole_number_of_pages_the_last_page_holds_only_empty_slots()
    {
        OpenMissions();
        Sticker.stickers = Sticker.stickers[..12];
        // Set by hand after the array is cut: 12 / 6 gives 2. Page 2 would begin at index 12, past
        // the last mission at 11, so each slot is empty.
        Sticker.noofPanelCollectPages = Sticker.stickers.Length / Sticker.buttonsStickerCollect.Length;
        Sticker.OnButtonChangePage(10);
        Assert.Equal(2, Sticker.panelCollectPage);
        Assert.All(Sticker.buttonsStickerCollect, b => Assert.False(b.interactable));
    }

    [Fact]
    public void A_completed_mission_shows_its_own_medal_in_colour_without_a_number_and_examines_as_done()
    {
        OpenMissions();
        Data.application.completedStickerIds.Add(Sticker.stickers[1].id);
        Sticker.ShowPanelCollect();
        // A medal's picture name is the id in lower case with hyphens for underscores, so
        // VOICECHANGER_REVERSE becomes voicechanger-reverse; a mission still open adds "-grey".
        string medal = "stickers/medals/" + Sticker.stickers[1].id.ToLowerInvariant().Replace('_', '-');
        Assert.Equal(medal, Sticker.imageButtonsStickerCollectSticker[1].sprite);
        Assert.Equal("", Number(1));
        Assert.Equal("stickers/medals/" + Sticker.stickers[0].id.ToLowerInvariant().Replace('_', '-') + "-grey",
            Sticker.imageButtonsStickerCollectSticker[0].sprite);

        Examine(1);
        Assert.Equal(medal, Sticker.imageExamineSticker.sprite);
        Assert.Equal("", Sticker.textExamineIndex.text);
        Assert.False(Sticker.goButtonExamineAccept.ActiveInHierarchy);
        Assert.True(Sticker.goButtonExamineCompleted.ActiveInHierarchy);
        // Examining a completed mission makes none active, unlike examining an open one, so -1
        // stays.
        Assert.Equal(-1, Sticker.activeSticker);
    }

    [Fact]
    public void Examine_accept_leads_to_the_gadget_where_the_note_shows_and_the_bar_reads_the_mission()
    {
        OpenMissions();
        Examine(2);
        var mission = Sticker.stickers[2];
        Assert.Equal("3", Sticker.textExamineIndex.text);
        Assert.Equal(mission.title, Sticker.textExamineTitle.text);
        Assert.Equal(mission.featureCta, Sticker.textButtonExamineAccept.text);
        Assert.True(Logged("StickerManager--ShowPopupExamine: active sticker set to '2'."));
        // The accept button waits for the description to be typed in.
        Assert.True(host.RunUntil(() => Automation.CanPress(Sticker.goButtonExamineAccept), 60 * 8));
        Assert.Equal(mission.description, Sticker.textExamineDescription.text);

        host.Press("ButtonExamineAccept");
        RunUntilScreen(mission.featureLink);
        Assert.False(Sticker.goCanvasFront.ActiveInHierarchy);
        // Home is the one entry: going from Missions to the gadget leaves Missions out of the
        // history.
        Assert.Equal([Features.Home], Shell.previousFeatures);
        Assert.Equal(mission.descriptionShort, Automation.TextOf("PinnedNote/Description"));
        Assert.Equal("Mission 3: " + mission.titleShort, Shell.textMinNavigationTitle.text);

        // Opened again from the note, the popup's button carries on here.
        host.Press("PinnedNote/ButtonExamineActive");
        // The mission's gadget is already on screen, so the button carries another text and its
        // press closes the popup without a switch. The mission stays active.
        Assert.Equal(StickerManager.confirmCompletionText, Sticker.textButtonExamineAccept.text);
        Assert.True(host.RunUntil(() => Automation.CanPress(Sticker.goButtonExamineAccept), 60 * 8));
        host.Press("ButtonExamineAccept");
        host.RunFrames(2);
        Assert.Equal(mission.featureLink, Screens.ActiveName);
        Assert.False(Sticker.goPopupExamine.ActiveInHierarchy);
        Assert.True(Sticker.HasActiveSticker(mission.featureLink));
    }

    [Fact]
    public void Closing_the_popup_or_paging_clears_the_active_mission()
    {
        OpenMissions();
        Examine(0);
        Assert.Equal(0, Sticker.activeSticker);
        host.Press("PopupExamine/ButtonClose");
        // The mission is cleared at the press, while the popup and the tint are gone only once the
        // fade has ended.
        Assert.Equal(-1, Sticker.activeSticker);
        Assert.Equal("", Sticker.activeFeatureLink);
        host.RunSeconds(StickerManager.hideFadeTime + 0.05);
        Assert.False(Sticker.goPopupExamine.ActiveInHierarchy);
        Assert.False(Sticker.imageBgTint.gameObject.ActiveInHierarchy);

        Examine(4);
        Assert.Equal(4, Sticker.activeSticker);
        // Hidden directly, because the close button would clear the mission by itself and leave
        // paging nothing to show.
        Sticker.HidePopups(true);
        host.Press("ButtonPageNext");
        Assert.Equal(-1, Sticker.activeSticker);
    }

    [Fact]
    public void Presses_while_a_popup_grows_do_nothing()
    {
        OpenMissions();
        host.Press("ButtonsStickerCollect1");
        Assert.True(Sticker.locked);
        // The handlers are called directly to reach the lock behind each button. One getting
        // through would show: Examine(3) would change the number from 2 to 4, paging the page,
        // closing the active mission, launching the screen.
        Sticker.OnButtonExamine(3);
        Sticker.OnButtonChangePage(1);
        Sticker.OnButtonClose();
        Sticker.OnButtonLaunchFeature();
        Assert.Equal("2", Sticker.textExamineIndex.text);
        Assert.Equal(0, Sticker.panelCollectPage);
        Assert.Equal(1, Sticker.activeSticker);
        Assert.Equal(Features.StickerCollect, Screens.ActiveName);

        host.RunSeconds(StickerManager.showScaleTime);
        Assert.False(Sticker.locked);
        Sticker.OnButtonClose();
        Assert.Equal(-1, Sticker.activeSticker);
    }

    [Fact]
    public void The_completed_popups_button_opens_Missions_without_adding_to_the_history()
    {
        StartAsAgentOn(Features.Home);
        Shell.SwitchFeature(Features.VoiceChanger, true);
        RunUntilScreen(Features.VoiceChanger);
        Sticker.Complete(VOICECHANGER_REVERSE);
        RunUntilCompletedPopupShown();
        host.Press("ButtonCompletedConfirm");
        RunUntilScreen(Features.StickerCollect);
        Assert.Equal([Features.Home], Shell.previousFeatures);
        Assert.True(Sticker.goPanelCollect.ActiveInHierarchy);
        int index = Array.FindIndex(Sticker.stickers, s => s.id == VOICECHANGER_REVERSE);
        // Finds a mission's slot from its index: the whole pages of six before it, then the
        // remainder, so index 8 would be page 1, slot 2.
        Sticker.OnButtonChangePage(index / 6);
        Assert.Equal("stickers/medals/voicechanger-reverse", Sticker.imageButtonsStickerCollectSticker[index % 6].sprite);
    }

    [Fact]
    public void A_completion_right_after_closing_a_popup_keeps_its_popup_when_the_close_ends()
    {
        OpenMissions();
        Examine(0);
        Sticker.waitPopup = 0.2f;
        Sticker.Complete(CODEBREAKER_MASH);
        // The close's fade takes longer than the wait: its end must not take the new popup with it.
        Sticker.OnButtonClose();
        host.RunSeconds(1.5);
        Assert.True(PopupCompletedShown);
        // Both popups share this tint, so the end of the fade would hide it behind the new popup
        // if it acted regardless of what is open.
        Assert.True(Sticker.imageBgTint.gameObject.ActiveInHierarchy);
        Assert.False(Sticker.locked);
    }
}

public class StickerCollectTests : MissionTest
{
    static StickerCollect Screen => Scene.FindAll<StickerCollect>().Single();

    [Fact]
    public void The_help_card_shows_on_the_first_visit_only_and_the_panel_on_every_visit()
    {
        StartAsAgentOn(Features.Home);
        Shell.SwitchFeature(Features.StickerCollect, true);
        RunUntilScreen(Features.StickerCollect);
        Assert.Equal("Missions", Shell.textMinNavigationTitle.text);
        Assert.True(Sticker.goPanelCollect.ActiveInHierarchy);
        host.RunSeconds(OverlayContextController.showDelayShortOnFirstUse + 0.05);
        Assert.True(Screen.overlayContext.goPanelContext!.ActiveInHierarchy);
        Assert.False(Screen.overlayCompleted.goPanelContext!.ActiveInHierarchy);

        host.Press("ButtonMinNavigationBack");
        RunUntilScreen(Features.Home);
        Shell.SwitchFeature(Features.StickerCollect, true);
        RunUntilScreen(Features.StickerCollect);
        // Time is run before the check because the card comes up with a delay; looked for on
        // arrival, it would be missing even on a first visit.
        host.RunSeconds(1);
        Assert.False(Screen.overlayContext.goPanelContext!.ActiveInHierarchy);
        Assert.True(Sticker.goPanelCollect.ActiveInHierarchy);
    }

    [Fact]
    public void With_every_mission_completed_the_all_completed_card_opens_on_each_visit()
    {
        StartAsAgentOn(Features.Home);
        // With the help card counted as seen, the all-completed card is the one to expect.
        Data.application.featuresUsed.Add(Features.StickerCollect);
        Data.application.completedStickerIds.AddRange(Sticker.stickers.Select(s => s.id));
        // The frame lets the manager's count catch up with the ids just added before the screen
        // opens.
        host.RunFrames(1);
        for (int visit = 0; visit < 2; visit++)
        {
            Shell.SwitchFeature(Features.StickerCollect, true);
            RunUntilScreen(Features.StickerCollect);
            host.RunSeconds(OverlayContextController.showDelayShortOnFirstUse + 0.05);
            Assert.True(Screen.overlayCompleted.goPanelContext!.ActiveInHierarchy);
            host.Press("ButtonMinNavigationBack");
            RunUntilScreen(Features.Home);
        }
    }

    [Fact]
    public void A_popup_opening_over_the_help_card_while_it_types_leaves_the_card_to_finish_and_close()
    {
        StartAsAgentOn(Features.Home);
        // The popup opens while the card's text is being typed in.
        Sticker.waitPopup = 1f;
        Shell.SwitchFeature(Features.StickerCollect, true);
        RunUntilScreen(Features.StickerCollect);
        Sticker.Complete(CODEBREAKER_ROS);
        RunUntilCompletedPopupShown();
        host.Press("ButtonCompletedConfirm");
        // The close button becomes pressable once typing ends, so it is the sign that the card's
        // typing went on despite the popup.
        Assert.True(host.RunUntil(() => Automation.CanPress(Scene.FindActive("StickerCollect/OverlayContext/PanelContext/ButtonClose")), 60 * 8),
            "the help card's close never became pressable");
    }

    [Fact]
    public void Every_mission_of_the_catalogue_has_a_medal_of_its_own_in_colour_and_in_grey()
    {
        StartAsAgentOn(Features.Home);
        var medals = Sticker.stickers.Select(s => StickerManager.Medal(s.id, true, "")).ToList();
        Assert.All(medals, m => Assert.True(Assets.PictureExists(m), m));
        Assert.Equal(medals.Count, medals.Distinct().Count());
        Assert.All(Sticker.stickers, s => Assert.True(Assets.PictureExists(StickerManager.Medal(s.id, false, "")), s.id));
        // An id without a picture gives back the third argument.
        Assert.Equal("fallback", StickerManager.Medal("NO_SUCH_MISSION", true, "fallback"));
    }
}
