/*
 * Drives the sign-up setup screen through its two steps, verifying the mailed symbols and then
 * confirming an agent name, and checks success, refusal, timeout and late answers. The helpers
 * build on one another: OpenWithRequest makes a request so that a mailed keycode exists, Verified
 * goes on to the name panel, and NameConfirmedAndFailedAfterTaken goes on to a setup that failed.
 * Faults are armed on the shared handler before the press that sends the call they are meant for.
 * RunSeconds steps pin down when an overlay or panel changes, while Run waits for a condition
 * whose moment depends on the HQ.
 */
using Gadgets.Account;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

public sealed class SignUpSetupTests(HqFixture hq) : AccountScreenTest(hq)
{
    static SignUpSetup Screen => Scene.FindAll<SignUpSetup>().Single();
    /// <summary>
    /// Both halves matter: the name panel has to be up and the keycode panel gone, so a state with
    /// both panels showing does not count.
    /// </summary>
    static bool NamePanelShown => Screen.goPanelUsername.ActiveInHierarchy && !Screen.goPanelKeycode.ActiveInHierarchy;

    /// <summary>A guardian's request made, and the setup screen opened with the mailed symbols.</summary>
    int[] OpenWithRequest()
    {
        // The request has to come first, since it produces the keycode that the HQ will later
        // accept. The setup screen is then opened over the request screen.
        StartWithHq(Features.SignUpRequest);
        int[] keycode = RequestedKeycode(NewGuardian());
        Shell.SwitchFeature(Features.SignUpSetup, true);
        RunUntilScreen(Features.SignUpSetup);
        return keycode;
    }

    /// <summary>The mailed symbols verified: the name panel shows.</summary>
    int[] Verified()
    {
        int[] keycode = OpenWithRequest();
        EnterKeycode(keycode);
        host.Press("ButtonSignIn");
        Run(() => Overlay == "VERIFIED", "the verification");
        // The name panel replaces the keycode panel about 2 s after VERIFIED appears, so 2.05 s
        // lands just past the swap. A shorter wait would fail the assertion below.
        host.RunSeconds(2.05);
        Assert.True(NamePanelShown);
        return keycode;
    }

    /// <summary>
    /// Shifts each symbol by one within 0 to 15, so the result differs from the mailed code in
    /// every position yet stays a valid entry: 3, 15, 0, 7 becomes 4, 0, 1, 8.
    /// </summary>
    static int[] Wrong(int[] keycode) => [.. keycode.Select(k => (k + 1) % 16)];

    /// <summary>
    /// The handler is called directly with one field still empty. Neither the processing flag nor
    /// the log moves, which shows that an incomplete code is dropped before the client is asked to
    /// verify anything.
    /// </summary>
    [Fact]
    public void Without_a_stored_address_the_sent_line_asks_and_three_symbols_do_nothing()
    {
        StartWithHq(Features.SignUpSetup);
        Assert.Equal("Email sent to: ?", Automation.TextOf("Sent"));
        var fields = Screen.keycodeFields;
        fields.OnKeycodeFieldSelect(0);
        foreach (int symbol in new[] { 4, 5, 6 }) fields.SetValue(symbol);
        Screen.OnButtonSignIn();
        Assert.False(Screen.signUpSetupProcessing);
        Assert.False(Logged("UserManager--SignUpVerification"));
    }

    [Fact]
    public void A_wrong_code_shows_invalid_code_with_no_loading_before_and_the_right_one_leads_to_the_name_panel_with_no_way_back()
    {
        int[] keycode = OpenWithRequest();
        Assert.True(Shown(Shell.goButtonNoNavigationBack));
        EnterKeycode(Wrong(keycode));
        host.Press("ButtonSignIn");
        // Verification shows no loading panel, so the processing flag is the sign that a call is
        // under way. The name setup differs: it shows "loading" as soon as it is confirmed.
        Assert.Equal("", Overlay);
        Assert.True(Screen.signUpSetupProcessing);
        Run(() => Overlay == "INVALID CODE", "the refusal");
        host.RunSeconds(1.55);
        Assert.Equal("", Overlay);

        EnterKeycode(keycode);
        host.Key("Enter");
        Run(() => Overlay == "VERIFIED", "the verification");
        // Brackets the 2 s that VERIFIED stays up: at 1.9 s the name panel must still be hidden,
        // and at 2.05 s it must be shown.
        host.RunSeconds(1.9);
        Assert.False(NamePanelShown);
        host.RunSeconds(0.15);
        Assert.True(NamePanelShown);
        Assert.Equal("", Overlay);
        Assert.False(Shown(Shell.goButtonNoNavigationBack));
        // The history is emptied once the symbols are verified, so there is no earlier screen to
        // go back to.
        Assert.Empty(Shell.previousFeatures);
        // The verified symbols stay for the setup.
        Assert.Equal(keycode, Screen.keycodeFields.GetKeycodeIndexes()!);
    }

    [Fact]
    public void A_verification_that_never_answers_times_out_after_five_seconds_and_its_late_answer_is_still_acted_on()
    {
        int[] keycode = OpenWithRequest();
        faults.Arm(HttpMethod.Post, "/v1/sessions", Fault.Hold);
        EnterKeycode(keycode);
        host.Press("ButtonSignIn");
        // Brackets the 5 s timeout: nothing shows at 4.95 s, and the error is there at 5.05 s.
        host.RunSeconds(4.95);
        Assert.Equal("", Overlay);
        host.RunSeconds(0.1);
        Assert.Equal("ERROR\n[tio]", Overlay);
        // A press while the error shows must be ignored. The count of one log line further down
        // proves it, as a second verification would have logged the same message again.
        Screen.OnButtonSignIn();
        host.RunSeconds(1.5);
        Assert.Equal("", Overlay);
        Assert.False(Screen.signUpSetupProcessing);
        Assert.False(Screen.signUpSetupError);

        // The timeout ends the waiting on the screen but not the call itself. Releasing the held
        // answer therefore still brings VERIFIED, although both flags were already cleared.
        faults.Release();
        Run(() => Overlay == "VERIFIED", "the late answer");
        Assert.Equal(1, logs.Count(l => l.message == "UserManager--SignUpVerification: testing access to requested account"));
        host.RunSeconds(2.05);
        Assert.True(NamePanelShown);
    }

    [Fact]
    public void A_setup_that_never_answers_times_out_and_its_late_success_still_ends_on_the_scanner()
    {
        Verified();
        faults.Arm(HttpMethod.Post, "/v1/sessions", Fault.Hold);
        host.Type("InputUsername", NewName("Neon Otter"));
        host.Press("ButtonConfirm");
        Assert.Equal("loading", Overlay);
        // Confirming a name puts a hold on the shell's screen switches. It outlasts the timeout
        // error and is gone once the late success has led to the scanner.
        Assert.True(Shell.postponeSwitchFeature);
        host.RunSeconds(5.05);
        Assert.Equal("ERROR\n[tio]", Overlay);
        host.RunSeconds(1.5);
        Assert.Equal("", Overlay);
        Assert.False(Screen.signUpSetupProcessing);

        faults.Release();
        Run(() => Overlay == "NAME APPROVED", "the late success");
        Assert.True(Data.config.signedIn);
        RunUntilScreen(Features.BiometricScanner, 2.5);
        Assert.False(Shell.postponeSwitchFeature);
    }

    [Fact]
    public void A_taken_name_shows_agent_name_unavailable_and_another_name_then_ends_on_the_scanner_not_home()
    {
        // The first agent is signed up only to occupy the name, then signed out so that a second
        // request can be made on the same device.
        string taken = NewName("Tiny Wasp");
        StartWithHq(Features.SignUpRequest);
        SetUpAgent(NewGuardian(), taken);
        Data.UserSignOut();
        Run(() => !Data.config.signedIn, "the first agent's sign-out");
        Shell.SwitchFeature(Features.SignUpRequest, false);
        RunUntilScreen(Features.SignUpRequest);

        int[] keycode = RequestedKeycode(NewGuardian());
        Shell.SwitchFeature(Features.SignUpSetup, true);
        RunUntilScreen(Features.SignUpSetup);
        EnterKeycode(keycode);
        host.Press("ButtonSignIn");
        Run(() => Overlay == "VERIFIED");
        host.RunSeconds(2.05);

        // The upper-case form is refused too, so letter case does not make a name distinct: "Tiny
        // Wasp 1a2b3c" blocks "TINY WASP 1A2B3C".
        host.Type("InputUsername", taken.ToUpperInvariant());
        host.Press("ButtonConfirm");
        Run(() => Overlay == "AGENT NAME UNAVAILABLE", "the refusal of a taken name");
        Assert.False(Data.config.signedIn);
        // The hold stays until a setup succeeds, and the screen takes presses again after the error.
        host.RunSeconds(1.55);
        Assert.True(Shell.postponeSwitchFeature);
        Assert.Equal(taken.ToUpperInvariant(), Automation.TextOf("InputUsername"));

        // Same stem, but NewName appends a fresh random suffix, so this name is free.
        string name = NewName("Tiny Wasp");
        host.Type("InputUsername", name);
        host.Key("Enter");
        Run(() => Overlay == "NAME APPROVED", "the setup");
        Assert.True(Data.config.signedIn);
        Assert.Equal(name, Data.config.username);
        // The shell asks for Home about a second after the sign-in; the scanner wins.
        RunUntilScreen(Features.BiometricScanner, 2.5);
        // Stays past the moment when the shell would ask for Home, to show that the scanner is not
        // replaced afterwards.
        host.RunSeconds(2);
        Assert.Equal(Features.BiometricScanner, Screens.ActiveName);
    }

    /// <summary>
    /// The symbols verified and a made-up name confirmed, with the HQ failing the call after the request account has
    /// taken that name's address; the error shown and gone again. Returns the name.
    /// </summary>
    string NameConfirmedAndFailedAfterTaken(string method, string what, string message)
    {
        Verified();
        // For PATCH the path is fixed and what is passed as an extra argument; for PUT, what is
        // itself the path to fail. The two cases stop the setup at different calls, hence the
        // different error codes.
        if (method == "PATCH") faults.Arm(HttpMethod.Patch, "/v1/accounts/me", Fault.Fail, what);
        else faults.Arm(HttpMethod.Put, what, Fault.Fail);
        string name = NewName("Amber Lynx");
        host.Type("InputUsername", name);
        host.Press("ButtonConfirm");
        Run(() => Overlay == message, "the failure");
        // Waits for the overlay to clear because presses made while an error shows are ignored,
        // and the callers confirm again straight away.
        Run(() => Overlay == "", "the error's end");
        return name;
    }

    /// <summary>
    /// The failed attempt leaves the name with this very account, so confirming it again must not
    /// be refused as unavailable. Neither the symbols nor the name is typed again.
    /// </summary>
    [Theory]
    [InlineData("PATCH", "displayName", "ERROR\n[din]")]
    [InlineData("PUT", "/username", "ERROR\n[dat]")]
    public void A_setup_that_fails_after_the_name_was_taken_can_be_confirmed_again_with_the_same_symbols(string method, string what, string message)
    {
        string name = NameConfirmedAndFailedAfterTaken(method, what, message);
        Assert.Equal(name, Automation.TextOf("InputUsername"));

        host.Key("Enter");
        Run(() => Overlay == "NAME APPROVED", "the setup confirmed again");
        Assert.True(Data.config.signedIn);
        Assert.Equal(name, Data.config.username);
        RunUntilScreen(Features.BiometricScanner, 2.5);
    }

    /// <summary>
    /// A name taken by a failed attempt does not bind the account: the second confirm may carry a
    /// different one, and that is the one stored.
    /// </summary>
    [Fact]
    public void A_setup_that_failed_after_the_name_was_taken_takes_another_name_when_confirmed_again()
    {
        NameConfirmedAndFailedAfterTaken("PUT", "/username", "ERROR\n[dat]");

        string other = NewName("Silent Heron");
        host.Type("InputUsername", other);
        host.Key("Enter");
        Run(() => Overlay == "NAME APPROVED", "the setup with another name");
        Assert.Equal(other, Data.config.username);
    }

    [Theory]
    [InlineData(true, Features.Home)]
    [InlineData(false, Features.SignUpSetup)]
    public void A_setup_failure_releases_the_shells_hold_only_when_the_agent_is_in_fact_signed_in(bool signedIn, string landing)
    {
        Verified();
        // Holding the call keeps the real client from answering, so the error handler can be
        // called by hand with the sign-in state chosen by the test.
        faults.Arm(HttpMethod.Post, "/v1/sessions", Fault.Hold);
        host.Type("InputUsername", NewName("Hungry Hawk"));
        host.Press("ButtonConfirm");
        if (signedIn)
        {
            // What a client that finished and signed in the account leaves behind before it reports a failure.
            Data.config.signedIn = true;
            Data.propertiesUpdated += 1;
        }
        // Long enough for the shell to react to the sign-in and ask for Home while the hold is
        // still on. Once the error releases the hold, the signed-in case lands on Home; the other
        // case keeps both hold and screen.
        host.RunSeconds(1.2);
        Screen.OnSignUpSetupError("ERROR\n[dat]");
        Assert.Equal("ERROR\n[dat]", Overlay);
        host.RunSeconds(2);
        Assert.Equal(landing, Screens.ActiveName);
        Assert.Equal(!signedIn, Shell.postponeSwitchFeature);
        if (signedIn) Assert.True(Logged("SignUpSetup--ReleasePostponement"));
        // The held call is dropped: the client would have ended it.
        HqAuth.ResetDefaultInstance();
    }

    [Fact]
    public void Made_up_names_are_three_words_or_two_around_an_initial_with_a_short_middle_noun_other_than_the_last()
    {
        StartOn(Features.SignUpSetup);
        var screen = Screen;
        Assert.Equal([80, 80, 26], new[] { screen.usernameAdjectives.Length, screen.usernameNouns.Length, screen.usernameInitials.Length });
        // "Grumpy" is in the list twice, at 3 and 52, so the adjectives are not distinct. Removing
        // the duplicate would shift the later indexes and change the names a given seed yields.
        Assert.Equal([3, 52], Enumerable.Range(0, 80).Where(i => screen.usernameAdjectives[i] == "Grumpy"));
        // These nouns are longer than six letters, so they may end a name but not stand in its
        // middle.
        Assert.Equal(["Unicorn", "Octopus", "Monster", "Gorilla", "Shifter", "Tomahawk", "Spectre", "Phoenix", "Voyager", "Warrior",
            "Squirrel", "Sherbet", "Satsuma", "Samurai", "Slammer"], screen.usernameNouns.Where(n => n.Length > 6));
        Assert.Equal("Z.", screen.usernameInitials[25]);

        GameRandom.Seed(77);
        int initials = 0, nouns = 0;
        for (int i = 0; i < 4000; i++)
        {
            string name = screen.GenerateRandomUsername();
            Assert.Equal(name, screen.lastGeneratedRandomUsername);
            string[] words = name.Split(' ');
            Assert.Equal(3, words.Length);
            Assert.Contains(words[0], screen.usernameAdjectives);
            Assert.Contains(words[2], screen.usernameNouns);
            if (screen.usernameInitials.Contains(words[1])) initials++;
            else
            {
                nouns++;
                Assert.Contains(words[1], screen.usernameNouns);
                Assert.True(words[1].Length <= 6, name);
                Assert.NotEqual(words[2], words[1]);
            }
            Assert.True(name.Length <= SignUpSetup.UsernameLimit, name);
        }
        // An even coin gives about 2000 of each in 4000 names. The margin of 200 is over six
        // standard deviations (about 32), and the fixed seed makes the counts repeatable.
        Assert.InRange(initials, 1800, 2200);
        Assert.InRange(nouns, 1800, 2200);

        // The draws, in their order: adjective, noun, the coin, then the middle word.
        GameRandom.Seed(5);
        var replay = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            string adjective = screen.usernameAdjectives[replay.Next(0, 80)], noun = screen.usernameNouns[replay.Next(0, 80)];
            string middle;
            // The coin is an integer from 0 to 16777216 divided by 16777216, so both 0 and 1 can
            // come up. Values below 0.5 choose an initial.
            if (replay.Next(0, (1 << 24) + 1) / (double)(1 << 24) < 0.5) middle = screen.usernameInitials[replay.Next(0, 26)];
            else do middle = screen.usernameNouns[replay.Next(0, 80)]; while (middle.Length > 6 || middle == noun);
            Assert.Equal(adjective + " " + middle + " " + noun, screen.GenerateRandomUsername());
        }

        // Swaps the panels by hand in place of a verification, so that the random-name button is
        // there to press.
        screen.goPanelKeycode.SetActive(false);
        screen.goPanelUsername.SetActive(true);
        host.Press("ButtonRandomUsername");
        Assert.Equal(screen.lastGeneratedRandomUsername, screen.inputUsername.text);
    }
}
