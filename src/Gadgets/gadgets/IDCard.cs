using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// What an agent's printed ID card says: the agent name, an agent number made from the account and the day it
/// was issued, and where the card's picture file goes.
/// </summary>
public sealed record IDCard(string AgentName, string AgentNumber, string Issued)
{
    const string UnknownAgent = "Unknown";

    /// <summary>What the card shows for the number of an agent with no account (not signed in).</summary>
    public const string NoAgentNumber = "NONE YET";

    /// <summary>
    /// The card of the agent with this account id and name, issued on <paramref name="issued"/>. Without an account
    /// id (an agent not signed in) the card has no agent number: every such card would otherwise share one.
    /// </summary>
    public static IDCard For(string? uid, string? username, DateTime issued) => new(
        string.IsNullOrWhiteSpace(username) ? UnknownAgent : username.Trim(),
        string.IsNullOrWhiteSpace(uid) ? NoAgentNumber : AgentNumberOf(uid),
        issued.ToString("dd MMM yyyy", CultureInfo.InvariantCulture).ToUpperInvariant());

    /// <summary>
    /// Eight digits in two groups, the same for an account every time and telling nothing about it: the account id
    /// is hashed, so the card never shows the id itself.
    /// </summary>
    public static string AgentNumberOf(string account)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("agent-number:" + account));
        uint n = BitConverter.ToUInt32(hash, 0) % 100_000_000;
        string digits = n.ToString("D8", CultureInfo.InvariantCulture);
        return digits[..4] + "-" + digits[4..];
    }

    /// <summary>A file name that says whose card it is and when it was issued: "agent-id-shadow-fox-12-mar-2025.png".</summary>
    public string FileName()
    {
        var slug = new StringBuilder();
        foreach (char c in (AgentName + " " + Issued).ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) slug.Append(c);
            else if (slug.Length > 0 && slug[^1] != '-') slug.Append('-');
        }
        return "agent-id-" + slug.ToString().Trim('-') + ".png";
    }

    /// <summary>
    /// Writes the card's PNG into <paramref name="folder"/> and returns its path. An earlier card of the same name is
    /// kept: the new one gets a number. The file appears whole or not at all.
    /// </summary>
    public string Save(string folder, byte[] png)
    {
        Directory.CreateDirectory(folder);
        string name = FileName();
        string path = Path.Combine(folder, name);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n + ".png");
        DataFolder.WriteAllBytesAtomic(path, png);
        return path;
    }
}
