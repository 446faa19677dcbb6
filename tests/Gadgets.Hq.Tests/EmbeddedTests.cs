/*
 * Runs HQ embedded in the test process, then checks how HqOptions turns arguments, an environment
 * lookup and key files into options. The embedded test takes one data folder through two servers
 * in turn; the first must be disposed before the second starts, and only the token and uid are
 * carried over. The option tests start no server: they hand HqOptions.Parse an argument array and
 * a function that stands for the environment. Refusals are compared by their message text, so
 * rewording one in the options code means changing it here too.
 */
using System.Net;
using Gadgets.Hq.Secrets;
using Gadgets.Hq.Tests.Support;
using Gadgets.Platform;

namespace Gadgets.Hq.Tests;

public class EmbeddedTests
{
    [Fact]
    public async Task The_embedded_hq_listens_on_loopback_keeps_its_key_owner_only_and_keeps_everything_across_a_restart()
    {
        string dataDir = Directory.CreateTempSubdirectory("hq-embedded-").FullName;
        // Log.Written is static, so lines may come from other threads and other servers in this
        // process. The list is therefore locked for writing and for the check below.
        var lines = new List<string>();
        void Listen(Gadgets.Platform.LogLevel level, string line) { lock (lines) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            // Declared outside the first server's block because the second server is asked with
            // the same token and uid.
            string token, uid;
            await using (var hq = await HqServer.StartEmbeddedAsync(dataDir, TestHq.Settings))
            {
                Assert.Matches(@"^http://127\.0\.0\.1:\d+$", hq.BaseUrl);
                Assert.Equal(Path.Combine(dataDir, "outbox"), hq.Outbox);
                using var http = new HqHttp(hq.BaseUrl);
                Assert.Equal("ok", (await http.Health()).Text("status"));
                var agent = await SignUpThroughOutbox(http, hq.Outbox!);
                (token, uid) = (agent.Token, agent.Uid);
                Assert.Equal(HttpStatusCode.OK, (await http.Write(token, $"users/{uid}/gadget-app", "{\"timeUpdated\":42}")).Status);
            }
            // Windows has no Unix file modes and the call throws there. The comparison is exact:
            // one more bit, such as group read, fails it.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, DataKey.FileName)));
            // The line must name this test's own outbox folder, so a start line logged by another
            // server cannot satisfy the check.
            lock (lines)
                Assert.Contains(lines, l => l.StartsWith("HqServer--Start: listening on http://127.0.0.1:", StringComparison.Ordinal) && l.Contains("outbox " + Path.Combine(dataDir, "outbox")));

            // The same folder with a new server: the token handed out before must still be
            // accepted, which shows that sessions are stored as well as progress.
            await using (var again = await HqServer.StartEmbeddedAsync(dataDir, TestHq.Settings))
            {
                using var http = new HqHttp(again.BaseUrl);
                Assert.Equal("{\"timeUpdated\":42}", (await http.Read(token, $"users/{uid}/gadget-app")).Body);
            }
        }
        finally
        {
            // Unhooked even when an assertion fails; otherwise the static event would keep the
            // handler and go on filling the list during later tests.
            Log.Written -= Listen;
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Signs up with nothing but HTTP and the outbox folder: the keycode is read from the first
    /// mail to the new guardian, turned from indexes into a string, and used both to derive the
    /// sign-in address and as the password. The caller needs only the uid and token of the result.
    /// </summary>
    static async Task<Agent> SignUpThroughOutbox(HqHttp http, string outbox)
    {
        string guardian = TestHq.NewGuardian();
        await http.CreateAccount(guardian, "hqrq909090");
        string k = TestHq.Encoding.KeycodeIndexesToString(Mails.KeycodeOf(new Outbox(outbox).To(guardian)[0]), false);
        var session = await http.SignIn(TestHq.Encoding.TranslateVerificationToEmail(guardian, k), k);
        return new Agent(session.Text("uid"), "", "", k, session.Text("token"));
    }

    /// <summary>
    /// The lookup answers null for every name, so no environment setting can fill a gap. Rows about
    /// other options give a data folder first, so that its absence is not what gets reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1" }, "--data-dir is required")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "d", "--smtp", "mailhost" }, "--smtp needs HOST:PORT, not 'mailhost'")]
    [InlineData(new[] { "--data-dir", "d", "--smtp-security", "maybe" }, "--smtp-security is one of auto, none, starttls, ssl")]
    [InlineData(new[] { "--data-dir", "d", "--verbose" }, "unknown option '--verbose'")]
    [InlineData(new[] { "--data-dir", "d", "--trusted-proxies", "10.0.0.5,balancer" }, "--trusted-proxies needs IP addresses or networks (10.0.0.5,10.0.1.0/24), not '10.0.0.5,balancer'")]
    [InlineData(new[] { "--data-dir", "d", "--drain-seconds", "-1" }, "--drain-seconds needs a whole number of seconds up to 3600, not '-1'")]
    public void Bad_command_lines_are_refused_with_a_readable_message(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => HqOptions.Parse(args, _ => null)).Message);

    [Fact]
    public void The_command_line_and_environment_make_the_options()
    {
        // A name that is not in the dictionary gives null, as an unset variable does. The password
        // and the database come only from here, not from the arguments.
        var env = new Dictionary<string, string?> { ["GADGETS_HQ_SMTP_PASSWORD"] = "pw", ["GADGETS_HQ_POSTGRES"] = "Host=db" };
        var (options, settings) = HqOptions.Parse(["--data-dir", "d", "--urls", "http://0.0.0.0:80", "--smtp", "mail.example.org:587",
            "--smtp-user", "hq", "--settings", "s.json", "--trust-forwarded-for"], name => env.GetValueOrDefault(name));
        Assert.Equal(Path.GetFullPath("d"), options.DataDir);
        Assert.Equal("http://0.0.0.0:80", options.Urls);
        Assert.Equal("Host=db", options.PostgresConnection);
        // One comparison covers the whole record: the port is split off as a number, the security
        // falls back to auto because no option sets it, and the password is the environment's.
        Assert.Equal(new SmtpOptions("mail.example.org", 587, "auto", "hq", "pw"), options.Smtp);
        Assert.True(options.TrustForwardedFor);
        Assert.Equal("s.json", settings);
    }

    [Fact]
    public void The_data_key_comes_from_a_credential_file_and_never_from_both_places()
    {
        string folder = Directory.CreateTempSubdirectory("hq-key-").FullName;
        try
        {
            string key = Convert.ToBase64String(new byte[32]), file = Path.Combine(folder, "data-key"), empty = Path.Combine(folder, "empty");
            // The file ends in a line break but the option must equal the bare key, so the break
            // is trimmed on reading.
            File.WriteAllText(file, key + "\n");
            // Only a line break: after trimming nothing is left, which must be reported as an
            // empty file.
            File.WriteAllText(empty, "\n");
            var options = HqOptions.Parse(["--data-dir", "d", "--data-key-file", file], _ => null).Options;
            Assert.Equal((key, file), (options.DataKey, options.DataKeyFile));
            // The start-up line and a bad key's message name the file, not the setting.
            Assert.Equal(file, Gadgets.Hq.Secrets.DataKey.Load(options.DataKey, folder, options.DataKeyFile).Source);
            Assert.Equal("The HQ data key from " + file + " is not Base64 of 32 bytes.", Assert.Throws<InvalidOperationException>(() =>
                Gadgets.Hq.Secrets.DataKey.Load("not a key", folder, file)).Message);

            // The lookup answers for this one name only, so the key is offered twice and neither
            // place silently wins.
            Assert.Equal("the data key comes from GADGETS_HQ_DATA_KEY or --data-key-file, not both", Assert.Throws<ArgumentException>(() =>
                HqOptions.Parse(["--data-dir", "d", "--data-key-file", file], name => name == "GADGETS_HQ_DATA_KEY" ? key : null)).Message);
            Assert.Equal("--data-key-file " + empty + " is empty", Assert.Throws<ArgumentException>(() =>
                HqOptions.Parse(["--data-dir", "d", "--data-key-file", empty], _ => null)).Message);
            // Only the start is compared; the reason after the colon is left open.
            Assert.StartsWith("--data-key-file cannot read " + Path.Combine(folder, "missing") + ": ", Assert.Throws<ArgumentException>(() =>
                HqOptions.Parse(["--data-dir", "d", "--data-key-file", Path.Combine(folder, "missing")], _ => null)).Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_node_behind_balancers_elsewhere_trusts_them_drains_when_stopped_and_may_leave_the_buckets_to_a_load_test()
    {
        // With the data folder alone nothing is trusted, nothing drains and the limits are the
        // standard ones. Comparing with a new HqLimits works only while that type compares by
        // value.
        var (defaults, _) = HqOptions.Parse(["--data-dir", "d"], _ => null);
        Assert.Equal((false, TimeSpan.Zero, new HqLimits()), (defaults.TrustForwardedFor, defaults.Drain, defaults.Limits));

        // Naming proxies switches on the trust in forwarded addresses without the separate option.
        // The blank after the comma is dropped and a network stays one entry.
        var (node, _) = HqOptions.Parse(["--data-dir", "d", "--trusted-proxies", "10.0.0.5, 10.0.1.0/24", "--drain-seconds", "3", "--no-client-buckets"], _ => null);
        Assert.True(node.TrustForwardedFor);
        Assert.Equal(["10.0.0.5", "10.0.1.0/24"], node.TrustedProxies);
        Assert.Equal(TimeSpan.FromSeconds(3), node.Drain);
        Assert.Equal(new HqLimits().WithoutClientBuckets(), node.Limits);
    }
}
