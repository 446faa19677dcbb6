using Gadgets.Bench.DayOfPlay;
using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// The scripted day of play that deploy/CAPACITY.md counts (bench/Gadgets.Bench.DayOfPlay): every session plays to
/// its end on the one device, and each kind of traffic it is measured for is there, so the measurement cannot
/// quietly stop measuring anything.
/// </summary>
public sealed class DayOfPlayTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_day_plays_to_its_end_on_one_device_and_each_session_costs_what_it_does()
    {
        using var dir = new TempFolder();
        var day = await DayOfPlay.RunAsync(DesktopExe.DllPath, DesktopExe.RepoFile("scripts"), dir.File("day"), session =>
            output.WriteLine($"{session.Session.Name}: exit code {session.ExitCode} {session.Failure}; {session.Traffic.Requests} requests, " +
                $"{session.PasswordHashes} hashes, {session.Traffic.ProgressWrites} writes, {session.Mails} mails\n{session.Traffic.Table("  ")}"));

        Assert.True(day.Passed, string.Join("\n", day.Sessions.Where(s => !s.Passed).Select(s => s.Session.Name + ": " + s.Failure)));
        Assert.Equal(DayOfPlay.Day.Count, day.Sessions.Count);
        // Each app start asks the HQ how it is and sends and receives something.
        Assert.All(day.Sessions, s => Assert.True(s.Traffic.Of("GET /v1/health") >= 1 && s.Traffic.BytesUp > 0 && s.Traffic.BytesDown > 0, s.Session.Name));

        // The sign-up: one request, its mail, the setup's hashes.
        var signUp = day.Of(DayPart.SignUp);
        Assert.Equal(1, signUp.Traffic.Of(Traffic.SignUp));
        Assert.Equal(1, signUp.Mails);
        Assert.True(signUp.PasswordHashes >= 3, $"{signUp.PasswordHashes} hashes for the sign-up");

        // The first day after it: progress written in every session (each completes missions), one sign-in by keycode
        // with its hash, the sign-out told to the HQ; a start with the kept sign-in hashes nothing and mails nothing.
        var firstDay = day.Sessions.Where(s => s.Session.Part == DayPart.FirstDay).ToList();
        Assert.All(firstDay, s => Assert.True(s.Traffic.ProgressWrites >= 1, s.Session.Name + " wrote no progress"));
        var play = day.Of(DayPart.FirstDay);
        Assert.Equal(1, play.Traffic.Of(Traffic.SignIn));
        Assert.Equal(1, play.PasswordHashes);
        Assert.Equal(1, play.Traffic.Of("DELETE /v1/sessions/current"));
        Assert.Equal(0, play.Mails);
        Assert.All(firstDay.Where(s => s.Traffic.Of(Traffic.SignIn) == 0), s => Assert.Equal(0, s.PasswordHashes));

        // A later day's session with nothing new to complete: the app start's requests, and no write, hash or mail.
        var later = day.Of(DayPart.LaterDay);
        Assert.True(later.Traffic.Requests >= 1);
        Assert.Equal((0, 0, 0), (later.Traffic.ProgressWrites, later.PasswordHashes, later.Mails));
        // Every request got an answer it expected: no refusal, no error.
        Assert.All(day.Sessions.SelectMany(s => s.Traffic.Routes), r => Assert.True(r.Value.Statuses.Keys.All(status => status < 400), r.Key));
    }
}
