using Cloud;
using Engine;
using static App.Tests.SignInSupport;

namespace App.Tests;

/// <summary>The signed-in user the app keeps follows the sign-in service on the main loop, whatever thread the service reports on.</summary>
[Collection("MainThread")]
public class SignedInUserTests
{
    [Fact]
    public void A_sign_in_reaches_the_backend_manager_on_the_main_loop_and_its_log_lines_keep_their_order()
    {
        using var app = new AppHarness(lang: "pt");
        app.UntilBackendReady();
        app.Frames(2);
        var backend = BackendManager.Instance;
        Assert.Null(backend.user);
        using var log = new LogLines();

        // The embedded service reports the change on its own thread before the sign-in completes.
        var first = TestWorld.SignIn();
        Assert.Null(backend.user);
        Assert.False(backend.signedIn);
        app.Frames(1);
        Assert.Same(first, backend.user);
        Assert.True(backend.signedIn);
        Assert.True(log.Has("Signed in " + first.UserId));

        CloudPlatform.Auth.SignOut();
        app.Until(() => backend.user == null, "the sign-out");
        Assert.True(log.Has("Signed out " + first.UserId));

        // Through the code screen: the service's report comes first, then the screen's own lines, on the main loop.
        var sms = GameRuntime.Current!.scene.FindFirst<LoginSMS>()!;
        var phone = TestWorld.NewPhone();
        MyDatabase.Instance.loginSMS!.Login(phone);
        app.Until(() => sms.verificationId.Length > 0, "the code sent");
        MyDatabase.Instance.loginSMS!.SendCode(CloudPlatform.Sms!.LastCode(phone)!);
        app.Until(() => log.Has("User signed in successfully"), "the sign-in");
        var user = CloudPlatform.Auth.CurrentUser!;
        Assert.Same(user, backend.user);
        var lines = log.All.Select(e => e.Message).ToList();
        int signedIn = lines.IndexOf("Signed in " + user.UserId);
        Assert.InRange(signedIn, 0, lines.IndexOf("User signed in successfully") - 1);
        Assert.Equal(["Phone number: " + phone, "Phone provider ID: phone", "User id:" + user.UserId],
            lines.SkipWhile(l => l != "User signed in successfully").Skip(1).Take(3));
    }
}
