using Engine;
using Models;
using Records;

/// <summary>
/// The two registration forms' submit rules and the creation of a new player: from the second event
/// day on with its standard solo pair, in the cloud and on the phone.
/// </summary>
public sealed class RegistrationFlow(MyDatabase db)
{
    static bool Chosen(Dropdown? d) => d != null && d.value != 0;

    public void CheckUserInfo()
    {
        if (db.loginButton == null) return;
        // A name or number of spaces only is no name: it would show as a blank row in the ranking.
        db.loginButton.interactable = !string.IsNullOrWhiteSpace(db.nameInputField?.text) && !string.IsNullOrWhiteSpace(db.registrationInputField?.text)
            && Chosen(db.divisionDropdown) && Chosen(db.unitDropdown);
    }

    public void CheckAppleUserInfo()
    {
        if (db.appleLoginButton == null) return;
        db.appleLoginButton.interactable = !string.IsNullOrWhiteSpace(db.appleNameInputField?.text)
            && Chosen(db.appleDivisionDropdown) && Chosen(db.appleUnitDropdown);
    }

    /// <summary>Creates the player (and, from the second event day, its solo pair) in the cloud and on the phone.</summary>
    public void writeNewUser(string userID, string name, string registration, string division, string unit)
    {
        name = name.Trim();
        registration = registration.Trim();
        var player = new Player(userID, name, unit, division, registration, "");
        db.user = player;
        var userJson = RecordJson.ToCompact(player);
        if (EventKit.Days.IsSoloPlayDate(Device.Now))
        {
            var soloPair = SoloPairs.Build(player);
            db.pair = soloPair;
            var pairJson = RecordJson.ToCompact(soloPair);
            db.partner = player;
            // Taken before the pair id is set: the partner copy of a solo player carries none.
            StoredSettings.SetString(SettingsKeys.Partner, userJson);
            MyDatabase.Fire(CloudPlatform.Reference(DbPaths.Pair(soloPair.pairId)).SetRawJsonValueAsync(pairJson), "pairs/" + soloPair.pairId);
            player.playerPairId = soloPair.pairId;
            userJson = RecordJson.ToCompact(player);
            db.Save(player, soloPair);
        }
        else db.Save(player, null);
        MyDatabase.Fire(CloudPlatform.Reference(DbPaths.User(userID)).SetRawJsonValueAsync(userJson), "users/" + userID);
        db.Load();
    }
}
