using System.Text;
using System.Text.Json;
using Gadgets.Hq.Accounts;
using Gadgets.Hq.Storage;
using Microsoft.AspNetCore.Routing;

namespace Gadgets.Hq.Api;

/// <summary>The HQ's HTTP interface: JSON in and out, bearer tokens, errors as {"error":"code"}.</summary>
public static class HqApi
{
    public const string SignInPolicy = "sign-in", CreatePolicy = "create", RemindPolicy = "remind";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/health", () => Results.Json(new { status = "ok" }, ApiJson.Options));

        app.MapPost("/v1/accounts", async (HttpRequest request, AccountService accounts) =>
        {
            var body = await ApiJson.ReadAsync<CredentialsBody>(request);
            return Results.Json(await accounts.CreateAsync(body.Email, body.Password), ApiJson.Options, statusCode: 201);
        }).RequireRateLimiting(CreatePolicy);

        app.MapPost("/v1/sessions", async (HttpRequest request, AccountService accounts) =>
        {
            var body = await ApiJson.ReadAsync<CredentialsBody>(request);
            return Results.Json(await accounts.SignInAsync(body.Email, body.Password), ApiJson.Options);
        }).RequireRateLimiting(SignInPolicy);

        app.MapDelete("/v1/sessions/current", async (HttpContext http, AccountService accounts) =>
        {
            string token = BearerToken(http) ?? throw HqProblem.Unauthenticated();
            await accounts.SignOutAsync(SessionTokens.HashOf(token));
            return Results.NoContent();
        });

        app.MapGet("/v1/accounts/me", async (HttpContext http, AccountService accounts) =>
        {
            var me = await RequireSignedIn(http, accounts);
            return Results.Json(AccountService.Answer(me.Account, me.Email), ApiJson.Options);
        });

        app.MapPost("/v1/accounts/me/reauthenticate", async (HttpContext http, AccountService accounts) =>
        {
            var me = await RequireSignedIn(http, accounts);
            var body = await ApiJson.ReadAsync<CredentialsBody>(http.Request);
            return Results.Json(await accounts.ReauthenticateAsync(me, body.Email, body.Password), ApiJson.Options);
        }).RequireRateLimiting(SignInPolicy);

        app.MapMethods("/v1/accounts/me", ["PATCH"], async (HttpContext http, AccountService accounts) =>
        {
            var me = await RequireSignedIn(http, accounts);
            var body = await ApiJson.ReadAsync<AccountPatchBody>(http.Request);
            return Results.Json(await accounts.UpdateAsync(me, body), ApiJson.Options);
        });

        app.MapGet("/v1/db/{**path}", async (HttpContext http, string? path, AccountService accounts, IHqStore store) =>
        {
            string node = await AllowedNode(http, path, accounts);
            return Results.Text(await store.ReadNodeAsync(node) ?? "null", "application/json", Encoding.UTF8);
        });

        app.MapPut("/v1/db/{**path}", async (HttpContext http, string? path, AccountService accounts, IHqStore store, HqLimits limits) =>
        {
            string node = await AllowedNode(http, path, accounts);
            byte[] body = await ApiJson.ReadBytesAsync(http.Request, limits.MaxNodeBytes);
            string json;
            try
            {
                using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
                json = document.RootElement.GetRawText();
            }
            catch (JsonException) { throw HqProblem.BadRequest("invalid-json"); }
            try { await store.WriteNodeAsync(node, json); }
            catch (NodeTooLargeException) { throw HqProblem.BadRequest("too-large"); }
            return Results.Text(json, "application/json", Encoding.UTF8);
        });

        app.MapGet("/remind-accounts", async (HttpRequest request, ReminderService reminders) =>
        {
            await reminders.RemindAsync(request.Query["email"].ToString());
            return Results.Json(new { status = "requested" }, ApiJson.Options);
        }).RequireRateLimiting(RemindPolicy);
    }

    static string? BearerToken(HttpContext http)
    {
        string header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && header.Length > scheme.Length
            ? header[scheme.Length..].Trim()
            : null;
    }

    static async Task<SignedIn> RequireSignedIn(HttpContext http, AccountService accounts)
    {
        string token = BearerToken(http) ?? throw HqProblem.Unauthenticated();
        return await accounts.AuthenticateAsync(token) ?? throw HqProblem.Unauthenticated();
    }

    static async Task<string> AllowedNode(HttpContext http, string? path, AccountService accounts)
    {
        var me = await RequireSignedIn(http, accounts);
        string node = NodePath.Normalise(path) ?? throw HqProblem.BadRequest("invalid-path");
        return NodePath.MayAccess(node, me.Account.Uid) ? node : throw new HqProblem(403, "forbidden");
    }
}
