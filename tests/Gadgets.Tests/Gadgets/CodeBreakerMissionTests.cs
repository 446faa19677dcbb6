/*
 * Checks which typed messages complete the code breaker's missions and which near misses do not.
 * The tests open the screen through the base class, enter text by its keys or straight through
 * InputKey, run simulated time past the popup delay and compare the stored missions. The mode has
 * to be chosen before the typing, because a mode button puts the example back in the input.
 */
using Gadgets.Kit;
using Gadgets.Missions;

namespace Gadgets.Tests.Kit;

public class CodeBreakerMissionTests : CodeBreakerTest
{
    /// <summary>
    /// Decoding subtracts the shift: under -3 the leading A becomes D, and under 9 the B of BUNNY
    /// wraps round to S.
    /// </summary>
    [Theory]
    [InlineData(false, -3, "AL VLRO CBBQ PJBII", StickerIds.CODEBREAKER_FEET)]
    [InlineData(false, -3, "ALVLROCBBQPJBII", StickerIds.CODEBREAKER_FEET)]
    [InlineData(false, -2, "BM WMSP DCCR QKCJJ", null)]               // DO YOUR FEET SMELL, but under -2
    [InlineData(true, -3, "GR BRXU IHHW VPHOO", null)]                // DO YOUR FEET SMELL under -3, but encoded
    [InlineData(false, -10, "GKUIJYED ULUHOJXYDW", StickerIds.CODEBREAKER_EVERYTHING)]
    [InlineData(false, 9, "BUNNY", StickerIds.CODEBREAKER_BUNNY)]
    [InlineData(false, 8, "ATMMX", null)]                             // SLEEP, but under 8
    [InlineData(true, 5, "ROS WINTERBY", StickerIds.CODEBREAKER_ROS)]
    [InlineData(false, 3, "ROS WINTERBY", StickerIds.CODEBREAKER_ROS)]
    [InlineData(false, 3, "WINTERBY", StickerIds.CODEBREAKER_ROS)]
    [InlineData(false, 3, "URV ZLQWHUEB", null)]                      // decoded into ROS WINTERBY: the rule reads the input
    public void Typing_on_the_keys_completes_the_mission_its_rule_names_and_only_that(bool encode, int shift, string typed, string? mission)
    {
        OpenCodeBreaker();
        if (encode) host.Press("ButtonEncode");
        NudgeTo(shift);
        TypeOnKeys(typed);
        LetLettersTurn();
        host.RunSeconds(Sticker.waitPopup + 0.1);
        // A null row expects an empty list, so a near miss fails here if it stores any mission at
        // all.
        Assert.Equal(mission == null ? [] : [mission], Stored);
        if (mission != null)
        {
            Assert.Equal([mission], StoredOnDisk());
            Assert.True(PopupCompletedShown);
        }
    }

    [Fact]
    public void The_shifts_in_the_catalogue_s_own_instructions_decode_to_the_mission_sentences()
    {
        Assert.Equal("DO YOUR FEET SMELL", CodeBreaker.CaesarShiftString("AL VLRO CBBQ PJBII", false, -3));
        Assert.Equal("QUESTION EVERYTHING", CodeBreaker.CaesarShiftString("GKUIJYED ULUHOJXYDW", false, -10));
        Assert.Equal("SLEEP", CodeBreaker.CaesarShiftString("BUNNY", false, 9));
    }

    [Theory]
    [InlineData(114, true)]   // 24 writes within 1.9 s
    [InlineData(119, true)]   // within 1.98 s
    [InlineData(126, false)]  // spread over 2.1 s
    public void Twenty_four_writes_in_under_two_seconds_complete_the_key_mash(int frames, bool completed)
    {
        OpenCodeBreaker();
        host.Press("ButtonClear");
        // 24 letters, the first at once, the other 23 spread evenly over the frames (the remainder before the last).
        int gap = frames / 23;
        for (int key = 0; key < 24; key++)
        {
            // For 114 frames the gap is 4: 22 gaps take 88 frames and the last letter waits the
            // remaining 26, so the total is exact whatever the division drops.
            if (key > 0) host.RunFrames(key == 23 ? frames - 22 * gap : gap);
            Breaker.InputKey(key % 26);
        }
        host.RunSeconds(Sticker.waitPopup + 0.5);
        Assert.Equal(completed ? [StickerIds.CODEBREAKER_MASH] : [], Stored);
    }

    [Fact]
    public void A_shift_applied_from_crack_mode_completes_a_mission_as_the_slider_would()
    {
        OpenCodeBreaker();
        host.Press("ButtonClear");
        TypeOnKeys("AL VLRO CBBQ PJBII");
        LetLettersTurn();
        host.Press("ButtonCrack");
        var crack = Breaker.GetComponent<CrackMode>()!;
        // Rows count up from -12, so a best shift of -3 is row 9; tapping it must store the
        // mission just as nudging to -3 does.
        Assert.Equal(-3, crack.RowShift(crack.bestRow));
        host.Press("CrackRow" + crack.bestRow);
        host.RunSeconds(Sticker.waitPopup + 0.1);
        Assert.Equal([StickerIds.CODEBREAKER_FEET], Stored);
    }
}
