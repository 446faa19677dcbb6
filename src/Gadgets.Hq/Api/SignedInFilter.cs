using Gadgets.Hq.Accounts;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Api;

/// <summary>
/// The gate of the signed-in endpoints: resolves the bearer token's session and account once per request, before
/// the handler reads any body, and hands them to the handler through the request (<see cref="Of"/>). A missing,
/// unknown or expired token answers 401 "unauthenticated". A guardian's sign-up request account is shared by
/// everyone who asks again for that address, so its sessions pass no further: 403 "forbidden" (they may only sign out).
/// </summary>
internal sealed class SignedInFilter(AccountService accounts) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (TokenOf(http.Request) is not { } token || await accounts.AuthenticateAsync(token) is not { } me)
            return ApiJson.Error(StatusCodes.Status401Unauthorized, "unauthenticated");
        if (me.Account.Kind == AccountKind.Request) return ApiJson.Error(StatusCodes.Status403Forbidden, "forbidden");
        // A feature of the request, not an item: the server keeps its list of features from one request of a
        // connection to the next, where the items are a dictionary made anew for each.
        http.Features.Set(me);
        return await next(context);
    }

    /// <summary>The signed-in caller of an endpoint behind this filter.</summary>
    public static SignedIn Of(HttpContext http) =>
        http.Features.Get<SignedIn>() ?? throw new InvalidOperationException("the endpoint is not behind " + nameof(SignedInFilter));

    /// <summary>The token of an "Authorization: Bearer …" header, or null.</summary>
    public static string? TokenOf(HttpRequest request)
    {
        string header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && header.Length > scheme.Length
            ? header[scheme.Length..].Trim()
            : null;
    }
}
