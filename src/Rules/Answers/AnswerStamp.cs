namespace Rules;

/// <summary>
/// The answer-time stamp: the local time of day of the answer in whole seconds (hour × 3600 + minute × 60
/// + second). A pair's <c>answerTime</c> is the sum of the stamps of its answers.
/// </summary>
public static class AnswerStamp
{
    /// <summary>The largest stamp, one second before midnight.</summary>
    public const int Max = 86_399;

    public static int Of(DateTime local) => local.Hour * 3600 + local.Minute * 60 + local.Second;

    public static bool IsValid(long stamp) => stamp is >= 0 and <= Max;
}
