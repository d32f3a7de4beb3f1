using System.Collections;
using Engine;

/// <summary>
/// Clearing the stored data: asked first, then every stored setting goes and the app starts over.
/// Answers that have not reached the cloud yet are sent first; when they cannot be sent, the player
/// is asked once more, since wiping would lose them.
/// </summary>
public sealed class DataWipe(MyDatabase db)
{
    /// <summary>Real seconds the waiting answers get to reach the cloud before the player is asked.</summary>
    public const double SendSeconds = 20;

    public void ClearData()
    {
        var loc = LocalizationManager.Instance;
        GenericPopup.Instance.Setup(loc.GetLocalizedValue("attention"), loc.GetLocalizedValue("body_clear_data"), true,
            () =>
            {
                GenericPopup.Instance.ClosePopup();
                if (!AnswerOutbox.Instance.HasWaiting) WipeAndRestart();
                else if (Device.IsOnline) db.StartCoroutine(SendThenWipe());
                else AskToLoseWaitingAnswers();
            },
            () => GenericPopup.Instance.ClosePopup(),
            loc.GetLocalizedValue("yes"), loc.GetLocalizedValue("no"));
    }

    IEnumerator SendThenWipe()
    {
        var outbox = AnswerOutbox.Instance;
        Loading.Instance.Active(true);
        outbox.Send(showLoading: false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (outbox.HasWaiting && clock.Elapsed.TotalSeconds < SendSeconds)
        {
            if (!outbox.IsSending && Device.IsOnline) outbox.Send(showLoading: false);
            yield return new WaitForSeconds(0.2f);
        }
        Loading.Instance.Active(false);
        if (outbox.HasWaiting) AskToLoseWaitingAnswers();
        else WipeAndRestart();
    }

    static void AskToLoseWaitingAnswers()
    {
        var loc = LocalizationManager.Instance;
        GenericPopup.Instance.Setup(loc.GetLocalizedValue("attention"), loc.GetLocalizedValue("body_clear_data_waiting"), true,
            WipeAndRestart,
            () => GenericPopup.Instance.ClosePopup(),
            loc.GetLocalizedValue("yes"), loc.GetLocalizedValue("no"));
    }

    static void WipeAndRestart()
    {
        StoredSettings.DeleteAll();
        Device.ReloadScene();
    }
}
