using Models;

/// <summary>The returning-player check of the start button (signed in and connected).</summary>
public partial class MyDatabase
{
    public void CheckUser() => new ReturningPlayerCheck(ReturningPlayerCheck.Variant.StartButton).CheckUser();

    public void CheckPair(Player userLocal, Player userDatabase) =>
        new ReturningPlayerCheck(ReturningPlayerCheck.Variant.StartButton).CheckPair(userLocal, userDatabase);
}
