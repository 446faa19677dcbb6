/*
 * Checks account recovery from the text of its request URL to the mail it causes. The URL tests
 * call the screen's static builders directly and start no app. The screen tests drive the whole
 * app: they type an address, submit it, run until the overlay shows the outcome, then count log
 * lines to learn how many requests were really made. One of them uses the in-process HQ and reads
 * the reminder from its mails; the other sends the request where the connection fails.
 */
using Gadgets.Account;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Account;

public sealed class AccountRecoveryTests(HqFixture hq) : AccountScreenTest(hq)
{
    /// <summary>
    /// Looked up afresh at each use; Single throws unless exactly one recovery screen is in the
    /// scene.
    /// </summary>
    static AccountRecovery Screen => Scene.FindAll<AccountRecovery>().Single();

    /// <summary>
    /// Unencoded, "+" could be read as a blank, "&amp;" would end the value and "#" would cut off
    /// the rest. Lower-casing comes before encoding: "Ü" becomes "ü" and then %C3%BC, with the hex
    /// digits left in capitals.
    /// </summary>
    [Theory]
    [InlineData("Kit@Example.ORG", "kit%40example.org")]
    [InlineData("a+b&c#d e@x.org", "a%2Bb%26c%23d%20e%40x.org")]
    [InlineData("", "")]
    [InlineData("Ünï-çode_~.@x.org", "%C3%BCn%C3%AF-%C3%A7ode_~.%40x.org")]
    public void The_address_goes_in_lower_case_as_one_percent_encoded_query_value(string typed, string encoded) =>
        Assert.Equal("http://hq.example/remind-accounts?email=" + encoded, AccountRecovery.RequestUrl("http://hq.example/remind-accounts?email=", typed));

    /// <summary>
    /// A non-empty ReminderHost wins over HqUrl, and a trailing slash on either must not double the
    /// one before the path.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5180", "", "http://127.0.0.1:5180/remind-accounts?email=")]
    [InlineData("http://127.0.0.1:5180/", "", "http://127.0.0.1:5180/remind-accounts?email=")]
    [InlineData("http://127.0.0.1:5180", "https://reminders.example.org/", "https://reminders.example.org/remind-accounts?email=")]
    public void The_base_address_is_the_reminder_host_of_the_settings_or_the_hq_in_force(string hqUrl, string reminderHost, string expected) =>
        Assert.Equal(expected, AccountRecovery.BaseUrl(new GadgetSettings { HqUrl = hqUrl, ReminderHost = reminderHost }));

    [Fact]
    public void The_shipped_settings_point_the_reminder_at_the_hq_in_force()
    {
        var shipped = TestSettings.Shipped();
        // Nothing connects to this port; finding it in the result shows that the shipped
        // ReminderHost does not override HqUrl.
        shipped.HqUrl = "http://127.0.0.1:41234";
        Assert.Equal("http://127.0.0.1:41234/remind-accounts?email=", AccountRecovery.BaseUrl(shipped));
    }

    [Fact]
    public void A_mixed_case_address_with_plus_ampersand_hash_and_a_blank_reaches_the_hq_and_the_reminder_names_the_agent()
    {
        StartWithHq(Features.SignedOut);
        string guardian = "kit+spy&co#" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        string name = NewName("Sneaky Mole");
        SetUpAgent(guardian, name);
        SignOutToAccountRecovery();
        // Mixed case, and a blank the HQ trims: it must arrive inside the one query value.
        host.Type("InputGuardianEmail", guardian.ToUpperInvariant().Replace("KIT", "Kit", StringComparison.Ordinal) + " ");
        host.Press("ButtonRequest");
        Assert.Equal("loading", Overlay);
        // A second request while the first is loading must be ignored: the single success line and
        // single reminder below depend on it.
        Screen.OnButtonRequest();
        Run(() => Overlay == "REQUESTED", "the reminder request");
        Assert.Single(logs, l => l.message.StartsWith("AccountRecovery--AccountRecoveryRequest: success '", StringComparison.Ordinal));
        Assert.False(Logged(guardian));

        bool Names(MimeKit.MimeMessage m) => (m.TextBody ?? "").Contains(name, StringComparison.Ordinal);
        // The sign-up mail went to the same guardian, so only mails whose text names the agent
        // count.
        var reminders = hq.MailsTo(guardian, Names).Where(Names).ToList();
        Assert.Single(reminders);
        // No key is pressed here: success leads to sign-in by itself, and Escape then returns to
        // recovery.
        RunUntilScreen(Features.SignIn, 1.7);
        host.Key("Escape");
        RunUntilScreen(Features.AccountRecovery);
    }

    [Fact]
    public void Without_a_network_every_failure_shows_error_with_the_detail_only_in_the_log_and_a_new_request_is_taken_after()
    {
        GadgetSettings.Current.ReminderHost = "http://127.0.0.1:1";
        StartOn(Features.AccountRecovery);
        host.Type("InputGuardianEmail", "someone@example.org");
        host.Key("Enter");
        Screen.OnButtonRequest();
        Run(() => Overlay == "ERROR", "the failure");
        // The prefix with both quotes is the message without detail, so a longer one proves that
        // some detail was logged.
        Assert.Single(logs, l => l.message.StartsWith("AccountRecovery--AccountRecoveryRequest: error '", StringComparison.Ordinal)
            && l.message.Length > "AccountRecovery--AccountRecoveryRequest: error ''".Length);
        // Called while the error panel is still up, so it must start nothing.
        Screen.OnButtonRequest();
        host.RunSeconds(1.55);
        Assert.Equal("", Overlay);
        Assert.Equal("someone@example.org", Automation.TextOf("InputGuardianEmail"));

        host.Press("ButtonRequest");
        Run(() => Overlay == "ERROR", "the second failure");
        // Two failures are the Enter and the last press; the two direct calls in between add none.
        Assert.Equal(2, logs.Count(l => l.message.StartsWith("AccountRecovery--AccountRecoveryRequest: error '", StringComparison.Ordinal)));
    }
}
