using System.Diagnostics;
using Engine;
using Models;
using Records;

namespace App.Tests;

/// <summary>
/// One phone of a pairing, in process: the whole app on the embedded cloud with a player signed in
/// and at the main menu. The test plays the other phone by writing the records that phone would write.
/// </summary>
public sealed class PairPhone : IDisposable
{
    static readonly Dictionary<string, int> Returning = new() { ["languageSelected"] = 0, ["seeTutorial"] = 1, ["openCam"] = 1, ["acceptTerms"] = 1 };

    public AppHarness App { get; }
    public Player Me { get; }
    readonly string root;

    public DuoManager Duo => DuoManager.Instance;

    /// <param name="clock">The phone's local time; before the second event day unless a test says otherwise.</param>
    /// <param name="pair">A pair the player already holds (stored on the phone and in the cloud).</param>
    /// <param name="before">Records the other phones wrote before this player reached the main menu.</param>
    public PairPhone(string clock = "2019-11-26T10:00:00", string name = "Ana Souza", Func<string, Pair>? pair = null, string lang = "pt",
        Action<Player>? before = null)
    {
        root = TextTestSupport.SeededRoot(Returning);
        App = new AppHarness(dataRoot: root, clock: clock, lang: lang);
        // A set-up that fails ends the app it started: the next test must not meet it.
        try
        {
            App.Wait(1.5);
            var signedIn = TestWorld.SignIn();
            DismissSmsBanner();
            var held = pair?.Invoke(signedIn.UserId);
            Me = TestWorld.Player(signedIn.UserId, name, pairId: held?.pairId ?? "", unit: "Campinas", division: "Manutenção");
            TestWorld.Put(Me);
            if (held != null) TestWorld.Put(held);
            before?.Invoke(Me);
            var db = MyDatabase.Instance;
            db.user = Me;
            db.pair = held;
            var gc = GameControllers.Instance;
            gc.ChangePanel(gc.menuCanvasGroup!);
            gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
            App.Wait(0.7);
            // Arriving with a pair runs the status check; its reads end before the player does anything.
            Settle(() => !Loading);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The sign-in's SMS arrives as a banner over the top of the screen; the player taps it away.</summary>
    void DismissSmsBanner()
    {
        var banner = App.Runtime.scene.FindFirst<SmsBanner>();
        if (banner == null) return;
        var sw = Stopwatch.StartNew();
        while (!banner.isShown && sw.Elapsed.TotalSeconds < 5)
        {
            App.Frames(1);
            Thread.Sleep(1);
        }
        banner.Hide();
        App.Wait(0.6);
    }

    /// <summary>Opens the pair screen from the side menu, as the player does, and lets the check finish.</summary>
    public void OpenPairScreen(Func<bool>? until = null)
    {
        App.Ok("click sideMenuButton");
        App.Wait(0.4);
        App.Ok("click pairMenuButton");
        Settle(until ?? (() => Duo.currentSelectedDuoPanel != null));
    }

    /// <summary>Back to the map through the menu button (the pair screen closes).</summary>
    public void BackToMap()
    {
        App.Ok("click sideMenuButton");
        App.Wait(0.6);
    }

    /// <summary>
    /// Runs frames until the condition holds, letting real time pass for the cloud's answers (they come
    /// on other threads), then lets the fades end and the indicator go.
    /// </summary>
    public void Settle(Func<bool> condition, double realSeconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < realSeconds, "the phone never got there; log:\n" + string.Join("\n", Logs));
            App.Frames(1);
            Thread.Sleep(1);
        }
        Quiet();
    }

    /// <summary>Lets everything in flight end: the posted steps, the fades, the reads.</summary>
    public void Quiet()
    {
        for (int i = 0; i < 3; i++)
        {
            App.Wait(0.6);
            Thread.Sleep(30);
        }
        App.Wait(0.3);
    }

    readonly List<string> logs = new();
    /// <summary>All log lines of this phone so far.</summary>
    public List<string> Logs
    {
        get
        {
            foreach (var line in Log.Drain()) logs.Add(line.Message);
            return logs;
        }
    }

    public bool Visible(string name) => App.Ok("get " + name + " visible") == "true";
    public string TextOf(string name) => App.Ok("get " + name + " text");
    public bool Loading => global::Loading.Instance.car!.activeSelf;

    public static string L(string key) => LocalizationManager.Instance.GetLocalizedValue(key);

    /// <summary>The one shown panel of the three (null when none shows).</summary>
    public string? ShownPanel()
    {
        var shown = new[] { "createEnterCanvasGroup", "pilotCanvasGroup", "navigatorConfirmationCanvasGroup" }
            .Where(n => App.Ok("get DuoManager." + n + " alpha") != "0").ToList();
        Assert.True(shown.Count <= 1, "panels shown together: " + string.Join(", ", shown));
        return shown.SingleOrDefault();
    }

    public static Invite? InviteAt(string code) => TestWorld.Get<Invite>(DbPaths.Invite(code));

    /// <summary>The open dialog's header and body, or null when no dialog is open.</summary>
    public (string header, string body)? Dialog()
    {
        var p = GenericPopup.Instance;
        if (!p.isPopupOpen) return null;
        return (p.headerTextMesh!.text, p.bodyTextMesh!.text);
    }

    public void Dispose()
    {
        App.Dispose();
        TextTestSupport.DeleteQuietly(root);
    }
}

/// <summary>A random source that gives the listed indexes in turn (then repeats the last), for predictable codes.</summary>
public sealed class ScriptedRandom(params int[] indexes) : Random
{
    int next;
    public override int Next(int maxValue) => indexes[Math.Min(next++, indexes.Length - 1)] % maxValue;

    /// <summary>The indexes that spell <paramref name="code"/> in the invite alphabet.</summary>
    public static int[] For(params string[] codes) =>
        codes.SelectMany(c => c.Select(ch => Rules.InviteCodes.Alphabet.IndexOf(ch))).ToArray();
}

/// <summary>Records as the other phone writes them.</summary>
public static class OtherPhone
{
    public static Invite Invite(string code, string pilotId, string coPilotId = "", InviteStatus status = InviteStatus.Open,
        string pairName = "Pit Stop Seguro", params string[] refused) =>
        new(pairName, pilotId, coPilotId, code, status, refused.ToList());

    /// <summary>A second player, registered in the cloud (as that player's phone would have done).</summary>
    public static Player Register(string name = "Joaquín Pérez", string unit = "Córdoba", string division = "Logística")
    {
        var p = TestWorld.Player("other-" + Guid.NewGuid().ToString("N")[..10], name, unit: unit, division: division);
        TestWorld.Put(p);
        return p;
    }
}

/// <summary>
/// Holds back the embedded cloud's answers to reads of one path: the value is taken when the read is made
/// and handed over only on <see cref="Release"/>, as a slow network would, so a test can make an answer
/// arrive after the writes that follow it. Reads made after <see cref="StopHolding"/> answer at once.
/// </summary>
public sealed class HeldAnswers : IDisposable
{
    readonly Cloud.EmbeddedCloud cloud = (Cloud.EmbeddedCloud)CloudPlatform.Services;
    readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool holding = true;
    int held;

    public HeldAnswers(string path) =>
        cloud.HoldAnswer = asked =>
        {
            if (!holding || asked != path) return null;
            Interlocked.Increment(ref held);
            return gate.Task;
        };

    /// <summary>How many answers are held back.</summary>
    public int Held => Volatile.Read(ref held);

    public void StopHolding() => holding = false;

    /// <summary>Hands the held answers over (each with the value read when it was asked).</summary>
    public void Release()
    {
        StopHolding();
        gate.TrySetResult();
    }

    public void Dispose()
    {
        Release();
        cloud.HoldAnswer = null;
    }
}
