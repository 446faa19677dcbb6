using Gadgets.Data;
using MimeKit;

namespace Gadgets.Hq.Tests.Support;

/// <summary>The mails an HQ wrote to its outbox, and what a guardian reads in them.</summary>
public sealed class Outbox(string folder)
{
    public IReadOnlyList<MimeMessage> Mails => [.. Directory.GetFiles(folder, "*.eml").Order().Select(f => MimeMessage.Load(f))];

    public IReadOnlyList<MimeMessage> To(string address) =>
        [.. Mails.Where(m => m.To.Mailboxes.Any(b => string.Equals(b.Address, address, StringComparison.OrdinalIgnoreCase)))];
}

public static class Mails
{
    /// <summary>The keycode a guardian reads in a sign-up mail: the four symbol names of the plain text, in order.</summary>
    public static int[] KeycodeOf(MimeMessage mail)
    {
        var names = (mail.TextBody ?? "").Split('\n').Select(l => l.Trim())
            .Where(l => l.Length > 3 && char.IsDigit(l[0]) && l[1] == '.')
            .Select(l => l[3..]).ToArray();
        Assert.Equal(KeycodeEncoding.KC_SIZE, names.Length);
        return [.. names.Select(n => KeycodeEncoding.KC_DESCS.ToList().IndexOf(n))];
    }

    /// <summary>The pictures the HTML part shows inline, in order of their place in the mail.</summary>
    public static IReadOnlyList<MimePart> InlinePictures(MimeMessage mail) =>
        [.. mail.BodyParts.OfType<MimePart>().Where(p => p.ContentType.MimeType == "image/png" && (mail.HtmlBody ?? "").Contains("cid:" + p.ContentId))];
}
