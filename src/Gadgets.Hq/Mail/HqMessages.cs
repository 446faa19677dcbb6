using System.Net;
using Gadgets.Data;
using Gadgets.Platform;
using MimeKit;
using MimeKit.Utils;

namespace Gadgets.Hq.Mail;

/// <summary>
/// The mails the HQ writes: a new agent's keycode for the guardian, the reminder of a guardian's agents, and the
/// guardian page's sign-in link and new keycodes. Their Message-Id and picture Content-Ids end in the domain of the
/// sending address, so no mail tells the name of the machine that wrote it.
/// </summary>
internal sealed class HqMessages(MailboxAddress from)
{
    const string SignUpRequest = "someone asked for a new agent account in " + Product.Name + " with this address.";

    /// <summary>The guardian's page, for the grown-ups' line of every mail: set once the HQ knows its address.</summary>
    public string GuardianPageUrl { get; set; } = "";

    /// <summary>What the HQ keeps and where a grown-up reviews, resets or deletes it.</summary>
    string GrownUpsLine =>
        "For grown-ups: HQ keeps this e-mail address, the agent names and each agent's mission progress. "
        + "To review them, mail a new keycode or delete an agent, visit the grown-ups' page: " + GuardianPageUrl;

    /// <summary>The keycode as four pictures inline (HTML) and their names in plain text.</summary>
    public MimeMessage SignUp(string guardian, int[] keycode) => KeycodeMail(guardian, keycode,
        SignUpRequest + " The agent's keycode is these four symbols, in this order:",
        "On the sign-up screen, enter the four symbols, then choose an agent name.",
        "Your new agent's keycode for " + Product.Name);

    /// <summary>A keycode made on the guardian's page for an agent that exists: the same pictures, the agent named.</summary>
    public MimeMessage NewKeycode(string guardian, string agentName, int[] keycode)
    {
        // The name as plain text on one line: a name kept from before names were checked cannot break the mail.
        string name = PlainText.SingleLine(agentName);
        return KeycodeMail(guardian, keycode,
            "you asked on the grown-ups' page of " + Product.Name + " for a new keycode for the agent " + name
            + ". The old keycode no longer works. The new one is these four symbols, in this order:",
            "On the sign-in screen, enter the agent name " + name + " and these four symbols.",
            "A new keycode for " + name + " in " + Product.Name);
    }

    /// <summary>The one-time link that opens the guardian's page.</summary>
    public MimeMessage GuardianLink(string guardian, string link, TimeSpan lifetime)
    {
        var body = new BodyBuilder
        {
            TextBody = "Hello,\n\nsomeone asked for a sign-in link to the grown-ups' page of " + Product.Name
                + " with this address. The link below opens the page once, within "
                + (int)lifetime.TotalMinutes + " minutes:\n\n" + link
                + "\n\nIf you did not ask for it, you can ignore this mail: nothing changes.\n\n" + Product.Name + " HQ\n",
        };
        return Message(guardian, "Your sign-in link to the grown-ups' page of " + Product.Name, body);
    }

    /// <summary>
    /// The agent names signed up with this address (none yet is said plainly), each as plain text on one line of
    /// its own, so no name can start a paragraph of its own in the mail.
    /// </summary>
    public MimeMessage Reminder(string guardian, IReadOnlyList<string> agentNames)
    {
        string list = agentNames.Count == 0
            ? "No agent has finished signing up with this address yet."
            : "These agent names are signed up with this address:\n\n" + string.Join("\n", agentNames.Select(n => "  - " + PlainText.SingleLine(n)));
        var body = new BodyBuilder
        {
            TextBody = "Hello,\n\nsomeone asked which agents belong to this address.\n\n" + list
                + "\n\nAn agent signs in with the agent name and the four keycode symbols; a signed-in agent can change them in Settings.\n\n"
                + GrownUpsLine + "\n\nHQ\n",
        };
        return Message(guardian, "Your agents at HQ", body);
    }

    MimeMessage KeycodeMail(string guardian, int[] keycode, string intro, string howTo, string subject)
    {
        string[] names = [.. keycode.Select(i => KeycodeEncoding.KC_DESCS[i])];
        var body = new BodyBuilder
        {
            TextBody =
                "Hello,\n\n" + intro + "\n\n"
                + string.Join("\n", names.Select((n, i) => $"  {i + 1}. {n}"))
                + "\n\n" + howTo + "\n"
                + "If you did not ask for this, you can ignore this mail.\n\n" + GrownUpsLine + "\n\n" + Product.Name + " HQ\n",
        };
        var cells = new List<string>();
        for (int i = 0; i < keycode.Length; i++)
        {
            var picture = body.LinkedResources.Add($"symbol-{i + 1}.png", SymbolPictures.Png(keycode[i]), new ContentType("image", "png"));
            picture.ContentId = MimeUtils.GenerateMessageId(from.Domain);
            string name = WebUtility.HtmlEncode(names[i]);
            cells.Add($"<td style=\"text-align:center;padding:8px\"><img src=\"cid:{picture.ContentId}\" alt=\"{name}\" width=\"{SymbolPictures.Size}\" height=\"{SymbolPictures.Size}\"><br>{i + 1}. {name}</td>");
        }
        string page = WebUtility.HtmlEncode(GuardianPageUrl);
        body.HtmlBody =
            "<html><body style=\"font-family:sans-serif\"><p>Hello,</p><p>" + WebUtility.HtmlEncode(intro) + "</p>"
            + "<table><tr>" + string.Join("", cells) + "</tr></table>"
            + "<p>" + WebUtility.HtmlEncode(howTo) + "</p>"
            + "<p>If you did not ask for this, you can ignore this mail.</p>"
            + "<p>" + WebUtility.HtmlEncode(GrownUpsLine[..^GuardianPageUrl.Length]) + "<a href=\"" + page + "\">" + page + "</a></p>"
            + "<p>" + Product.Name + " HQ</p></body></html>";
        return Message(guardian, subject, body);
    }

    MimeMessage Message(string to, string subject, BodyBuilder body)
    {
        var message = new MimeMessage { Subject = subject, Body = body.ToMessageBody(), MessageId = MimeUtils.GenerateMessageId(from.Domain) };
        message.From.Add(from);
        message.To.Add(MailboxAddress.Parse(to));
        return message;
    }
}
