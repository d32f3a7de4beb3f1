/*
 * Signs a user in through the embedded service, writes a player record under that user's id, and
 * checks that the app's own database command and a typed read both find it.
 */
namespace App.Tests;

[Collection("MainThread")]
public class TestWorldTests
{
    [Fact]
    public void Seeding_signs_in_and_puts_records_the_app_then_sees()
    {
        using var app = new AppHarness();
        var user = TestWorld.SignIn();
        Assert.Equal(user.UserId, CloudPlatform.Auth.CurrentUser?.UserId);
        var p = TestWorld.Player(user.UserId);
        TestWorld.Put(p);
        Assert.Contains(user.UserId, app.Ok("db users"));
        Assert.Equal("Ana Souza", TestWorld.Get<global::Models.Player>("users/" + user.UserId)!.playerName);
    }
}
