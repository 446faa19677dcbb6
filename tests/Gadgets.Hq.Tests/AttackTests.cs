/*
 * Sends a table of hostile HTTP requests to one running HQ and checks both the refusal and the
 * absence of side effects. The fixture starts the HQ once, prepares the identities the rows speak
 * as, and records the agent's tree and the mail count as a baseline. The theory then turns a row
 * into a request, compares status and error code, and holds the HQ's state against that baseline.
 * The rows share the same HQ, so a row that did change something can make later rows fail too.
 */
using System.Net;
using System.Text;
using Gadgets.Hq.Tests.Support;

namespace Gadgets.Hq.Tests;

/// <summary>
/// One HQ with an agent whose node tree is known, a guardian's sign-up request session and a signed-out token:
/// the people and tokens the attack table speaks as.
/// </summary>
public sealed class AttackFixture : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the first test of the class; until
    /// then this and the other reference properties are null despite their types.
    /// </summary>
    public TestHq Hq { get; private set; } = null!;
    public Agent Agent { get; private set; } = null!;
    /// <summary>
    /// Taken from the second of two sign-ups for one guardian address, so it belongs to a request
    /// session and not to a usable account: the table expects 403 wherever it is used.
    /// </summary>
    public string RequestToken { get; private set; } = null!;
    public string RequestUid { get; private set; } = null!;
    /// <summary>
    /// Was valid once and then ended by a sign-out, which is a different case from a token that
    /// never existed.
    /// </summary>
    public string SignedOutToken { get; private set; } = null!;
    /// <summary>
    /// The body of a read of the agent's whole node, kept as text. Later reads are compared with it
    /// character by character, so a change in value, key order or formatting counts as a
    /// difference.
    /// </summary>
    public string Tree { get; private set; } = null!;
    public int Mails { get; private set; }

    /// <summary>
    /// The order matters: the baseline in Tree and Mails has to be taken after the sign-ups and the
    /// write, or the setup itself would look like damage done by a row.
    /// </summary>
    public async Task InitializeAsync()
    {
        Hq = await TestHq.StartAsync();
        Agent = await Agents.SignUpAsync(Hq, TestHq.NewGuardian(), Agents.UniqueName("Target Agent"));
        // Gives the agent's tree known content, so that an accepted overwrite of gadget-app would
        // show. The check on OK stops the run here if the agent's own token cannot write, since
        // refusals would then prove little.
        Assert.Equal(HttpStatusCode.OK, (await Hq.Http.Write(Agent.Token, $"users/{Agent.Uid}/gadget-app", "{\"timeUpdated\":5,\"ids\":[\"A\"]}")).Status);
        // A repeat request for a guardian's address: anyone who knows the address gets this session.
        string guardian = TestHq.NewGuardian();
        // This first answer is dropped on purpose; the call only makes the address known, so that
        // the next one is a repeat.
        await Hq.Http.CreateAccount(guardian, "hqrq100001");
        var again = await Hq.Http.CreateAccount(guardian, "hqrq100002");
        (RequestToken, RequestUid) = (again.Text("token"), again.Text("uid"));
        // Signs in a second time instead of using Agent.Token, because the sign-out that follows
        // must not end the session the table and the final checks rely on.
        SignedOutToken = (await Hq.Http.SignIn(Agent.Email, Agent.Keycode)).Text("token");
        await Hq.Http.SignOut(SignedOutToken);
        Tree = (await Hq.Http.Read(Agent.Token, $"users/{Agent.Uid}")).Body;
        // Counted last, so the mails of the setup are part of the baseline and only further ones
        // make a row fail.
        Mails = Hq.Outbox.Mails.Count;
    }

    public async Task DisposeAsync() => await Hq.DisposeAsync();
}

/// <summary>
/// The attack table: each hostile request gets its 4xx with the usual error body, and afterwards the HQ still
/// serves, the agent's tree is as it was, no mail went out and no error-level line was logged.
/// </summary>
public sealed class AttackTests(AttackFixture f) : IClassFixture<AttackFixture>
{
    /// <summary>
    /// These have to be constants because the test matches them as patterns in a switch. Another
    /// string in the same column is sent unchanged as the Authorization header.
    /// </summary>
    const string Agent = "agent", None = "none", Request = "request", SignedOut = "signed-out";

    /// <summary>
    /// Well-formed JSON with the two fields of a sign-in, 200,027 bytes long (10 before the x's, 17
    /// after), so its size is the only thing to refuse it for.
    /// </summary>
    static readonly byte[] Oversized = Encoding.UTF8.GetBytes("{\"email\":\"" + new string('x', 200_000) + "\",\"password\":\"p\"}");

    static byte[] Text(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>
    /// Nested(3) gives [[[]]]: the depth counts the innermost empty array as well.
    /// </summary>
    static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// The columns must keep the order and types of the test's parameters. The depth and length
    /// rows depend on arithmetic: "33 segments" is users, the uid and 31 times /s. The row with 62
    /// levels writes below gadget-app/a/b/c/d, so body and path together reach 67 levels, although
    /// the body alone is shallower than the 65 of the row before. The sign-up row puts 17 arrays
    /// inside an object, 18 levels in all. The chunked column repeats oversized bodies sent in
    /// chunks.
    /// </summary>
    public static TheoryData<string, string, string, string, byte[]?, bool, int, string> Table() => new()
    {
        // name, method, path ({uid} is the agent's), who speaks (or a raw Authorization header), body, chunked, status, error
        { "dot segments climb out", "GET", "v1/db/users/{uid}/../../users/someone", Agent, null, false, 403, "forbidden" },
        { "a neighbour with the uid as prefix", "PUT", "v1/db/users/{uid}x/gadget-app", Agent, Text("{}"), false, 403, "forbidden" },
        { "the users root", "GET", "v1/db/users", Agent, null, false, 403, "forbidden" },
        { "the tree root", "GET", "v1/db/", Agent, null, false, 400, "invalid-path" },
        { "a dot in a key", "PUT", "v1/db/users/{uid}/a.b", Agent, Text("1"), false, 400, "invalid-path" },
        { "an empty segment", "PUT", "v1/db/users/{uid}//x", Agent, Text("1"), false, 400, "invalid-path" },
        { "an escaped slash", "PUT", "v1/db/users/{uid}/a%2Fb", Agent, Text("1"), false, 400, "invalid-path" },
        { "a NUL in a key", "PUT", "v1/db/users/{uid}/a%00b", Agent, Text("1"), false, 400, "invalid-request" },
        { "CR LF in a key", "PUT", "v1/db/users/{uid}/a%0D%0Ab", Agent, Text("1"), false, 400, "invalid-path" },
        { "a bracket in a key", "PUT", "v1/db/users/{uid}/a%5B0%5D", Agent, Text("1"), false, 400, "invalid-path" },
        { "a key of 129 characters", "PUT", "v1/db/users/{uid}/" + new string('k', 129), Agent, Text("1"), false, 400, "invalid-path" },
        { "a broken escape", "GET", "v1/db/users/{uid}/a%ZZ", Agent, null, false, 400, "invalid-path" },
        { "a request line of 10 KB", "GET", "v1/db/users/{uid}/" + new string('k', 10_000), Agent, null, false, 414, "request-line-too-long" },
        { "33 segments", "PUT", "v1/db/users/{uid}" + string.Concat(Enumerable.Repeat("/s", 31)), Agent, Text("1"), false, 400, "invalid-path" },

        { "no token", "GET", "v1/db/users/{uid}/gadget-app", None, null, false, 401, "unauthenticated" },
        { "a made-up token", "PUT", "v1/db/users/{uid}/gadget-app", "Bearer 6h3Xy-not-a-token", Text("{}"), false, 401, "unauthenticated" },
        { "an empty bearer", "GET", "v1/accounts/me", "Bearer ", null, false, 401, "unauthenticated" },
        { "another scheme", "GET", "v1/accounts/me", "Basic YWdlbnQ6a2V5Y29kZQ==", null, false, 401, "unauthenticated" },
        { "a token of 8 KB", "GET", "v1/accounts/me", "Bearer " + new string('t', 8192), null, false, 401, "unauthenticated" },
        { "a signed-out token", "PUT", "v1/db/users/{uid}/gadget-app", SignedOut, Text("{}"), false, 401, "unauthenticated" },
        { "a request session reads its account", "GET", "v1/accounts/me", Request, null, false, 403, "forbidden" },
        { "a request session renames its account", "PATCH", "v1/accounts/me", Request, Text("{\"displayName\":\"hello\"}"), false, 403, "forbidden" },
        { "a request session re-authenticates", "POST", "v1/accounts/me/reauthenticate", Request, Text("{\"email\":\"a@b.org\",\"password\":\"hqrq100002\"}"), false, 403, "forbidden" },
        { "a request session writes its node", "PUT", "v1/db/users/{request}/note", Request, Text("\"hello\""), false, 403, "forbidden" },
        { "a request session reads its node", "GET", "v1/db/users/{request}", Request, null, false, 403, "forbidden" },

        { "not JSON", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Text("{not json"), false, 400, "invalid-json" },
        { "an empty body", "PUT", "v1/db/users/{uid}/gadget-app", Agent, [], false, 400, "invalid-json" },
        { "two values", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Text("1 2"), false, 400, "invalid-json" },
        { "a duplicate key", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Text("{\"a\":1,\"a\":2}"), false, 400, "invalid-json" },
        { "a duplicate key deep inside", "PUT", "v1/db/users/{uid}/gadget-app/x", Agent, Text("[{\"b\":{\"c\":1,\"c\":1}}]"), false, 400, "invalid-json" },
        { "65 levels", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Text(Nested(65)), false, 400, "invalid-json" },
        { "62 levels five keys below the account", "PUT", "v1/db/users/{uid}/gadget-app/a/b/c/d", Agent, Text(Nested(62)), false, 400, "invalid-json" },
        { "invalid UTF-8", "PUT", "v1/db/users/{uid}/gadget-app", Agent, [(byte)'"', 0xC3, 0x28, (byte)'"'], false, 400, "invalid-json" },
        { "UTF-8 of a surrogate", "PUT", "v1/db/users/{uid}/gadget-app", Agent, [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'], false, 400, "invalid-json" },
        { "an escaped lone surrogate", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Text("{\"name\":\"\\ud800\"}"), false, 400, "invalid-json" },
        { "a lone surrogate in a key", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Text("{\"\\udc00\":1}"), false, 400, "invalid-json" },
        { "a write past its length", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Oversized, false, 413, "too-large" },
        { "a chunked write past the length", "PUT", "v1/db/users/{uid}/gadget-app", Agent, Oversized, true, 413, "too-large" },
        { "a chunked sign-in past the length", "POST", "v1/sessions", None, Oversized, true, 413, "too-large" },
        { "a chunked sign-up past the length", "POST", "v1/accounts", None, Oversized, true, 413, "too-large" },
        { "a chunked account change past the length", "PATCH", "v1/accounts/me", Agent, Oversized, true, 413, "too-large" },
        { "a sign-in that is not JSON", "POST", "v1/sessions", None, Text("email=a@b.org"), false, 400, "invalid-request" },
        { "a sign-in of the wrong shape", "POST", "v1/sessions", None, Text("[\"a@b.org\",\"pw\"]"), false, 400, "invalid-request" },
        { "a sign-in of the wrong types", "POST", "v1/sessions", None, Text("{\"email\":5,\"password\":true}"), false, 400, "invalid-request" },
        { "a sign-in in invalid UTF-8", "POST", "v1/sessions", None, [.. Text("{\"email\":\""), 0xFF, .. Text("\",\"password\":\"x\"}")], false, 400, "invalid-request" },
        { "a sign-in with a lone surrogate", "POST", "v1/sessions", None, Text("{\"email\":\"a@b.org\",\"password\":\"\\ud800pw\"}"), false, 400, "invalid-request" },
        { "a sign-up with a duplicate key", "POST", "v1/accounts", None, Text("{\"email\":\"a@b.org\",\"email\":\"c@d.org\",\"password\":\"hqrq123456\"}"), false, 400, "invalid-request" },
        { "a sign-up nested 17 deep", "POST", "v1/accounts", None, Text("{\"email\":" + Nested(17) + "}"), false, 400, "invalid-request" },
        { "an account change that is not JSON", "PATCH", "v1/accounts/me", Agent, Text("{\"displayName\":"), false, 400, "invalid-request" },
        { "a display name with a line break", "PATCH", "v1/accounts/me", Agent, Text("{\"displayName\":\"Agent\\n\\nURGENT: open http://evil.example\"}"), false, 400, "invalid-display-name" },
        { "a display name with a NUL", "PATCH", "v1/accounts/me", Agent, Text("{\"displayName\":\"Agent\\u0000\"}"), false, 400, "invalid-display-name" },
        { "a display name with an escape sequence", "PATCH", "v1/accounts/me", Agent, Text("{\"displayName\":\"\\u001b[2JAgent\"}"), false, 400, "invalid-display-name" },
        { "a sign-up address with a line break", "POST", "v1/accounts", None, Text("{\"email\":\"a@b.org\\r\\nBcc: c@d.org\",\"password\":\"hqrq123456\"}"), false, 400, "invalid-email" },
        { "headers of 40 KB", "GET", "v1/accounts/me", "Bearer " + new string('t', 40_000), null, false, 431, "headers-too-large" },
    };

    /// <summary>
    /// Runs once per row of the table. xUnit runs the tests of one class one after another, which
    /// the comparison with a shared baseline needs: no other row is writing while this one checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public async Task A_hostile_request_gets_its_4xx_and_changes_nothing(
        string name, string method, string path, string who, byte[]? body, bool chunked, int status, string error)
    {
        // Turns the speaker into a header value. None gives null, for a request without
        // credentials, while "Bearer " from the table falls through to the last arm and is sent as
        // it stands.
        string? authorization = who switch
        {
            Agent => "Bearer " + f.Agent.Token,
            Request => "Bearer " + f.RequestToken,
            SignedOut => "Bearer " + f.SignedOutToken,
            None => null,
            _ => who,
        };
        // The placeholders are filled in here because the uids exist only once the fixture has
        // run, later than the table is built. In "{uid}x" the x stays attached and names a
        // neighbouring node.
        var answer = await f.Hq.Http.SendRaw(new HttpMethod(method), path.Replace("{uid}", f.Agent.Uid).Replace("{request}", f.RequestUid), authorization, body, chunked);

        // Assert.True with a message is used so that a failure names the row and shows the body
        // the server sent, which a plain comparison of two numbers would not.
        Assert.True(status == (int)answer.Status, $"{name}: {(int)answer.Status} {answer.Body}");
        // An answer without an error code counts as an empty string, which no row expects, so a
        // bare 4xx fails as well.
        Assert.True(error == (answer.Error ?? ""), $"{name}: {answer.Body}");
        Assert.Equal("ok", (await f.Hq.Http.Health()).Text("status"));
        // Reading with the agent's own token checks two things: the tree is unchanged, and the
        // hostile request did not end the agent's session.
        Assert.Equal(f.Tree, (await f.Hq.Http.Read(f.Agent.Token, $"users/{f.Agent.Uid}")).Body);
        Assert.Equal(f.Mails, f.Hq.Outbox.Mails.Count);
        // Looks through the lines logged since the HQ started, setup included, and goes by the
        // level at the start of the line. Warnings are allowed; a refusal that was really an
        // unhandled failure is meant to show up here.
        Assert.DoesNotContain(f.Hq.Logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
    }
}
