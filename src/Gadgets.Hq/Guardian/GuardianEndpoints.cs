/*
 * Maps the guardian's routes to handlers that turn cookies and posted forms into service calls,
 * and the service's outcomes into HTML or a redirect. A visitor without a session goes through
 * RequestLink, which has a link mailed, OpenLinkPage, which shows a button for it, and OpenLink,
 * which trades the link for a session cookie. From then on the posts run through
 * SignedInPostAsync, which finds the session and checks the form's token before the action.
 * Finished actions redirect to the start page with a said word in the query, and Start shows the
 * message for it.
 */
using Gadgets.Hq.Accounts;
using Gadgets.Hq.Api;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Gadgets.Hq.Guardian;

/// <summary>
/// The guardian's page under /guardian: HTML pages and the forms they post, mapped onto <see cref="GuardianService"/>.
/// Every post checks its anti-forgery token and takes from the client's bucket; every answer is HTML that no
/// cache keeps and no other site frames.
/// </summary>
internal static class GuardianEndpoints
{
    static readonly ClientBucketFilter Posts = new("guardian", l => l.ClientGuardianPage);

    /// <summary>
    /// Handler parameters are bound by the framework: HqContext and GuardianService come from the
    /// service container, uid from the route, and said and token from the query string, so renaming
    /// one of the last three changes the URL it is read from.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        // A group's filter runs outside the filters of its endpoints, so AnswerAsHtml also catches
        // a 429 problem thrown while the Posts filter runs.
        var page = app.MapGroup(GuardianPages.Base).AddEndpointFilter(AnswerAsHtml);
        page.MapGet("", Start);
        page.MapGet("/page.css", () => TypedResults.Text(GuardianPages.Css, "text/css; charset=utf-8"));
        page.MapPost("/link", RequestLink).AddEndpointFilter(Posts);
        page.MapGet("/open", OpenLinkPage);
        page.MapPost("/open", OpenLink).AddEndpointFilter(Posts);
        page.MapPost("/agents/{uid}/keycode", NewKeycode).AddEndpointFilter(Posts);
        page.MapPost("/agents/{uid}/data", Download).AddEndpointFilter(Posts);
        // The GET only shows the question and changes nothing; the deletion itself needs the POST
        // with its token.
        page.MapGet("/agents/{uid}/delete", ConfirmDelete);
        page.MapPost("/agents/{uid}/delete", Delete).AddEndpointFilter(Posts);
        page.MapPost("/sign-out", SignOut).AddEndpointFilter(Posts);
    }

    /// <summary>The signed-in guardian's agents, or the form that asks for a sign-in link.</summary>
    static async Task<IResult> Start(HttpContext http, HqContext hq, GuardianService guardians, string? said)
    {
        if (await guardians.SessionAsync(http.Request.Cookies[GuardianForms.SessionCookie]) is { } session)
            return Html(GuardianPages.Agents(GuardianForms.SessionToken(hq, session), await guardians.AgentsAsync(session), said));
        // Without a session only the signed-out message is passed on. The other words speak of an
        // agent or a mail and would mislead on a form that merely asks for an address, for example
        // when a session ran out before a redirect to ?said=deleted.
        return Html(GuardianPages.AskForLink(GuardianForms.FormToken(hq, http, Secure(http, guardians)), said == "signed-out" ? said : null));
    }

    static async Task<IResult> RequestLink(HttpContext http, HqContext hq, GuardianService guardians)
    {
        if (await PostedFormAsync(http, GuardianForms.ExpectedFormToken(hq, http)) is not { } form) return Forged();
        // Only the mail limit is told apart. A malformed or unknown address also comes back as
        // Done and gets the same page as a known one, so the answer does not reveal who has agents
        // here.
        return await guardians.RequestLinkAsync(form["address"]) == GuardianOutcome.Limited
            ? Html(GuardianPages.Refused("Please wait a while", GuardianPages.SaidText("limited")!), StatusCodes.Status429TooManyRequests)
            : Html(GuardianPages.LinkSent());
    }

    /// <summary>
    /// Does not look the token up: an expired one still gets the button and is refused on the post.
    /// The limit of 100 characters is the one OpenLinkAsync applies. A link followed from another
    /// site arrives without the SameSite=Strict form cookie, so FormToken sets a fresh one that the
    /// button's post then carries.
    /// </summary>
    static ContentHttpResult OpenLinkPage(HttpContext http, HqContext hq, GuardianService guardians, string? token) =>
        string.IsNullOrEmpty(token) || token.Length > 100
            ? UsedLink()
            : Html(GuardianPages.OpenLink(GuardianForms.FormToken(hq, http, Secure(http, guardians)), token));

    static async Task<IResult> OpenLink(HttpContext http, HqContext hq, GuardianService guardians)
    {
        // The form's token is checked before the link is taken, so a forged post cannot use up a
        // guardian's one-time link.
        if (await PostedFormAsync(http, GuardianForms.ExpectedFormToken(hq, http)) is not { } form) return Forged();
        if (await guardians.OpenLinkAsync(form["token"]) is not { } session) return UsedLink();
        // The cookie gets the same lifetime that OpenLinkAsync gave the stored session, so browser
        // and store let go of it at about the same time.
        GuardianForms.SetSession(http, session, hq.Limits.GuardianPageSessionLifetime, Secure(http, guardians));
        return SeeOther(GuardianPages.Base);
    }

    static Task<IResult> NewKeycode(HttpContext http, HqContext hq, GuardianService guardians, string uid) =>
        SignedInPostAsync(http, hq, guardians, async session => SeeOther(Said(await guardians.NewKeycodeAsync(session, uid), "keycode-mailed")));

    /// <summary>
    /// ExportAsync gives null when the agent is not this guardian's. The empty done word is never
    /// used, because NotFound picks its own.
    /// </summary>
    static Task<IResult> Download(HttpContext http, HqContext hq, GuardianService guardians, string uid) =>
        SignedInPostAsync(http, hq, guardians, async session => await guardians.ExportAsync(session, uid) is { } json
            ? TypedResults.File(System.Text.Encoding.UTF8.GetBytes(json), "application/json", "agent-" + uid + ".json")
            : SeeOther(Said(GuardianOutcome.NotFound, "")));

    static async Task<IResult> ConfirmDelete(HttpContext http, HqContext hq, GuardianService guardians, string uid)
    {
        if (await guardians.SessionAsync(http.Request.Cookies[GuardianForms.SessionCookie]) is not { } session) return SeeOther(GuardianPages.Base);
        // Searching the guardian's own list makes another guardian's uid look the same as one that
        // does not exist.
        var agent = (await guardians.AgentsAsync(session)).FirstOrDefault(a => a.Uid == uid);
        return agent == null ? SeeOther(Said(GuardianOutcome.NotFound, "")) : Html(GuardianPages.ConfirmDelete(GuardianForms.SessionToken(hq, session), agent));
    }

    static Task<IResult> Delete(HttpContext http, HqContext hq, GuardianService guardians, string uid) =>
        SignedInPostAsync(http, hq, guardians, async session => SeeOther(Said(await guardians.DeleteAsync(session, uid), "deleted")));

    static Task<IResult> SignOut(HttpContext http, HqContext hq, GuardianService guardians) =>
        SignedInPostAsync(http, hq, guardians, async session =>
        {
            // Removing the stored row is what ends the session; clearing the cookie alone would
            // leave a copy of its token working until it expired.
            await guardians.SignOutAsync(session);
            GuardianForms.ClearSession(http, Secure(http, guardians));
            return SeeOther(GuardianPages.Base + "?said=signed-out");
        });

    /// <summary>A post of the signed-in page: its session and its form's token checked before <paramref name="act"/> runs.</summary>
    static async Task<IResult> SignedInPostAsync(HttpContext http, HqContext hq, GuardianService guardians, Func<GuardianGrant, Task<IResult>> act)
    {
        var session = await guardians.SessionAsync(http.Request.Cookies[GuardianForms.SessionCookie]);
        // Without a session the expected token is null, which Valid refuses, so a post from a page
        // whose session has run out gets the 403 page and the action does not run.
        if (await PostedFormAsync(http, session == null ? null : GuardianForms.SessionToken(hq, session)) is null) return Forged();
        return session == null ? SeeOther(GuardianPages.Base) : await act(session);
    }

    /// <summary>The posted form when it carries the expected token; null for a missing or wrong one, or a body that is no form.</summary>
    static async Task<IFormCollection?> PostedFormAsync(HttpContext http, string? expected)
    {
        // ReadFormAsync throws on a body that is not a form, so the content type is checked first
        // and such a post is refused like one with a wrong token.
        if (!http.Request.HasFormContentType) return null;
        var form = await http.Request.ReadFormAsync();
        return GuardianForms.Valid(form, expected) ? form : null;
    }

    /// <summary>
    /// The switch binds tighter than the plus signs, so it picks just the last word: Done with
    /// "deleted" gives /guardian?said=deleted. A word must also be a case in
    /// GuardianPages.SaidText, or the page shows no message.
    /// </summary>
    static string Said(GuardianOutcome outcome, string done) => GuardianPages.Base + "?said=" + outcome switch
    {
        GuardianOutcome.Done => done,
        GuardianOutcome.Limited => "limited",
        GuardianOutcome.MailUnavailable => "mail-unavailable",
        _ => "not-found",
    };

    /// <summary>
    /// Behind a proxy that ends TLS the request itself arrives as plain HTTP, so an https PageUrl
    /// counts too. While PageUrl is still empty, the request alone decides.
    /// </summary>
    static bool Secure(HttpContext http, GuardianService guardians) =>
        http.Request.IsHttps || guardians.PageUrl.StartsWith("https:", StringComparison.OrdinalIgnoreCase);

    static ContentHttpResult Forged() => Html(GuardianPages.Refused("This form has run out",
        "The form was sent without its safety code, or from an old page. Please open the page again and try once more.",
        "Back to the grown-ups' page"), StatusCodes.Status403Forbidden);

    /// <summary>
    /// Empty, overlong, used, expired and unknown tokens share this one answer, so it does not tell
    /// which of them it was.
    /// </summary>
    static ContentHttpResult UsedLink() => Html(GuardianPages.Refused("This link no longer works",
        "Sign-in links work once, for 30 minutes. This one has been used or has run out."), StatusCodes.Status400BadRequest);

    static SeeOtherResult SeeOther(string location) => new SeeOtherResult(location);

    static ContentHttpResult Html(string html, int status = StatusCodes.Status200OK) => TypedResults.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>Headers for every answer of the page, and the HQ's refusals (a client over its bucket) as a page rather than JSON.</summary>
    static async ValueTask<object?> AnswerAsHtml(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        // The headers are set before the handler runs, because they cannot change once the body
        // has started, and so that the 429 page below carries them as well.
        var headers = context.HttpContext.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        // The address of the open page holds the sign-in token, which a Referer header would
        // otherwise pass on.
        headers["Referrer-Policy"] = "no-referrer";
        // With default-src 'none', scripts and inline styles are blocked; a page that needs more
        // than page.css, images from this host and forms posting back to it needs this line
        // changed too.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        try
        {
            // The await has to stay inside the try: returning the task itself would leave the
            // block before an asynchronous handler throws. Problems with another status pass
            // through.
            return await next(context);
        }
        catch (HqProblem problem) when (problem.Status == StatusCodes.Status429TooManyRequests)
        {
            if (problem.RetryAfterSeconds is { } seconds) headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Html(GuardianPages.Refused("Please wait a while", GuardianPages.SaidText("limited")!), problem.Status);
        }
    }

    /// <summary>303 See Other: after a post, the browser asks for the page with GET.</summary>
    sealed class SeeOtherResult(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status303SeeOther;
            http.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }
}
