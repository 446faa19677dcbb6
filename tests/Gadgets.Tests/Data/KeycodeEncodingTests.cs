/*
 * Checks how the encoder turns keycode indexes into a fixed-length string and back, builds e-mail
 * addresses from agent names and guardian addresses, and refuses unusable settings in its
 * constructor. The tests share no state beyond one encoder built from the shipped test settings.
 * Expected values are either literals or the result of encoding first and decoding afterwards. The
 * last test follows the encoder into UserManager, which decodes its own dbPassword or falls back
 * to the default.
 */
using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

public class KeycodeEncodingTests
{
    readonly KeycodeEncoding encoding = new(TestSettings.Shipped());

    [Fact]
    public void Every_keycode_of_four_symbols_round_trips()
    {
        var seen = new HashSet<string>();
        for (int code = 0; code < 1 << 16; code++)
        {
            // Cuts the 16-bit counter into four indexes of 0 to 15, highest bits first: code 6703
            // (0x1A2F) gives 1, 10, 2, 15. Counting to 65535 therefore covers each combination
            // once.
            int[] k = [code >> 12 & 15, code >> 8 & 15, code >> 4 & 15, code & 15];
            string s = encoding.KeycodeIndexesToString(k, false);
            Assert.Equal(KeycodeEncoding.KEYCODE_STRING_LENGTH, s.Length);
            Assert.Equal(k, encoding.KeycodeStringToIndexes(s));
            Assert.True(seen.Add(s));
        }
    }

    [Theory]
    [InlineData(23)]
    [InlineData(25)]
    [InlineData(0)]
    public void Strings_of_the_wrong_length_give_four_empty_positions(int length)
    {
        // Two extra characters make the 24-character string long enough to be cut to 25. At that
        // length all four fragments are still intact, so the four -1 values show that the length
        // alone decides.
        string s = (encoding.KeycodeIndexesToString([1, 2, 3, 4], false) + "xx").Substring(0, length);
        Assert.Equal([-1, -1, -1, -1], encoding.KeycodeStringToIndexes(s));
        Assert.Equal([-1, -1, -1, -1], encoding.KeycodeStringToIndexes(null));
    }

    [Fact]
    public void Fragments_are_compared_case_sensitively_and_position_by_position()
    {
        string good = encoding.KeycodeIndexesToString([0, 5, 10, 15], false);
        // Flipping the case of each letter must leave no position recognised, which works because
        // every fragment used here contains at least one letter.
        string swapped = new(good.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());
        Assert.Equal([-1, -1, -1, -1], encoding.KeycodeStringToIndexes(swapped));
        // Overwrites characters 6 to 11, the second fragment. A bad fragment costs only its own
        // position, so the neighbours still decode to 0, 10 and 15.
        string oneBad = good[..6] + "@@@@@@" + good[12..];
        Assert.Equal([0, -1, 10, 15], encoding.KeycodeStringToIndexes(oneBad));
    }

    [Fact]
    public void Display_names_run_together_and_empty_keycode_gives_empty_string()
    {
        Assert.Equal("RocketSharkEyesDiamond", encoding.KeycodeIndexesToString([0, 1, 2, 3], true));
        Assert.Equal("", encoding.KeycodeIndexesToString([], false));
    }

    /// <summary>
    /// These are the nearest values on either side of the valid range 0 to 15. As -1 is also the
    /// decoder's mark for an unrecognised position, a partly decoded keycode cannot be encoded
    /// again without this exception.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void Index_outside_the_table_is_refused(int bad) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => encoding.KeycodeIndexesToString([0, bad, 1, 2], false));

    [Theory]
    [InlineData("Super Agent 7")]
    [InlineData("super-agent-7")]
    [InlineData("SUPERAGENT7")]
    [InlineData("  Super_Agent!! 7 é")]
    public void Agent_names_keep_only_lower_cased_ascii_letters_and_digits(string name) =>
        Assert.Equal("superagent7" + encoding.DOM_ACCOUNT, encoding.TranslateUsernameToEmail(name));

    [Fact]
    public void Name_without_letters_or_digits_is_only_the_domain() =>
        Assert.Equal(encoding.DOM_ACCOUNT, encoding.TranslateUsernameToEmail("éé !!"));

    [Fact]
    public void Guardian_addresses_differing_in_case_name_one_prepared_account()
    {
        string keycode = encoding.KeycodeIndexesToString([3, 1, 4, 1], false);
        string a = encoding.TranslateVerificationToEmail("Parent.Name@Example.org", keycode);
        Assert.Equal(a, encoding.TranslateVerificationToEmail("parent.name@EXAMPLE.ORG", keycode));
        // Base64 text depends on the case of its input, so the address has to be lower-cased
        // before it is encoded; otherwise the two spellings would name different accounts.
        Assert.Equal("req-" + Convert.ToBase64String("parent.name@example.org"u8) + "-" + keycode + encoding.DOM_REQUEST, a);
    }

    /// <summary>
    /// Each row pairs the setting that the message must name with one change to otherwise shipped
    /// settings. The default password row keeps three valid fragments (18 characters) and spoils
    /// only the fourth, and the upper-cased domain row shows that the two domains must differ by
    /// more than case.
    /// </summary>
    public static TheoryData<string, Action<GadgetSettings>> BadSettings => new()
    {
        { "KeycodeFragments", s => s.KeycodeFragments = s.KeycodeFragments[..15] },
        { "KeycodeFragments", s => s.KeycodeFragments[3] = "short" },
        { "KeycodeFragments", s => s.KeycodeFragments[3] = s.KeycodeFragments[4] },
        { "KeycodeFragments", s => s.KeycodeFragments[3] = "ab@cde" },
        { "KeycodeFragments", s => s.KeycodeFragments[3] = "ab.cde" },
        { "DefaultKeycodePassword", s => s.DefaultKeycodePassword = s.DefaultKeycodePassword[..18] + "zzzzzz" },
        { "DefaultKeycodePassword", s => s.DefaultKeycodePassword = "" },
        { "AccountDomain", s => s.AccountDomain = "agents.example" },
        { "RequestDomain", s => s.RequestDomain = "@a@b.example" },
        { "RequestDomain", s => s.RequestDomain = s.AccountDomain.ToUpperInvariant() },
        { "RequestPasswordPrefix", s => s.RequestPasswordPrefix = "" },
        { "RequestPasswordPrefix", s => s.RequestPasswordPrefix = s.RequestPasswordPrefix[..3] },
        { "RequestPasswordPrefix", s => s.RequestPasswordPrefix += "x" },
        { "RequestPasswordPrefix", s => s.RequestPasswordPrefix = s.RequestPasswordPrefix.ToUpperInvariant() },
        { "RequestPasswordPrefix", s => s.RequestPasswordPrefix = s.RequestPasswordPrefix[..3] + "1" },
        { "RequestPasswordPrefix", s => s.RequestPasswordPrefix = s.RequestPasswordPrefix[..3] + "é" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_fails_loudly_naming_it(string setting, Action<GadgetSettings> spoil)
    {
        GadgetSettings settings = TestSettings.Shipped();
        spoil(settings);
        var e = Assert.Throws<InvalidOperationException>(() => new KeycodeEncoding(settings));
        Assert.Contains(setting, e.Message);
        // The message has to name the setting without quoting its value. The prefix is searched
        // for regardless of case because one row upper-cases it.
        foreach (string fragment in TestSettings.Shipped().KeycodeFragments) Assert.DoesNotContain(fragment, e.Message);
        Assert.DoesNotContain(TestSettings.Shipped().RequestPasswordPrefix[..3], e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Stored_keycode_falls_back_to_the_default_password()
    {
        var user = new UserManager { Encoding = encoding };
        int[] fallback = user.GetDbPasswordAsKeycodeIndexes();
        Assert.Equal(encoding.KeycodeStringToIndexes(encoding.DEFAULT_DB_PASSWORD), fallback);
        Assert.DoesNotContain(-1, fallback);
        user.dbPassword = encoding.KeycodeIndexesToString([9, 8, 7, 6], false);
        Assert.Equal([9, 8, 7, 6], user.GetDbPasswordAsKeycodeIndexes());
        // Going back to null brings the default back, so the indexes follow the current dbPassword
        // and not an earlier result.
        user.dbPassword = null;
        Assert.Equal(fallback, user.GetDbPasswordAsKeycodeIndexes());
    }
}
