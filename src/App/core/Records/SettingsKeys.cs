namespace Records;

/// <summary>Every key the app keeps in the stored settings on the phone.</summary>
public static class SettingsKeys
{
    /// <summary>Integer 0 or 1: the last known remote "isWeek" flag.</summary>
    public const string IsWeek = "isWeek";
    /// <summary>Integer: 0 Portuguese, 1 Spanish.</summary>
    public const string LanguageSelected = "languageSelected";
    /// <summary>Text: the signed-in player, indented JSON.</summary>
    public const string User = "user";
    /// <summary>Text: the player's pair, indented JSON, or empty when the last save had none.</summary>
    public const string Pair = "pair";
    /// <summary>Text: the partner's player record, compact or as read from the database.</summary>
    public const string Partner = "partner";
    /// <summary>Integer 1, read for presence only.</summary>
    public const string AcceptTerms = "acceptTerms";
    /// <summary>Integer 1, read for presence only.</summary>
    public const string SeeTutorial = "seeTutorial";
    /// <summary>Integer 1, read for presence only.</summary>
    public const string OpenCam = "openCam";
    /// <summary>Integer 0 to 3: the last track-complete message shown.</summary>
    public const string FlagPopup = "FlagPopup";
    /// <summary>Integer seconds: answer-time stamps not yet added to the pair.</summary>
    public const string AccumulatedAnswerTime = "accumulatedAnswerTime";
    /// <summary>Text "id:stamp,…": the answers made on this phone that no cloud write has carried yet.</summary>
    public const string PendingAnswers = "pendingAnswers";
    /// <summary>Text: the id of the organiser's announcement the player put away, so a reload does not bring it back.</summary>
    public const string DismissedAnnouncement = "dismissedAnnouncement";

    public static readonly IReadOnlyList<string> All =
    [
        IsWeek, LanguageSelected, User, Pair, Partner, AcceptTerms, SeeTutorial, OpenCam, FlagPopup, AccumulatedAnswerTime, PendingAnswers, DismissedAnnouncement,
    ];
}
