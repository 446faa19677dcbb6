/*
 * Runs a mail server as a child process and reads back the mail it stored. The constructor looks
 * for Python and the module, picks a port, starts the server and returns once that port accepts a
 * connection, so a test can send at once. If the check fails it sets Unavailable and starts
 * nothing, which a test must look at first. Messages pass through a Maildir in the temp folder,
 * which Received parses anew on each call.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MimeKit;

namespace Gadgets.Hq.Tests.Support;

/// <summary>
/// A real SMTP server for one test: Debian's aiosmtpd with its Maildir handler on 127.0.0.1. When it is not
/// installed, <see cref="Unavailable"/> says so and the test is skipped with that message.
/// </summary>
public sealed class SmtpServer : IDisposable
{
    const string Python = "/usr/bin/python3";
    readonly Process? process;
    readonly string folder = Directory.CreateTempSubdirectory("hq-smtp-").FullName;

    public int Port { get; }
    public string? Unavailable { get; }

    public SmtpServer()
    {
        // The file is checked first because starting a missing program throws; the import then
        // exits with a nonzero code if the module is absent.
        if (!File.Exists(Python) || Run(Python, "-c", "import aiosmtpd") != 0)
        {
            Unavailable = "aiosmtpd is not installed (Debian package python3-aiosmtpd): the SMTP test is skipped";
            return;
        }
        Port = LoopbackPort.Free();
        var start = new ProcessStartInfo(Python) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-m", "aiosmtpd", "-n", "-l", $"127.0.0.1:{Port}", "-c", "aiosmtpd.handlers.Mailbox", Path.Combine(folder, "maildir") })
            start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        // Both outputs are redirected, so they must be drained: a full pipe would block the
        // server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitUntilListening();
    }

    /// <summary>The messages the server has taken in.</summary>
    public IReadOnlyList<MimeMessage> Received()
    {
        // Delivered mail lies in the Maildir's "new" folder; while that does not exist, the answer
        // is an empty list. The files are not sorted, so don't rely on the order of arrival.
        string inbox = Path.Combine(folder, "maildir", "new");
        return Directory.Exists(inbox) ? [.. Directory.GetFiles(inbox).Select(f => MimeMessage.Load(f))] : [];
    }

    void WaitUntilListening()
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            // A server that died fails the test at once instead of using up the 20 seconds.
            if (process!.HasExited) throw new InvalidOperationException("aiosmtpd exited with " + process.ExitCode);
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("aiosmtpd did not start listening");
    }

    static int Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        // The server must be gone before its folder is deleted, or it could still be writing
        // there.
        if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
        process?.WaitForExit();
        process?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
