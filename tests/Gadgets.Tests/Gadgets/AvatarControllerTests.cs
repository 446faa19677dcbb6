/*
 * Tests AvatarController by itself, without a scene or the engine base class: how choices are
 * wrapped and stored, what they change on the layer images, when listeners are told, and how undo
 * and redo move between states. Each test builds its own controller over small made-up tables.
 * Only picture names and colours are compared, so no picture has to exist. A new controller holds
 * 32 zeros, not the default avatar, and several tests use that as their starting point.
 */
using Gadgets.Kit;
using Gadgets.Platform;

namespace Gadgets.Tests.Kit;

public class AvatarControllerTests
{
    /// <summary>
    /// Red rises by an eighth per entry, so each colour is different and an equal colour proves
    /// that the right index was used.
    /// </summary>
    static readonly Color[] HairColours = Enumerable.Range(0, 8).Select(i => new Color(i / 8f, 0.5f, 0.25f)).ToArray();

    /// <summary>A controller with five hair pictures, three eyes with their pupils, eight hair colours and every layer image.</summary>
    static AvatarController Controller(List<bool>? notifications = null)
    {
        // The nose, among others, is left without a table on purpose, for the tests of absent
        // tables. The lengths 5, 3 and 4 are also the numbers that choices wrap at.
        var avatar = new AvatarController
        {
            spritesHair = Pictures("hair", 5),
            spritesEyes = Pictures("eyes", 3),
            spritesPupils = Pictures("pupils", 3),
            spritesEyebrows = Pictures("brows", 2),
            spritesClothes = Pictures("clothes", 4),
            colorsHair = HairColours,
            colorsSkinTone = [Color.White, Color.Black],
            imageHair = new Image(), imageEyes = new Image(), imagePupils = new Image(),
            imageEyebrows = new Image(), imageClothes = new Image(), imageBody = new Image(),
        };
        // The list itself is the listener: each notification adds its flag, so a test can check
        // both number and values.
        if (notifications != null) avatar.RegisterOnAttributeChange(notifications.Add);
        return avatar;
    }

    static string[] Pictures(string name, int count) => Enumerable.Range(0, count).Select(i => $"avatar/{name}-{i}").ToArray();

    [Fact]
    public void Defaults_and_their_printable_form()
    {
        int[] defaults = AvatarController.DefaultAvatarStates();
        Assert.Equal(AvatarController.NOOF_ATTR, defaults.Length);
        // Slots 6 and 7 hold 1 and slot 17 holds 6. The comma before the closing bracket belongs
        // to the expected form.
        Assert.Equal("[0,0,0,0,0,0,1,1,0,0,0,0,0,0,0,0,0,6,0,0,0,0,0,0,0,0,0,0,0,0,0,0,]", Controller().PrintableState(defaults));
        // Each call gives a new array, so a caller that changes its copy leaves the defaults
        // alone.
        Assert.NotSame(defaults, AvatarController.DefaultAvatarStates());
    }

    /// <summary>
    /// Five hair pictures: 12 - 10 = 2, 5 wraps to 0, and -11 + 15 = 4. The negative rows matter
    /// because the % operator in C# gives -1 for -11 % 5, which is no valid index.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(12, 2)]
    [InlineData(5, 0)]
    [InlineData(-11, 4)]
    public void Choices_wrap_into_the_table(int chosen, int stored)
    {
        var avatar = Controller();
        avatar.SetAttribute(AvatarController.ATTR_HAIR, chosen, true, false);
        Assert.Equal(stored, avatar.GetAttribute(AvatarController.ATTR_HAIR));
        Assert.Equal($"avatar/hair-{stored}", avatar.imageHair!.sprite);
    }

    [Fact]
    public void Eyes_also_set_the_pupils_and_hair_colour_also_tints_the_eyebrows()
    {
        var avatar = Controller();
        // Only three eyes exist, so 4 wraps to 1, and the pupils must use the wrapped index too.
        avatar.SetAttribute(AvatarController.ATTR_EYES, 4, true, false);
        Assert.Equal("avatar/eyes-1", avatar.imageEyes!.sprite);
        Assert.Equal("avatar/pupils-1", avatar.imagePupils!.sprite);
        avatar.SetAttribute(AvatarController.ATTR_HAIRCOLOR, 5, true, false);
        Assert.Equal(HairColours[5], avatar.imageHair!.color);
        Assert.Equal(HairColours[5], avatar.imageEyebrows!.color);
        // Asked for the hair, the controller answers with the colour stored under the separate
        // hair colour attribute.
        Assert.Equal(HairColours[5], avatar.GetAttributeColor(AvatarController.ATTR_HAIR));
    }

    [Fact]
    public void Reserved_slots_and_absent_tables_store_nothing_but_still_notify()
    {
        var changes = new List<bool>();
        var avatar = Controller(changes);
        avatar.SetAttribute(10, 7, false, true);
        avatar.SetAttribute(AvatarController.ATTR_NOSE, 3, false, true);   // no nose table
        // Still the zeros of a new controller: neither the 7 nor the 3 was stored, and no undo
        // step was made.
        Assert.Equal(new int[32], avatar.GetAttributes());
        Assert.False(avatar.CanUndo());
        Assert.Equal([false, false], changes);
    }

    [Fact]
    public void Repeating_a_choice_records_it_once_more_then_logs_and_pushes_nothing()
    {
        var avatar = Controller();
        var lines = new List<string>();
        void Listen(LogLevel _, string line) { if (line.StartsWith("AvatarController--", StringComparison.Ordinal)) lines.Add(line); }
        // Log.Written is shared by the whole process, so the listener keeps only this controller's
        // lines and is removed in the finally block even when a check fails.
        Log.Written += Listen;
        try
        {
            avatar.SetAttribute(AvatarController.ATTR_HAIR, 2, true, true);   // pushes the zeros
            avatar.SetAttribute(AvatarController.ATTR_HAIR, 2, true, true);   // pushes hair 2 (top was zeros)
            // The second call pushed although the avatar did not change, because a push compares
            // the current state with the top of the stack, which still held the zeros.
            Assert.Empty(lines);
            avatar.SetAttribute(AvatarController.ATTR_HAIR, 2, true, true);   // top equals now: nothing
            Assert.Contains(lines, l => l.EndsWith("Not pushing as current state is identical to stored undo state", StringComparison.Ordinal));

            avatar.Undo();                                                   // the identical snapshot: no visible change
            Assert.Equal(2, avatar.GetAttribute(AvatarController.ATTR_HAIR));
            avatar.Undo();
            Assert.Equal(0, avatar.GetAttribute(AvatarController.ATTR_HAIR));
            // Two undos empty the stack after three choices, so the third one really pushed
            // nothing.
            Assert.False(avatar.CanUndo());
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void Undo_redo_returns_to_the_same_avatar_and_stacks_and_a_new_choice_empties_redo()
    {
        var changes = new List<bool>();
        var avatar = Controller(changes);
        avatar.SetAttribute(AvatarController.ATTR_HAIR, 1, true, true);
        avatar.SetAttribute(AvatarController.ATTR_CLOTHES, 3, true, true);
        // Hair 1 and clothes 3; the undo below takes back only the clothes.
        int[] before = avatar.GetAttributes();

        avatar.Undo();
        Assert.Equal(0, avatar.GetAttribute(AvatarController.ATTR_CLOTHES));
        Assert.True(avatar.CanRedo());
        avatar.Redo();
        Assert.Equal(before, avatar.GetAttributes());
        Assert.False(avatar.CanRedo());
        // Two choices, an undo and a redo leave only two notifications, so a change in which calls
        // notify shows up here.
        Assert.Equal([true, true], changes);

        // the undo stack is as before the undo: two steps back to the start
        avatar.Undo();
        avatar.Undo();
        Assert.Equal(new int[32], avatar.GetAttributes());
        Assert.True(avatar.CanRedo());
        // A new choice after an undo starts another branch, and the states that were undone can no
        // longer be reached.
        avatar.SetAttribute(AvatarController.ATTR_HAIR, 4, true, true);
        Assert.False(avatar.CanRedo());
    }

    [Fact]
    public void Randomise_then_undo_restores_exactly_and_redo_brings_the_random_one_back()
    {
        // This class has no engine base to seed the generator, so the test does it itself and gets
        // the same numbers on each run.
        GameRandom.Seed(7);
        var changes = new List<bool>();
        var avatar = Controller(changes);
        // Starting from the defaults gives the undo values other than zero to restore.
        avatar.SetAttributes(AvatarController.DefaultAvatarStates(), false);
        int[] before = avatar.GetAttributes();

        avatar.RandomiseAttributes();
        int[] random = avatar.GetAttributes();
        // This would also fail if GetAttributes handed out the live array, as both names would
        // then refer to the same state.
        Assert.NotEqual(before, random);
        // The two ranges are slots 9 to 15 and 21 to 31, which must stay zero.
        Assert.All(Enumerable.Range(9, 7).Concat(Enumerable.Range(21, 11)), i => Assert.Equal(0, random[i]));   // reserved, and no table
        Assert.InRange(random[AvatarController.ATTR_HAIR], 0, 4);

        avatar.Undo();
        Assert.Equal(before, avatar.GetAttributes());
        avatar.Redo();
        Assert.Equal(random, avatar.GetAttributes());
        Assert.Equal([true, true, true], changes);
    }

    [Fact]
    public void A_listener_is_registered_only_once()
    {
        var changes = new List<bool>();
        var avatar = Controller();
        DelegateOnAttributeChange listener = changes.Add;
        avatar.RegisterOnAttributeChange(listener);
        // The same listener a second time: one choice below must still give one notification, not
        // two.
        avatar.RegisterOnAttributeChange(listener);
        avatar.SetAttribute(AvatarController.ATTR_HAIR, 1, false, false);
        Assert.Equal([false], changes);
    }

    [Fact]
    public void Loading_a_stored_state_touches_no_stack_and_ignores_slots_beyond_the_state()
    {
        var avatar = Controller();
        // This stored state has 34 values. The 9 in reserved slot 9 is dropped, and so are the two
        // fives past the end at 32 and 33, while slot 6 sets hair 3.
        avatar.SetAttributes([0, 1, 0, 2, 0, 0, 3, 2, 0, 9, 0, 0, 0, 0, 0, 0, 1, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 5], false);
        Assert.False(avatar.CanUndo());
        Assert.Equal(3, avatar.GetAttribute(AvatarController.ATTR_HAIR));
        Assert.Equal(0, avatar.GetAttribute(9));
        Assert.Equal(32, avatar.GetAttributes().Length);
    }
}
