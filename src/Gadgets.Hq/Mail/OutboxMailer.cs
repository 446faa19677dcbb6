using MimeKit;
using LocalFile = Gadgets.Platform.LocalFile;

namespace Gadgets.Hq.Mail;

/// <summary>
/// Mail for a machine without a mail server: each message becomes an .eml file in the outbox folder, readable
/// by its owner only (a sign-up mail carries a keycode). Any mail program opens them.
/// </summary>
internal sealed class OutboxMailer : IMailer
{
    public string Folder { get; }

    public OutboxMailer(string folder)
    {
        Folder = Path.GetFullPath(folder);
        LocalFile.CreateOwnerOnlyFolder(Folder);
        // A mail half written when the HQ was killed is not a mail: it goes, as the data folder's temp files do.
        LocalFile.RemoveStaleTemporaryFiles(Folder);
    }

    public string Description => "outbox " + Folder;

    public async Task SendAsync(MimeMessage message, CancellationToken cancellation = default)
    {
        string name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml";
        string path = Path.Combine(Folder, name);
        string temp = LocalFile.TempNameFor(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var stream = new FileStream(temp, options))
        {
            await message.WriteToAsync(stream, cancellation);
            await stream.FlushAsync(cancellation);
        }
        File.Move(temp, path);
        LocalFile.RestrictToOwner(path);
    }
}
