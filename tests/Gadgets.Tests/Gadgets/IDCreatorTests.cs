/*
 * Drives the ID creator screen through the simulated host: button presses, key strokes and elapsed
 * time go in, and the avatar, the runtime record, the application data and the stored missions are
 * read back. OpenIDCreator signs an agent in, plants the Saved avatar and enters the screen. Pick
 * and PickColour then act as the agent's hand, going through OpenPicker so that the right picker
 * is showing. Two copies of the avatar matter throughout: the runtime record follows edits at
 * once, while the application data changes only on Use. Missions are stored after a popup delay,
 * so the tests run past that wait before they look at Stored, even when they expect nothing there.
 */
using Gadgets.Data;
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Missions;
using static Gadgets.Kit.AvatarController;

namespace Gadgets.Tests.Kit;

public class IDCreatorTests : MissionTest
{
    /// <summary>
    /// Looked up afresh on each use, because leaving and entering the screen may give another
    /// instance. Single throws unless exactly one ID creator is in the scene, so this and the two
    /// properties below work only while the screen is open.
    /// </summary>
    static IDCreator Creator => Scene.FindAll<IDCreator>().Single();
    static AvatarEditorController Editor => Creator.avatarEditor;
    static AvatarController Avatar => Creator.avatarController;
    static RuntimeDataIDCreator Record => RuntimeDataIDCreator.instance!;

    /// <summary>A signed-in agent's saved avatar, different from the defaults in several places.</summary>
    static readonly int[] Saved = WithChoices(DefaultAvatarStates(), (ATTR_HAIR, 3), (ATTR_CLOTHES, 5), (ATTR_HAIRCOLOR, 1), (ATTR_BACKGROUND, 2));

    /// <summary>
    /// Works on a clone, so the array passed in keeps its values. If an attribute is given twice,
    /// the later pair wins.
    /// </summary>
    static int[] WithChoices(int[] state, params (int attr, int index)[] choices)
    {
        int[] copy = (int[])state.Clone();
        foreach (var (attr, index) in choices) copy[attr] = index;
        return copy;
    }

    /// <summary>An agent on Home with <see cref="Saved"/> as the avatar, who has seen the ID creator's help card, opens the ID creator.</summary>
    /// <summary>The picture a part's tile shows, and its colour.</summary>
    static (string? Sprite, Color Tint) Tile(int attr)
    {
        // The attribute number is part of the button's name, so hair is found under
        // "ButtonAttribute" followed by the value of ATTR_HAIR.
        var icon = Editor.goPanelItems.Find("ButtonAttribute" + attr + "/Plate/Icon")!.RequireComponent<Image>();
        return (icon.sprite, icon.color);
    }

    [Fact]
    public void Each_parts_tile_shows_the_agents_own_choice_in_its_colour_and_follows_a_new_pick()
    {
        OpenIDCreator();
        // Index 3 is the hair in Saved, and the tint is compared with the avatar's own colour for
        // hair, so a tile that still showed the defaults would fail.
        Assert.Equal((Avatar.ThumbsForAttribute(ATTR_HAIR, false)![3], Avatar.GetAttributeColor(ATTR_HAIR)), Tile(ATTR_HAIR));
        Assert.Equal(Avatar.ThumbsForAttribute(ATTR_CLOTHES, false)![5], Tile(ATTR_CLOTHES).Sprite);

        Pick(ATTR_HAIR, 1);
        PickColour(ATTR_HAIR, 4);
        // Closing the picker brings the panel with the tiles back, so the tile is read in the
        // state in which the agent would see it.
        host.Press("ButtonClosePicker");
        Assert.Equal((Avatar.ThumbsForAttribute(ATTR_HAIR, false)![1], Avatar.GetAttributeColor(ATTR_HAIR)), Tile(ATTR_HAIR));
    }

    /// <summary>
    /// The order matters: signing in comes first, because the avatar and the used features are
    /// written into that agent's data, and the screen reads both as it opens. Saved is cloned so
    /// that a write to the stored array cannot alter the static one shared by the tests. Marking
    /// the feature as used keeps the help card away, which would otherwise swallow the input.
    /// </summary>
    void OpenIDCreator()
    {
        StartAsAgentOn(Features.Home);
        Data.application.avatarStates = (int[])Saved.Clone();
        Data.application.featuresUsed.Add(Features.IDCreator);
        EnterIDCreator();
    }

    /// <summary>
    /// Does not touch the data, so a test can use it to come back to the screen and see what was
    /// kept from the last visit.
    /// </summary>
    void EnterIDCreator()
    {
        Shell.SwitchFeature(Features.IDCreator, true);
        RunUntilScreen(Features.IDCreator);
    }

    /// <summary>A pick by hand: the part's button (when its picker is not open yet), then the thumbnail.</summary>
    void Pick(int attr, int index)
    {
        // Thumbnails belong to whichever picker is open, so the part's own picker has to be up
        // before the index means anything.
        OpenPicker(attr);
        host.Press("ButtonThumb" + index);
    }

    /// <summary>
    /// Takes the part's picture attribute, such as ATTR_HAIR, and not ATTR_HAIRCOLOR, since
    /// pictures and colours of a part share one picker and that picker is opened by the picture's
    /// button.
    /// </summary>
    void PickColour(int pictureAttr, int index)
    {
        OpenPicker(pictureAttr);
        host.Press("ButtonColor" + index);
    }

    void OpenPicker(int attr)
    {
        // Leaves an open picker for the same part alone, so repeated picks add no presses in
        // between.
        if (Editor.goPanelPicker.ActiveInHierarchy && Editor.attrSprite == attr) return;
        // The part buttons sit on the panel that the picker hides, so another part's picker must
        // be closed before the next button can be pressed.
        if (Editor.goPanelPicker.ActiveInHierarchy) host.Press("ButtonClosePicker");
        host.Press("ButtonAttribute" + attr);
    }

    /// <summary>Long enough for a requested completion to be stored.</summary>
    void RunPastPopupWait() => host.RunSeconds(Sticker.waitPopup + 0.2);

    static bool Interactable(ButtonState b) => b.GetComponent<Button>()!.interactable;

    [Fact]
    public void A_pinned_mission_shows_its_note_over_the_parts_panel_hides_it_with_the_picker_and_every_part_stays_pressable()
    {
        StartAsAgentOn(Features.Home);
        // The active sticker is an index into the stickers array and not an id, so it is looked
        // up. The feature link has to name this screen as well for the mission to count as active
        // here.
        Sticker.activeSticker = Array.FindIndex(Sticker.stickers, s => s.id == StickerIds.IDCREATOR_CIA);
        Sticker.activeFeatureLink = Features.IDCreator;
        Data.application.featuresUsed.Add(Features.IDCreator);
        EnterIDCreator();
        host.RunFrames(2);

        var note = Automation.Find("PinnedNote");
        Assert.True(Shown(note));
        // The note takes its text from the mission's own entry, so a changed description needs no
        // change here.
        Assert.Equal(Entry(StickerIds.IDCREATOR_CIA).descriptionShort, Automation.TextOf("PinnedNote/Description"));
        Assert.Equal("Mission 14: Undercover", Shell.textMinNavigationTitle.text);
        // Covers the part buttons 0 to 8 and the note's close button. WhyNotPressable gives null
        // for a control that can be pressed and otherwise a reason, which goes into the failure
        // message.
        foreach (string control in Enumerable.Range(0, 9).Select(a => "ButtonAttribute" + a).Append("PinnedNote/ButtonClose"))
            Assert.True(Automation.WhyNotPressable(Automation.Find(control), out _) == null, control + " " + Automation.WhyNotPressable(Automation.Find(control), out _));

        OpenPicker(ATTR_CLOTHES);
        // The note would cover the picker, so it must go while the picker is open and return when
        // it closes.
        Assert.False(note.ActiveInHierarchy);
        Assert.Null(Automation.WhyNotPressable(Automation.Find("ButtonClosePicker"), out _));
        host.Press("ButtonClosePicker");
        Assert.True(Shown(note));

        host.Press("PinnedNote/ButtonClose");
        // Closing the note also unpins the mission, which is why the title falls back from the
        // mission's name to the screen's own.
        Assert.False(Sticker.HasActiveSticker(Features.IDCreator));
        Assert.Equal("ID Creator", Shell.textMinNavigationTitle.text);
    }

    [Fact]
    public void The_first_opening_shows_the_saved_avatar_an_edit_is_kept_across_leaving_and_reset_brings_the_saved_one_back()
    {
        OpenIDCreator();
        Assert.Equal(Saved, Avatar.GetAttributes());
        // On a first opening the record is filled from the saved avatar. From then on the opened
        // mark lets the screen show the record instead.
        Assert.True(Record.opened);
        Assert.Equal(Saved, Record.avatarStates);
        Assert.Equal(AvatarContent.Layer("hair", AvatarContent.Hair[3]), Avatar.imageHair!.sprite);

        Pick(ATTR_HAIR, 7);
        // The pick lands in the record straight away, without Use. That is what lets the edit
        // survive the trip to Home and back.
        Assert.Equal(7, Record.avatarStates[ATTR_HAIR]);
        host.Press("ButtonMinNavigationBack");
        RunUntilScreen(Features.Home);
        EnterIDCreator();
        Assert.Equal(7, Avatar.GetAttribute(ATTR_HAIR));
        // Leaving with the back button is not Use: the saved hair is still 3 although the screen
        // shows 7.
        Assert.Equal(3, Data.application.avatarStates[ATTR_HAIR]);

        host.Press("ButtonReset");
        Assert.Equal(Saved, Avatar.GetAttributes());
        // Reset has to overwrite the record too, or the discarded edit would return on the next
        // visit.
        Assert.Equal(Saved, Record.avatarStates);
    }

    [Fact]
    public void Through_the_profile_button_the_saved_avatar_shows_instead_of_the_edit_and_the_request_is_cleared()
    {
        OpenIDCreator();
        Pick(ATTR_HAIR, 7);
        // Leaves with hair 7 in the record, so plain re-entry would show 7. Only the way in
        // through the profile button asks for the saved avatar.
        Shell.SwitchFeature(Features.Home, false);
        RunUntilScreen(Features.Home);
        host.Press("ButtonUserProfile");
        RunUntilScreen(Features.IDCreator);
        Assert.Equal(Saved, Avatar.GetAttributes());
        // The request is used up by the opening. Left set, it would throw away the agent's edits
        // on later visits as well.
        Assert.False(Shell.resetAvatarInIDCreator);
    }

    /// <summary>
    /// The condition for IDCREATOR_CIA as these tests know it: clothes 0, accessories 2 or 9, and
    /// mouth 5, 6 or 7. So 0, 9, 5 matches and 0, 2, 4 does not. Hair, eyes and the rest are free.
    /// </summary>
    static bool SecretServiceLook() =>
        Avatar.GetAttribute(ATTR_CLOTHES) == 0 && Avatar.GetAttribute(ATTR_ACCESSORIES) is 2 or 9 && Avatar.GetAttribute(ATTR_MOUTH) is 5 or 6 or 7;

    [Fact]
    public void Randomise_undo_and_redo_never_complete_a_look_even_when_it_matches_and_the_same_look_by_hand_does()
    {
        OpenIDCreator();
        // Chance brings the secret-service look after a while; none of the randomised avatars completes anything.
        for (int tries = 0; !SecretServiceLook(); tries++)
        {
            // The bound turns a look that chance never reaches into a failed test instead of an
            // endless loop.
            Assert.True(tries < 3000, "randomising never gave the look");
            host.Press("ButtonRandom");
        }
        // Mouth 0 breaks the look by hand and leaves a step to undo. Undo, and redo followed by
        // undo, then bring the matching look back twice without a pick having made it.
        Pick(ATTR_MOUTH, 0);
        host.Press("ButtonStateUndo");
        Assert.True(SecretServiceLook());
        host.Press("ButtonStateRedo");
        host.Press("ButtonStateUndo");
        Assert.True(SecretServiceLook());
        RunPastPopupWait();
        // The look has now been on screen through randomise and undo, and the wait has passed, so
        // an empty list shows that matching alone is not enough.
        Assert.Empty(Stored);

        // Only the mouth is picked by hand here. The clothes and accessories still come from
        // chance, so the last hand pick decides and the other parts may have any origin.
        Pick(ATTR_MOUTH, 6);
        RunPastPopupWait();
        Assert.Equal([StickerIds.IDCREATOR_CIA], Stored);
        Assert.Equal([StickerIds.IDCREATOR_CIA], StoredOnDisk());
    }

    /// <summary>
    /// Each row is a mission and the picks that lead to it from Saved, where colour true means a
    /// colour button instead of a thumbnail. Each mission comes twice, with its parts in different
    /// orders and with different allowed values. The first red row picks no hair and relies on
    /// Saved having hair 3.
    /// </summary>
    public static TheoryData<string, (int attr, int index, bool colour)[]> Looks() => new()
    {
        { StickerIds.IDCREATOR_CIA, [(ATTR_CLOTHES, 0, false), (ATTR_ACCESSORIES, 9, false), (ATTR_MOUTH, 5, false)] },
        { StickerIds.IDCREATOR_CIA, [(ATTR_MOUTH, 7, false), (ATTR_ACCESSORIES, 2, false), (ATTR_CLOTHES, 0, false)] },
        { StickerIds.IDCREATOR_SELFIE, [(ATTR_ACCESSORIES, 6, false), (ATTR_CLOTHES, 4, false), (ATTR_EYES, 6, false)] },
        { StickerIds.IDCREATOR_SELFIE, [(ATTR_EYES, 6, false), (ATTR_CLOTHES, 6, false), (ATTR_ACCESSORIES, 6, false)] },
        { StickerIds.IDCREATOR_RED, [(ATTR_HAIR, 2, true), (ATTR_CLOTHES, 1, false), (ATTR_ACCESSORIES, 8, false)] },
        { StickerIds.IDCREATOR_RED, [(ATTR_ACCESSORIES, 8, false), (ATTR_HAIR, 10, false), (ATTR_HAIR, 4, true), (ATTR_CLOTHES, 1, false)] },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_look_picked_by_hand_completes_its_mission_and_no_other(string mission, (int attr, int index, bool colour)[] picks)
    {
        OpenIDCreator();
        foreach (var (attr, index, colour) in picks)
        {
            if (colour) PickColour(attr, index); else Pick(attr, index);
        }
        RunPastPopupWait();
        // Compares the whole list, so a second mission completed on the way, or the same one
        // stored twice, fails too.
        Assert.Equal([mission], Stored);
    }

    [Fact]
    public void Red_hair_needs_some_hair()
    {
        OpenIDCreator();
        // Colour 4, clothes 1 and accessories 8 complete the red look in Looks with hair 10. Hair
        // 0 is the only thing that stops it here.
        Pick(ATTR_HAIR, 0);
        PickColour(ATTR_HAIR, 4);
        Pick(ATTR_CLOTHES, 1);
        Pick(ATTR_ACCESSORIES, 8);
        RunPastPopupWait();
        Assert.Empty(Stored);
    }

    /// <summary>Mouth picks by hand: 'o' an open mouth, 'c' a closed one, 'h' a hair pick in between.</summary>
    [Theory]
    [InlineData("ococococoo", false)]
    [InlineData("ocococococ", true)]
    [InlineData("ococohcococ", true)]
    [InlineData("ocochocohcoc", true)]
    [InlineData("ococohhcococ", false)]
    [InlineData("ococohhcococococo", true)]
    public void Ten_toggles_of_the_mouth_complete_the_chatterbox_one_other_pick_between_keeps_the_count_and_two_start_again(string picks, bool completed)
    {
        // A pick counts as a toggle when it changes between open and closed, the first one
        // included. "ococococoo" has ten picks but only nine toggles, as the last repeats. In
        // "ococohcococ" the single hair pick leaves 5 + 5 = 10. In "ococohhcococ" two hair picks
        // in a row drop the first five, so only five count, while ten more after them would do.
        OpenIDCreator();
        int hair = 0;
        foreach (char p in picks)
        {
            // Counting up makes each hair pick a different one, so two in a row are two real
            // changes. Mouth 6 stands for open and 1 for closed.
            if (p == 'h') Pick(ATTR_HAIR, hair++);
            else Pick(ATTR_MOUTH, p == 'o' ? 6 : 1);
        }
        RunPastPopupWait();
        Assert.Equal(completed, Stored.Contains(StickerIds.IDCREATOR_MOUTH));
    }

    [Fact]
    public void Use_without_a_change_saves_the_same_avatar_and_completes_nothing()
    {
        OpenIDCreator();
        string file = Data.ApplicationFile(Data.config.uid!);
        // With the file gone, finding it again later proves that Use wrote it. Comparing contents
        // alone could not, since the avatar is the same.
        File.Delete(file);
        host.Press("ButtonUse");
        RunUntilScreen(Features.Home);
        RunPastPopupWait();
        Assert.Equal(Saved, Data.application.avatarStates);
        // Saved all the same: the progress file is written again.
        Assert.Equal(Saved, ApplicationData.FromNrbf(File.ReadAllBytes(file)).avatarStates);
        // The new ID mission needs a changed avatar, so saving the same one must not complete it.
        Assert.Empty(Stored);
    }

    [Fact]
    public void Use_after_a_change_saves_it_redraws_the_bar_at_once_and_completes_the_new_id()
    {
        OpenIDCreator();
        Pick(ATTR_HAIR, 8);
        host.Press("ButtonUse");
        RunUntilScreen(Features.Home);
        // The avatar in the bar is a separate controller in the shell, so it has to be redrawn on
        // Use and not just at the next start.
        Assert.Equal(AvatarContent.Layer("hair", AvatarContent.Hair[8]), Shell.avatarController!.imageHair!.sprite);
        // Reads the progress file back from disk, since the data in memory would show 8 even if
        // the save had failed.
        Assert.Equal(8, ApplicationData.FromNrbf(File.ReadAllBytes(Data.ApplicationFile(Data.config.uid!))).avatarStates[ATTR_HAIR]);
        RunPastPopupWait();
        Assert.Equal([StickerIds.IDCREATOR_AVATAR], Stored);
    }

    [Fact]
    public void The_mouth_picker_hides_the_colours_and_the_face_picker_shows_a_button_for_each_skin_tone()
    {
        OpenIDCreator();
        OpenPicker(ATTR_MOUTH);
        Assert.False(Shown(Editor.goPanelItems));
        Assert.False(Shown(Editor.goPickerColors));
        // The thumbnail buttons are a shared pool: a picker shows as many as its part has pictures
        // and hides the others.
        Assert.Equal(AvatarContent.Mouths.Length, Editor.gosButtonThumb.Count(Shown));

        // Goes from the mouth picker to the face picker, so the colour panel hidden a moment ago
        // must come back.
        OpenPicker(ATTR_BODY);
        Assert.True(Shown(Editor.goPickerColors));
        var shown = Editor.gosButtonColor.Where(Shown).ToList();
        Assert.Equal(AvatarContent.SkinTones.Length, shown.Count);
        // Compares in order, because a button's position is the colour index that a press picks.
        Assert.Equal(AvatarContent.SkinTones, shown.Select(b => b.Find("Swatch")!.GetComponent<Image>()!.color));
        Assert.Equal(AvatarContent.Bodies.Length, Editor.gosButtonThumb.Count(Shown));
        // Saved leaves the skin colour at its default, so the face thumbnails carry the first
        // tone.
        Assert.All(Editor.gosButtonThumb.Where(Shown), b => Assert.Equal(AvatarContent.SkinTones[0], b.Find("Primary")!.GetComponent<Image>()!.color));

        host.Press("ButtonClosePicker");
        Assert.True(Shown(Editor.goPanelItems));
        Assert.False(Shown(Editor.goPanelPicker));
    }

    [Fact]
    public void A_colour_table_of_one_entry_shows_no_colour_buttons()
    {
        OpenIDCreator();
        // Replaced before the picker opens, so that the buttons are laid out from the short table.
        // With a single colour there is nothing to choose: the panel stays but its buttons are
        // hidden.
        Avatar.colorsEyes = [Color.White];
        OpenPicker(ATTR_EYES);
        Assert.True(Shown(Editor.goPickerColors));
        Assert.DoesNotContain(Editor.gosButtonColor, Shown);
    }

    /// <summary>
    /// The colour of the button's own plate, which marks the selection. The picture's tint is on
    /// the Primary and Secondary children instead.
    /// </summary>
    static Color ThumbBase(int i) => Editor.gosButtonThumb[i].GetComponent<Image>()!.color;

    [Fact]
    public void The_picker_highlights_the_current_choice_up_to_the_ninth_and_colours_its_thumbnails_as_the_layers()
    {
        OpenIDCreator();
        Pick(ATTR_ACCESSORIES, 8);
        // Index 8 is the ninth thumbnail and the last that gets a highlight. Index 10 below is a
        // valid choice yet lights none, and the old highlight must go out.
        Assert.Equal(Editor.thumbBaseSelected, ThumbBase(8));
        Assert.Single(Enumerable.Range(0, AvatarContent.Accessories.Length), i => ThumbBase(i) == Editor.thumbBaseSelected);
        Pick(ATTR_ACCESSORIES, 10);
        Assert.DoesNotContain(Enumerable.Range(0, AvatarContent.Accessories.Length), i => ThumbBase(i) == Editor.thumbBaseSelected);

        PickColour(ATTR_HAIR, 7);
        // A hair colour tints the thumbnails on show, not just the chosen one, so they preview the
        // result.
        Assert.All(Editor.gosButtonThumb.Where(Shown), b => Assert.Equal(AvatarContent.HairColours[7], b.Find("Primary")!.GetComponent<Image>()!.color));
        Assert.Equal(Editor.thumbBaseSelected, Editor.gosButtonColor[7].GetComponent<Image>()!.color);

        PickColour(ATTR_EYES, 3);
        var eyes = Editor.gosButtonThumb[2];
        // Eyes have two layers: the first stays white and only the pupils in the second take the
        // eye colour. Tinting the first would colour the whole eye.
        Assert.Equal(Color.White, eyes.Find("Primary")!.GetComponent<Image>()!.color);
        Assert.Equal(AvatarContent.Thumb("pupils", AvatarContent.Eyes[2]), eyes.Find("Secondary")!.GetComponent<Image>()!.sprite);
        Assert.Equal(AvatarContent.EyeColours[3], eyes.Find("Secondary")!.GetComponent<Image>()!.color);

        OpenPicker(ATTR_NOSE);
        Assert.Equal(Color.White, Editor.gosButtonThumb[0].Find("Primary")!.GetComponent<Image>()!.color);
        // A nose has no second layer, so that image is made fully transparent. The buttons are
        // reused between pickers, and pupils from the eye picker could otherwise remain visible.
        Assert.Equal(0f, Editor.gosButtonThumb[0].Find("Secondary")!.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void Undo_and_redo_can_be_pressed_only_when_there_is_a_step_to_take()
    {
        OpenIDCreator();
        // Opening the screen is not a step, so there is nothing to undo back to before the first
        // pick.
        Assert.False(Interactable(Editor.buttonStateUndo!));
        Assert.False(Interactable(Editor.buttonStateRedo!));
        Pick(ATTR_NOSE, 3);
        Assert.True(Interactable(Editor.buttonStateUndo!));
        host.Press("ButtonStateUndo");
        // Saved leaves the nose at 0, so one undo returns there and uses up the only step.
        Assert.Equal(0, Avatar.GetAttribute(ATTR_NOSE));
        Assert.False(Interactable(Editor.buttonStateUndo!));
        Assert.True(Interactable(Editor.buttonStateRedo!));
        host.Press("ButtonStateRedo");
        Assert.Equal(3, Avatar.GetAttribute(ATTR_NOSE));
        Assert.False(Interactable(Editor.buttonStateRedo!));
        // The open picker follows undo too.
        Assert.Equal(Editor.thumbBaseSelected, ThumbBase(3));
    }

    [Fact]
    public void Reset_while_a_picker_is_open_shows_the_saved_choice_there()
    {
        OpenIDCreator();
        Pick(ATTR_HAIR, 5);
        host.Press("ButtonReset");
        // Saved has hair 3 and the pick was 5. The highlight has to move in the open picker
        // without it being closed and opened again.
        Assert.Equal(Editor.thumbBaseSelected, ThumbBase(3));
        Assert.NotEqual(Editor.thumbBaseSelected, ThumbBase(5));
    }

    [Fact]
    public void Desktop_keys_step_the_picker_randomise_undo_redo_close_the_picker_go_back_and_use()
    {
        OpenIDCreator();
        OpenPicker(ATTR_HAIR);
        host.Key("Right");
        // Starts from hair 3 in Saved, so one step right gives 4.
        Assert.Equal(4, Avatar.GetAttribute(ATTR_HAIR));
        // Five steps left from 4 go through 3, 2, 1 and 0 and then wrap round to the last hair.
        for (int i = 0; i < 5; i++) host.Key("Left");
        Assert.Equal(AvatarContent.Hair.Length - 1, Avatar.GetAttribute(ATTR_HAIR));
        host.Key("Down");
        // Down moves on by six with the same wrap: from the last hair, one step reaches 0 and five
        // more reach 5.
        Assert.Equal(5, Avatar.GetAttribute(ATTR_HAIR));
        host.Key("LeftControl+Z");
        Assert.Equal(AvatarContent.Hair.Length - 1, Avatar.GetAttribute(ATTR_HAIR));
        host.Key("LeftControl+Y");
        Assert.Equal(5, Avatar.GetAttribute(ATTR_HAIR));

        int[] before = Avatar.GetAttributes();
        host.Key("R");
        Assert.NotEqual(before, Avatar.GetAttributes());
        host.Key("LeftControl+Z");
        // A randomise changes many parts but is one step in the history, so a single undo restores
        // them all.
        Assert.Equal(before, Avatar.GetAttributes());

        // Escape acts on the innermost thing open: the first press closes the picker and stays on
        // the screen, the second leaves it.
        host.Key("Escape");
        host.RunFrames(2);
        Assert.False(Shown(Editor.goPanelPicker));
        Assert.Equal(Features.IDCreator, Screens.ActiveName);
        host.Key("Escape");
        RunUntilScreen(Features.Home);

        EnterIDCreator();
        // Enter does what Use does. Hair 5 was kept in the record when Escape left the screen, and
        // only now reaches the saved avatar.
        host.Key("Enter");
        RunUntilScreen(Features.Home);
        Assert.Equal(5, Data.application.avatarStates[ATTR_HAIR]);
    }

    [Fact]
    public void Keys_do_nothing_under_the_help_card()
    {
        StartAsAgentOn(Features.Home);
        // Enters without marking the feature as used, unlike OpenIDCreator, so the help card comes
        // up.
        EnterIDCreator();
        host.RunSeconds(1);
        Assert.True(Shown(Creator.overlayContext.goPanelContext!));
        int[] before = Avatar.GetAttributes();
        host.Key("R");
        // Enter would save and go Home if it got through, so still being on this screen shows that
        // it was ignored.
        host.Key("Enter");
        host.RunFrames(3);
        Assert.Equal(before, Avatar.GetAttributes());
        Assert.Equal(Features.IDCreator, Screens.ActiveName);
    }

    [Fact]
    public void In_the_user_avatar_mode_there_is_no_bar_and_no_look_mission_but_a_changed_avatar_still_counts_on_use()
    {
        // Has to be registered before the screen opens, since the layout is built by this function
        // on entry.
        Screens.Register(Features.IDCreator, () => IDCreator.BuildLayout(userAvatarMode: true));
        OpenIDCreator();
        Assert.True(Shown(Shell.goNoNavigation));
        Assert.False(Shown(Shell.goButtonNoNavigationBack));
        Assert.False(Shown(Shell.goMinNavigation));
        Pick(ATTR_CLOTHES, 0);
        Pick(ATTR_ACCESSORIES, 2);
        Pick(ATTR_MOUTH, 6);
        // The record still follows picks in this mode. Only the check for looks is left out,
        // although clothes 0, accessories 2 and mouth 6 form the secret-service look.
        Assert.Equal(6, Record.avatarStates[ATTR_MOUTH]);
        RunPastPopupWait();
        Assert.Empty(Stored);

        host.Press("ButtonUse");
        RunUntilScreen(Features.Home);
        RunPastPopupWait();
        // The new ID mission hangs on Use and a changed avatar, not on the picks, so it is the
        // only one stored.
        Assert.Equal([StickerIds.IDCREATOR_AVATAR], Stored);
    }
}
