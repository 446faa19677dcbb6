using System.Net;
using Gadgets.Data;
using Gadgets.Platform;
using MimeKit;
using MimeKit.Utils;

namespace Gadgets.Hq.Mail;

/// <summary>
/// The two mails the HQ writes: a new agent's keycode for the guardian, and the reminder of a guardian's agents.
/// Their Message-Id and picture Content-Ids end in the domain of the sending address, so no mail tells the name
/// of the machine that wrote it.
/// </summary>
internal sealed class HqMessages(MailboxAddress from)
{
    const string SignUpRequest = "someone asked for a new agent account in " + Product.Name + " with this address.";

    /// <summary>The keycode as four pictures inline (HTML) and their names in plain text.</summary>
    public MimeMessage SignUp(string guardian, int[] keycode)
    {
        string[] names = [.. keycode.Select(i => KeycodeEncoding.KC_DESCS[i])];
        var body = new BodyBuilder
        {
            TextBody =
                "Hello,\n\n" + SignUpRequest + " The agent's keycode is these four symbols, in this order:\n\n"
                + string.Join("\n", names.Select((n, i) => $"  {i + 1}. {n}"))
                + "\n\nOn the sign-up screen, enter the four symbols, then choose an agent name.\n"
                + "If you did not ask for this, you can ignore this mail.\n\n" + Product.Name + " HQ\n",
        };
        var cells = new List<string>();
        for (int i = 0; i < keycode.Length; i++)
        {
            var picture = body.LinkedResources.Add($"symbol-{i + 1}.png", SymbolPictures.Png(keycode[i]), new ContentType("image", "png"));
            picture.ContentId = MimeUtils.GenerateMessageId(from.Domain);
            string name = WebUtility.HtmlEncode(names[i]);
            cells.Add($"<td style=\"text-align:center;padding:8px\"><img src=\"cid:{picture.ContentId}\" alt=\"{name}\" width=\"{SymbolPictures.Size}\" height=\"{SymbolPictures.Size}\"><br>{i + 1}. {name}</td>");
        }
        body.HtmlBody =
            "<html><body style=\"font-family:sans-serif\"><p>Hello,</p><p>" + WebUtility.HtmlEncode(SignUpRequest) + " "
            + "The agent's keycode is these four symbols, in this order:</p>"
            + "<table><tr>" + string.Join("", cells) + "</tr></table>"
            + "<p>On the sign-up screen, enter the four symbols, then choose an agent name.</p>"
            + "<p>If you did not ask for this, you can ignore this mail.</p><p>" + Product.Name + " HQ</p></body></html>";
        return Message(guardian, "Your new agent's keycode for " + Product.Name, body);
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
                + "\n\nAn agent signs in with the agent name and the four keycode symbols; a signed-in agent can change them in Settings.\n\nHQ\n",
        };
        return Message(guardian, "Your agents at HQ", body);
    }

    MimeMessage Message(string to, string subject, BodyBuilder body)
    {
        var message = new MimeMessage { Subject = subject, Body = body.ToMessageBody(), MessageId = MimeUtils.GenerateMessageId(from.Domain) };
        message.From.Add(from);
        message.To.Add(MailboxAddress.Parse(to));
        return message;
    }
}
