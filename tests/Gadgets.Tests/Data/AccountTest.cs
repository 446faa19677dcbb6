using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Data;

/// <summary>
/// Base of the account client's tests: a UserManager against the in-process HQ on the headless host, its
/// handlers recorded in order, HQ calls passing a handler that can put a fault in the way of one of them.
/// </summary>
[Collection("HQ")]
public abstract class AccountTest : EngineTest, IClassFixture<HqFixture>
{
    protected readonly HqFixture hq;
    protected readonly FaultyHandler faults = new();
    protected readonly List<string> events = [];
    protected readonly string dataDir = Directory.CreateTempSubdirectory("gadgets-account-").FullName;
    protected UserManager user = null!;
    readonly string model = Device.Model;

    protected AccountTest(HqFixture hq)
    {
        this.hq = hq;
        DataFolder.Path = dataDir;
        var settings = TestSettings.Shipped();
        settings.HqUrl = hq.BaseUrl;
        GadgetSettings.Current = settings;
        Device.Model = "Test Tablet";
        HqAuth.ResetDefaultInstance();
        HqConnection.UseHandler(faults);
    }

    protected static KeycodeEncoding Encoding { get; } = new(TestSettings.Shipped());

    /// <summary>A UserManager after Init, with the HQ's dependency check answered.</summary>
    protected UserManager Started()
    {
        user = new UserManager();
        user.Init(() => events.Add("signed-in " + user.GetUserId()), () => events.Add("signed-out"));
        Run(() => Logged("UserManager--GetDatabase: assignedDatabase = ") || Logged("dependency check did not finish") || HqTask.InFlight == 0);
        return user;
    }

    /// <summary>Runs frames (waiting for HQ replies in real time) until the condition holds; fails the test otherwise.</summary>
    protected void Run(Func<bool> condition, string? what = null) =>
        Assert.True(host.RunUntil(condition, realTimeout: TimeSpan.FromSeconds(30)), "never happened: " + (what ?? "the condition"));

    /// <summary>Runs until every HQ call and its continuation is done.</summary>
    protected void Settle() => Run(() => HqTask.InFlight == 0 && MainThreadQueue.Count == 0, "all HQ calls answered");

    protected DelegateOnSuccess Success(string name) => () => events.Add(name + " ok");
    protected DelegateOnError Failure(string name) => message => events.Add(name + " error " + message);

    protected bool Happened(string e) => events.Contains(e);

    protected static string NewGuardian() => "guardian." + Guid.NewGuid().ToString("N")[..10] + "@example.org";
    protected static string NewName(string stem) => stem + " " + Guid.NewGuid().ToString("N")[..6];

    /// <summary>An agent signed up through the client's own three steps, signed in, its keycode read back.</summary>
    protected (string Name, int[] Keycode) SignedUpAgent(string stem = "Agent")
    {
        string guardian = NewGuardian(), name = NewName(stem);
        user.SignUpRequest(guardian, Success("request"), Failure("request"));
        Run(() => Happened("request ok"), "the request");
        int[] keycode = hq.MailedKeycode(guardian);
        user.SignUpSetup(guardian, keycode, name, Success("setup"), Failure("setup"));
        Run(() => Happened("setup ok"), "the setup");
        Run(() => user.dbPassword != null, "the keycode read");
        events.Clear();
        return (name, keycode);
    }

    public override void Dispose()
    {
        faults.Release();
        Settle();
        HqConnection.UseHandler(null);
        HqAuth.ResetDefaultInstance();
        Device.Model = model;
        base.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
