namespace Rules.Validation;

/// <summary>
/// Why a write is refused: the rule it breaks (a stable name, for the error answer and the audit log) and
/// a sentence for the developer. <see cref="Malformed"/> marks a value that is not a record of its kind at
/// all (a 400), as opposed to a record that a fair phone could not have written (a 403).
/// </summary>
public sealed record RuleViolation(string Rule, string Detail, bool Malformed = false)
{
    public override string ToString() => $"{Rule}: {Detail}";
}

/// <summary>The names of the rules a write can break.</summary>
public static class RuleNames
{
    // any record
    public const string NotWritable = "path-not-writable";
    public const string Malformed = "malformed-record";
    public const string FieldType = "field-type";
    public const string FieldLength = "field-length";
    public const string UnknownField = "unknown-field";
    public const string KeyMismatch = "key-mismatch";
    public const string NoRemoval = "removal-not-allowed";

    // users/<uid>
    public const string OtherPlayersRecord = "player-not-own";
    public const string PlayerPairId = "player-pair-id";

    // pairs/<id>
    public const string NotInPair = "pair-not-a-player";
    public const string PairSeats = "pair-seats-changed";
    public const string PairPlan = "pair-plan";
    public const string PairConsent = "pair-without-invite";
    public const string PairCreator = "pair-not-created-by-pilot";
    public const string AnswerUndone = "answer-undone";
    public const string AnswerOfPartner = "answer-of-partner";
    public const string Counters = "pair-counters";
    public const string AnswerTime = "pair-answer-time";
    public const string AnswerTooEarly = "answer-before-its-day";

    // invites/<code>
    public const string InviteCode = "invite-code";
    public const string InviteTransition = "invite-transition";
    public const string InviteActor = "invite-actor";
    public const string InviteFields = "invite-fields";
}
