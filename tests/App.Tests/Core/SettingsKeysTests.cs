/*
 * Pins the names and order of SettingsKeys.All, so adding, renaming or moving a stored key fails
 * here until the list is updated.
 */
using Records;

namespace App.Tests;

public class SettingsKeysTests
{
    [Fact]
    public void Settings_keys_list_every_stored_key_once()
    {
        Assert.Equal(
            ["isWeek", "languageSelected", "user", "pair", "partner", "acceptTerms", "seeTutorial", "openCam", "FlagPopup", "accumulatedAnswerTime", "pendingAnswers", "dismissedAnnouncement"],
            SettingsKeys.All);
        Assert.Equal(SettingsKeys.All.Count, SettingsKeys.All.Distinct().Count());
    }
}
