using Cloud;
using Models;
using Records;

namespace App.Tests;

/// <summary>
/// Puts the app's world into a known state for a test, as earlier play would have left it: a player
/// signed in with the embedded phone sign-in, records in the cloud tree, copies stored on the phone.
/// </summary>
public static class TestWorld
{
    static int next = Random.Shared.Next(1_000_000);

    /// <summary>A new valid phone number in full international form.</summary>
    public static string NewPhone() => "+55419" + (Interlocked.Increment(ref next) % 100_000_000).ToString("D8");

    /// <summary>Signs a number in through the embedded service (code from its SMS inbox); returns the user.</summary>
    public static CloudUser SignIn(string? phone = null)
    {
        phone ??= NewPhone();
        var auth = CloudPlatform.Auth;
        var sent = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        auth.VerifyPhoneNumber(new PhoneVerificationOptions
        {
            PhoneNumber = phone,
            CodeSent = (id, _) => sent.TrySetResult(id),
            VerificationFailed = e => sent.TrySetException(new InvalidOperationException(e)),
        });
        Assert.True(sent.Task.Wait(TimeSpan.FromSeconds(10)), "no code was sent");
        var code = CloudPlatform.Sms!.LastCode(phone) ?? throw new InvalidOperationException("no code in the inbox");
        var user = auth.SignInWithCredentialAsync(auth.GetCredential(sent.Task.Result, code)).Result;
        return user;
    }

    /// <summary>Writes a record to the cloud tree and waits for the write.</summary>
    public static void Put(string path, string json) =>
        Assert.True(CloudPlatform.Reference(path).SetRawJsonValueAsync(json).Wait(TimeSpan.FromSeconds(10)));

    public static void Put(Player p) => Put(DbPaths.User(p.playerId), RecordJson.ToCompact(p));
    public static void Put(Pair p, string? key = null) => Put(DbPaths.Pair(key ?? p.pairId), RecordJson.ToCompact(p));
    public static void Put(Invite i) => Put(DbPaths.Invite(i.code), RecordJson.ToCompact(i));

    /// <summary>Reads a record back from the cloud tree (null when absent).</summary>
    public static T? Get<T>(string path) where T : class
    {
        var snap = CloudPlatform.Reference(path).GetValueAsync().Result;
        return RecordJson.Parse<T>(snap.GetRawJsonValue());
    }

    /// <summary>Stores the player and the pair on the phone, as a save would have (no full-screen message).</summary>
    public static void Store(Player? user, Pair? pair)
    {
        StoredSettings.SetString(SettingsKeys.User, user == null ? "" : RecordJson.ToIndented(user));
        StoredSettings.SetString(SettingsKeys.Pair, pair == null ? "" : RecordJson.ToIndented(pair));
    }

    public static Player Player(string id, string name = "Ana Souza", string pairId = "", string unit = "Unidade Curitiba", string division = "Logística", string registry = "10001") =>
        new(id, name, unit, division, registry, pairId);
}
