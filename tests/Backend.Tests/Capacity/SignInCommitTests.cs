/*
 * Signs 300 numbers in at once directly against AuthService, without HTTP, and checks that they
 * needed fewer commits than sign-ins. The service is then disposed and a second one opened on the
 * same file, so what it recognizes can only have come from disk. The first session is signed out
 * before that, to show that a sign-out lasts as well.
 */
using Backend.Auth;
using Backend.Settings;
using Backend.Sms;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>Sign-ins that arrive together are saved together, and every one of them is on disk when answered.</summary>
public sealed class SignInCommitTests
{
    [Fact]
    public async Task Concurrent_sign_ins_share_commits_and_survive_a_restart()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "auth.db");
        const int count = 300;
        var phones = Enumerable.Range(0, count).Select(i => "+5511977" + i.ToString("D6")).ToArray();
        // All requests name the same client, "test", so the hourly limit is raised to 3000, well
        // above the 300 codes sent.
        var settings = new BackendSettings { MaxCodesPerClientPerHour = 10 * count, TestNumbers = phones.ToDictionary(p => p, _ => "246810") };

        List<(string Token, Session Session)> signedIn;
        long commits;
        using (var auth = new AuthService(file, settings, new OutboxSender(), TimeProvider.System))
        {
            var ids = await Task.WhenAll(phones.Select(p => auth.SendCodeAsync(p, null, "test", default)));
            // Task.Run puts the verifications on pool threads, so that they overlap and have
            // commits to share.
            signedIn = [.. await Task.WhenAll(ids.Select(id => Task.Run(() => auth.VerifyAsync(id.VerificationId, "246810"))))];
            commits = auth.CommitCount;
            Assert.All(signedIn, s => Assert.Equal(s.Session, auth.Authenticate(s.Token)));
            auth.SignOut(signedIn[0].Token);
        }
        // One commit for each sign-in would give 300, so at most 299 proves some sharing.
        Assert.InRange(commits, 1, count - 1);
        Assert.Equal(count, signedIn.Select(s => s.Session.UserId).Distinct().Count());

        using var reopened = new AuthService(file, settings, new OutboxSender(), TimeProvider.System);
        Assert.Null(reopened.Authenticate(signedIn[0].Token));
        foreach (var (token, session) in signedIn.Skip(1)) Assert.Equal((session.UserId, session.PhoneNumber), (reopened.Authenticate(token)?.UserId, reopened.Authenticate(token)?.PhoneNumber));
        // The same number signs in again as the same player.
        var again = await reopened.SendCodeAsync(phones[5], null, "test", default);
        Assert.Equal(signedIn[5].Session.UserId, (await reopened.VerifyAsync(again.VerificationId, "246810")).Session.UserId);
    }
}
