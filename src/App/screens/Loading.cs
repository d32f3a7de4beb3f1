using Engine;

/// <summary>The loading indicator shown while the app waits on the cloud.</summary>
public sealed class Loading : Singleton<Loading>
{
    /// <summary>The indicator's object: a spinning car on a card over a dimmed screen.</summary>
    public GameObject? car;

    public void Active(bool isLoading) => car?.SetActive(isLoading);
}
