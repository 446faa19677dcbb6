using System.Text;
using Gadgets.Hq.Accounts;
using Gadgets.Hq.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Gadgets.Hq.Api;

/// <summary>
/// The HQ's HTTP interface: JSON in and out, bearer tokens, errors as {"error":"code"}. The endpoints under
/// <c>/v1</c> that need an account sit in one group behind <see cref="SignedInFilter"/>. The services answer in
/// their own terms (a value or a <see cref="Refusal"/>); here alone those become HTTP.
/// </summary>
internal static class HqApi
{
    /// <summary>
    /// The name is part of the bucket's key, and sign-in and re-authentication share this instance,
    /// so both draw on one allowance: with the default burst of 20, 15 sign-ins leave 5
    /// re-authentications. The limits are looked up per request, because these static fields exist
    /// before any HqContext is at hand.
    /// </summary>
    static readonly ClientBucketFilter SignIns = new("sign-in", l => l.ClientSignIns);
    static readonly ClientBucketFilter Creations = new("create", l => l.ClientAccountCreation);
    static readonly ClientBucketFilter Reminders = new("remind", l => l.ClientReminders);

    public static void Map(IEndpointRouteBuilder app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", Health);
        v1.MapPost("/accounts", CreateAccount).AddEndpointFilter(Creations);
        v1.MapPost("/sessions", SignIn).AddEndpointFilter(SignIns);
        v1.MapDelete("/sessions/current", SignOut);

        var signedIn = v1.MapGroup("").AddEndpointFilter<SignedInFilter>();
        signedIn.MapGet("/accounts/me", Me);
        signedIn.MapPost("/accounts/me/reauthenticate", Reauthenticate).AddEndpointFilter(SignIns);
        signedIn.MapPatch("/accounts/me", UpdateAccount);
        // The tree's endpoints are most of the traffic: they take the store and limits (both singletons) from here,
        // as a handler that asks for them by parameter makes a scope of services for every request.
        var store = app.ServiceProvider.GetRequiredService<IHqStore>();
        var limits = app.ServiceProvider.GetRequiredService<HqLimits>();
        signedIn.MapGet("/db/{**path}", (HttpContext http, string? path) => ReadNode(http, path, store));
        signedIn.MapPut("/db/{**path}", (HttpContext http, string? path) => WriteNode(http, path, store, limits));

        app.MapGet("/remind-accounts", Remind).AddEndpointFilter(Reminders);
    }

    /// <summary>
    /// The balancer's check: 503 "stopping" once the node has been told to stop, so no new requests come, and 503
    /// "store-unavailable" while its store cannot be reached or written (checked with one small write).
    /// </summary>
    static async Task<IResult> Health(NodeDrain drain, HqContext hq, StoreOutage outage)
    {
        if (drain.Draining) return TypedResults.Json(new StatusAnswer("stopping"), statusCode: StatusCodes.Status503ServiceUnavailable);
        try
        {
            await hq.Store.ProbeAsync(hq.Now);
            await hq.SweepWhenDueAsync(hq.Now);
        }
        catch (Exception e) when (StoreOutage.IsStoreFailure(e))
        {
            outage.Failed(e);
            throw HqProblem.StoreUnavailable(new StatusAnswer("store-unavailable"));
        }
        outage.Succeeded();
        return TypedResults.Json(new StatusAnswer("ok"));
    }

    static async Task<IResult> CreateAccount(HttpRequest request, AccountService accounts)
    {
        var body = await ApiJson.ReadAsync<CredentialsBody>(request);
        return Answer(await accounts.CreateAsync(body.Email, body.Password), created => TypedResults.Json(created, statusCode: StatusCodes.Status201Created));
    }

    static async Task<IResult> SignIn(HttpRequest request, AccountService accounts)
    {
        var body = await ApiJson.ReadAsync<CredentialsBody>(request);
        return Answer(await accounts.SignInAsync(body.Email, body.Password), TypedResults.Ok);
    }

    /// <summary>Ends the session of the token, if it has one: an already ended or unknown token is signed out as well.</summary>
    static async Task<NoContent> SignOut(HttpRequest request, AccountService accounts)
    {
        string token = SignedInFilter.TokenOf(request) ?? throw HqProblem.Unauthenticated();
        await accounts.SignOutAsync(SessionTokens.HashOf(token));
        return TypedResults.NoContent();
    }

    static Ok<AccountAnswer> Me(HttpContext http)
    {
        var me = SignedInFilter.Of(http);
        return TypedResults.Ok(AccountService.Answer(me.Account, me.Email));
    }

    static async Task<IResult> Reauthenticate(HttpContext http, AccountService accounts)
    {
        var body = await ApiJson.ReadAsync<CredentialsBody>(http.Request);
        return Answer(await accounts.ReauthenticateAsync(SignedInFilter.Of(http), body.Email, body.Password), TypedResults.Ok);
    }

    static async Task<IResult> UpdateAccount(HttpContext http, AccountService accounts)
    {
        var body = await ApiJson.ReadAsync<AccountPatchBody>(http.Request);
        return Answer(await accounts.UpdateAsync(SignedInFilter.Of(http), body), TypedResults.Ok);
    }

    static async Task<ContentHttpResult> ReadNode(HttpContext http, string? path, IHqStore store)
    {
        string node = AllowedNode(http, path);
        // A node with nothing stored reads as JSON null with status 200, not as 404.
        try { return JsonText(await store.ReadNodeAsync(node) ?? "null"); }
        catch (ReadTooLargeException) { throw new HqProblem(StatusCodes.Status413PayloadTooLarge, "read-too-large"); }
    }

    static async Task<IResult> WriteNode(HttpContext http, string? path, IHqStore store, HqLimits limits)
    {
        string node = AllowedNode(http, path);
        byte[] body = await ApiJson.ReadBytesAsync(http.Request, limits.MaxNodeBytes);
        CheckedJson json;
        try { json = NodeJson.Check(body, node); }
        catch (InvalidNodeJsonException) { throw HqProblem.BadRequest("invalid-json"); }
        try { await store.WriteNodeAsync(node, json); }
        catch (NodeTooLargeException) { throw HqProblem.TooLarge(); }
        catch (QuotaExceededException) { throw new HqProblem(StatusCodes.Status403Forbidden, "quota-exceeded"); }
        return new JsonBytes(json.Text);
    }

    static async Task<Ok<StatusAnswer>> Remind(string? email, ReminderService reminders)
    {
        if (await reminders.RemindAsync(email) is { } refused) throw HqProblem.Of(refused);
        return TypedResults.Ok(new StatusAnswer("requested"));
    }

    /// <summary>A service's value as its success answer, or its refusal as the error answer of its kind.</summary>
    static IResult Answer<T>(Outcome<T> outcome, Func<T, IResult> success) where T : class =>
        outcome.Refused is { } refused ? throw HqProblem.Of(refused) : success(outcome.Value!);

    /// <summary>
    /// JSON text already in UTF-8, answered as it is with the headers of <see cref="JsonText"/>: a write's answer is
    /// its body's own text, so it is neither turned into a string nor encoded again.
    /// </summary>
    sealed class JsonBytes(ReadOnlyMemory<byte> utf8) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = utf8.Length;
            return http.Response.Body.WriteAsync(utf8).AsTask();
        }
    }

    /// <summary>A node's stored JSON as it is: already valid JSON, so it is sent without serialising it again.</summary>
    static ContentHttpResult JsonText(string json) => TypedResults.Text(json, "application/json", Encoding.UTF8);

    static string AllowedNode(HttpContext http, string? path)
    {
        // Normalising comes first so that the ownership check and the store see the same string.
        // For uid "abc", "/users/abc/gadget-app/" becomes "users/abc/gadget-app" and passes, while
        // "users/abcd" is refused with 403.
        string node = NodePath.Normalise(path) ?? throw HqProblem.BadRequest("invalid-path");
        return NodePath.MayAccess(node, SignedInFilter.Of(http).Account.Uid) ? node : throw new HqProblem(StatusCodes.Status403Forbidden, "forbidden");
    }
}
