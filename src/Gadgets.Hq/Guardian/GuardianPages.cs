/*
 * Builds the guardian's pages as strings: each page method fills a body and hands it to Page,
 * which wraps it in the shared head and heading. Nothing here reads the request or the store; the
 * caller passes in the token, the agents and the word for the message. Page encodes the title
 * itself but inserts the body as it is, so the method that builds a body must encode the values it
 * puts there. Forms that carry out an action post and include the hidden field from Token, while
 * the ones that merely lead to another page use GET without it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Gadgets.Platform;

namespace Gadgets.Hq.Guardian;

/// <summary>
/// The guardian's pages as plain server-rendered HTML: every action is a form that posts, so the page works
/// without JavaScript. Every value from outside is HTML-encoded; every form carries its anti-forgery token.
/// </summary>
internal static class GuardianPages
{
    /// <summary>
    /// Also the prefix of the route group and the Path of both cookies, so routes, links and
    /// cookies move together when it changes. Browsers send the cookies only for addresses under
    /// this path, so a guardian page mapped elsewhere would see no session.
    /// </summary>
    public const string Base = "/guardian";

    /// <summary>The one stylesheet: big, high-contrast, one column that reflows on a phone or at 200 % zoom.</summary>
    public const string Css = """
        :root { color-scheme: dark; }
        * { box-sizing: border-box; }
        body { margin: 0; background: #0E1630; color: #F4F7FF; font-family: "DejaVu Sans", Verdana, sans-serif; font-size: 1.25rem; line-height: 1.5; }
        main { max-width: 46rem; margin: 0 auto; padding: 1.5rem 1rem 3rem; }
        h1 { font-size: 2rem; margin: 0 0 1rem; }
        h2 { font-size: 1.5rem; margin: 0 0 .5rem; overflow-wrap: anywhere; }
        p { margin: 0 0 1rem; }
        a { color: #22E4FF; }
        .panel > :last-child, .panel form > :last-child { margin-bottom: 0; }
        .panel { background: #1B2750; border: 3px solid #2F4A8A; border-radius: 1rem; padding: 1.25rem; margin: 0 0 1.25rem; }
        .said { border-color: #9BFF3C; }
        .warn { border-color: #FF8A1F; }
        label { display: block; font-weight: bold; margin: 0 0 .5rem; }
        input[type=email] { width: 100%; font-size: 1.25rem; padding: .75rem; border-radius: .75rem; border: 3px solid #2F4A8A; background: #F4F7FF; color: #0E1630; }
        .actions { display: flex; flex-wrap: wrap; gap: .75rem; margin-top: 1rem; }
        .actions form { margin: 0; }
        button { font: inherit; font-weight: bold; min-height: 3rem; padding: .6rem 1.2rem; border-radius: .75rem; border: 3px solid #0E1630; background: #22E4FF; color: #0E1630; cursor: pointer; }
        button.danger { background: #FF3D8B; color: #0E1630; }
        button.quiet { background: #A9B6DA; }
        button:focus-visible, a:focus-visible, input:focus-visible { outline: 4px solid #FFD23F; outline-offset: 3px; }
        dl { display: grid; grid-template-columns: max-content 1fr; gap: .25rem 1rem; margin: 0; }
        dt { color: #A9B6DA; }
        dd { margin: 0; }
        """;

    /// <summary>The first page: the guardian's address, for a sign-in link.</summary>
    public static string AskForLink(string csrf, string? said = null) => Page("Grown-ups' page", $"""
        {Said(said)}<div class="panel">
        <p>Here a grown-up sees what {Product.Name} keeps about each agent, mails a new keycode, downloads an agent's data or deletes an agent.</p>
        <p>Type the e-mail address you signed the agents up with. HQ mails you a link that opens this page once, within 30 minutes.</p>
        <form method="post" action="{Base}/link">
        {Token(csrf)}
        <label for="address">Your e-mail address</label>
        <input id="address" name="address" type="email" autocomplete="email" required maxlength="254">
        <div class="actions"><button type="submit" id="send-link">Mail me a sign-in link</button></div>
        </form></div>
        """);

    /// <summary>
    /// The wording stays conditional because this page is also the answer for unknown and malformed
    /// addresses; saying that a mail was sent would give away, or get wrong, whether the address is
    /// known. The last line is a separate interpolated string because the block above it is a plain
    /// literal, in which Base would not be filled in.
    /// </summary>
    public static string LinkSent() => Page("Check your mail", """
        <div class="panel said">
        <p>If that address has agents at HQ, a sign-in link is on its way to it now. The link works once, for 30 minutes.</p>
        <p>No mail after a few minutes? Check the spam folder, or ask again.</p>
        </div>
        """ + $"<p><a href=\"{Base}\">Back to the start</a></p>");

    /// <summary>
    /// The page a mailed link opens: one button that uses the link, so a mail program that looks at links
    /// ahead of its reader does not use it up.
    /// </summary>
    public static string OpenLink(string csrf, string token) => Page("Open the grown-ups' page", $"""
        <div class="panel">
        <p>This sign-in link works once. Press the button to open the grown-ups' page.</p>
        <form method="post" action="{Base}/open">
        {Token(csrf)}<input type="hidden" name="token" value="{Html(token)}">
        <div class="actions"><button type="submit" id="open">Open the grown-ups' page</button></div>
        </form></div>
        """);

    /// <summary>
    /// Takes plain text: why and back are encoded here and title in Page, so markup in any of them
    /// would show up as characters. The link leads to the start page, where a guardian who still
    /// has a session finds the agents and anyone else the address form; the default label suits the
    /// second case, and a caller can give another.
    /// </summary>
    public static string Refused(string title, string why, string back = "Ask for a new sign-in link") => Page(title, $"""
        <div class="panel warn"><p>{Html(why)}</p></div>
        <p><a href="{Base}">{Html(back)}</a></p>
        """);

    /// <summary>The guardian's agents, each with its three actions, and the sign-out.</summary>
    public static string Agents(string csrf, IReadOnlyList<AgentSummary> agents, string? said)
    {
        var list = new StringBuilder();
        // A guardian can be signed in with no agents, since a sign-up request is enough to get a
        // link mailed and the last agent may have been deleted; the page then shows this note and
        // the sign-out button.
        if (agents.Count == 0) list.Append("<div class=\"panel\"><p>No agent has finished signing up with this address yet.</p></div>");
        foreach (var agent in agents)
        {
            // Both values are encoded once here and used below in text and in quoted attributes.
            // An agent called Tom & Jo becomes Tom &amp; Jo.
            string id = Html(agent.Uid), name = Html(agent.Name);
            // The same token goes into each agent's forms, because it is derived from the page
            // session and not from the agent; whether the uid belongs to the guardian is checked
            // by the service on each post. The delete form uses GET and has no token, as it just
            // opens the confirmation page. The aria-labels add the agent's name, since the visible
            // button texts repeat from one agent to the next.
            list.Append(CultureInfo.InvariantCulture, $"""
                <section class="panel" aria-labelledby="agent-{id}">
                <h2 id="agent-{id}">{name}</h2>
                <dl>
                <dt>Missions done</dt><dd>{agent.MissionsDone} of {GuardianService.MissionCount}</dd>
                <dt>Last signed in</dt><dd>{When(agent.LastSignInAt)}</dd>
                <dt>Signed up</dt><dd>{When(agent.CreatedAt)}</dd>
                </dl>
                <div class="actions">
                <form method="post" action="{Base}/agents/{id}/keycode">{Token(csrf)}<button type="submit" aria-label="Mail a new keycode for {name}">Mail a new keycode</button></form>
                <form method="post" action="{Base}/agents/{id}/data">{Token(csrf)}<button type="submit" aria-label="Download data of {name}">Download data</button></form>
                <form method="get" action="{Base}/agents/{id}/delete"><button type="submit" class="danger" aria-label="Delete this agent: {name}">Delete this agent</button></form>
                </div>
                </section>
                """);
        }
        return Page("Your agents", Said(said) + list + $"""
            <form method="post" action="{Base}/sign-out">{Token(csrf)}<div class="actions"><button type="submit" class="quiet" id="sign-out">Sign out</button></div></form>
            """);
    }

    /// <summary>
    /// The step between the delete button and the deletion. Its csrf must be the session's token,
    /// because the post it leads to is checked by SignedInPostAsync; the button that keeps the
    /// agent is a GET back to the start and changes nothing.
    /// </summary>
    public static string ConfirmDelete(string csrf, AgentSummary agent)
    {
        string id = Html(agent.Uid), name = Html(agent.Name);
        // The title takes the raw agent.Name because Page encodes it; passing the encoded name
        // would do it twice and show Tom &amp; Jo to the reader.
        return Page("Delete " + agent.Name + "?", $"""
            <div class="panel warn">
            <p>Deleting the agent <strong>{name}</strong> removes the account, its progress and its sign-ins from HQ for good.
            The agent can no longer sign in; the game on the device signs out.</p>
            <p>You may want to download the agent's data first.</p>
            <div class="actions">
            <form method="post" action="{Base}/agents/{id}/delete">{Token(csrf)}<button type="submit" class="danger" id="confirm-delete">Yes, delete {name}</button></form>
            <form method="get" action="{Base}"><button type="submit" class="quiet" id="keep">No, keep the agent</button></form>
            </div></div>
            """);
    }

    /// <summary>The short confirmations a finished action shows at the top of the agents page.</summary>
    public static string? SaidText(string? said) => said switch
    {
        "keycode-mailed" => "A new keycode is on its way to your mail. The old one no longer works; the game asks for the new one.",
        "deleted" => "The agent has been deleted from HQ.",
        "limited" => "That has been asked for a lot just now. Please try again in an hour.",
        "mail-unavailable" => "HQ could not send the mail just now, so nothing was changed. Please try again later.",
        "not-found" => "That agent is not one of yours, or it has been deleted already.",
        "signed-out" => "You have signed out of the grown-ups' page.",
        _ => null,
    };

    /// <summary>
    /// The word comes from the query string, which anyone can write into a link. It serves only to
    /// choose one of the fixed texts of SaidText and is never printed itself, so an unknown or
    /// missing word gives an empty string and no panel.
    /// </summary>
    static string Said(string? said) =>
        SaidText(said) is { } text ? $"<div class=\"panel said\" role=\"status\"><p>{Html(text)}</p></div>\n" : "";

    /// <summary>
    /// The field name is shared with GuardianForms.Valid, which reads the token back from the post;
    /// a posting form without this field is answered with the 403 page.
    /// </summary>
    static string Token(string csrf) => $"<input type=\"hidden\" name=\"{GuardianForms.TokenField}\" value=\"{Html(csrf)}\">";

    /// <summary>
    /// The offset of FromUnixTimeSeconds is zero, so the quoted UTC in the format is true without a
    /// conversion. 86400 gives "2 January 1970, 00:00 UTC", and null, an agent with no sign-in on
    /// record, gives "not yet". Zero counts as a time, not as missing.
    /// </summary>
    static string When(long? unixSeconds) => unixSeconds is { } at
        ? DateTimeOffset.FromUnixTimeSeconds(at).ToString("d MMMM yyyy, HH:mm 'UTC'", CultureInfo.InvariantCulture)
        : "not yet";

    /// <summary>
    /// Encodes double quotes as well as angle brackets and ampersands, so the result fits both
    /// element text and the double-quoted attributes used here.
    /// </summary>
    static string Html(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// The title is encoded at both places it appears, but content goes in unencoded because it is
    /// markup already; a raw outside value in it would become part of the page. Styling belongs in
    /// Css, served as page.css, because the Content-Security-Policy sent with the page refuses
    /// inline styles.
    /// </summary>
    static string Page(string title, string content) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="referrer" content="no-referrer">
        <title>{Html(title)} · {Product.Name}</title>
        <link rel="stylesheet" href="{Base}/page.css">
        </head>
        <body>
        <main>
        <h1>{Html(title)}</h1>
        {content}
        </main>
        </body>
        </html>
        """;
}
