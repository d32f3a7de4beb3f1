using System.Diagnostics;
using Engine;

/// <summary>
/// The loading indicator shown while the app waits on the cloud. It never stays up for ever: after
/// <see cref="LimitSeconds"/> of real time (longer than any cloud request may take) it goes away and
/// the no-connection notice says why, so a backend that answers slowly or not at all leaves the
/// player a usable screen.
/// </summary>
public sealed class Loading : Singleton<Loading>
{
    /// <summary>Real seconds: the cloud adapter gives up on a request after 15. Tests may shorten it.</summary>
    public static double LimitSeconds = 20;

    /// <summary>The indicator's object: a spinning car on a card over a dimmed screen.</summary>
    public GameObject? car;

    readonly Stopwatch shown = new();

    public void Active(bool isLoading)
    {
        car?.SetActive(isLoading);
        if (isLoading) shown.Restart();
        else shown.Reset();
    }

    protected override void Update()
    {
        if (car == null || !car.activeSelf || !shown.IsRunning || shown.Elapsed.TotalSeconds < LimitSeconds) return;
        Log.Warning($"No answer from the cloud after {LimitSeconds:0} s; the loading indicator was taken away.");
        Active(false);
        LoginSMS.Notice("header_no_connection", "body_no_connection");
    }
}
