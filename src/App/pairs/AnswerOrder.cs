/// <summary>
/// Orders the answers of reads that overlap against what the phone learnt since they were asked. Each
/// read takes a turn when it is asked; a newer read, or a newer state the phone learnt by itself (the
/// player's own step, a change it heard of, what it already holds), makes every answer still on its
/// way outdated: it was read before, and would show an older state over a newer one when it lands. The
/// cloud's answers come in any order (over the network, a request made earlier may be answered later),
/// so an answer is used only while its turn is current. Main loop only.
/// </summary>
public sealed class AnswerOrder
{
    int asked;
    // Answers of turns up to this one are older than what the phone knows.
    int outdatedUpTo;

    /// <summary>A new read: its turn; the answers still on their way become outdated.</summary>
    public int Ask()
    {
        outdatedUpTo = asked;
        return ++asked;
    }

    /// <summary>The phone learnt a newer state without a read: every answer on its way is outdated.</summary>
    public void Overtake() => outdatedUpTo = asked;

    public bool IsCurrent(int turn) => turn > outdatedUpTo;

    /// <summary>No read was asked after this one (an outdated latest read was overtaken by the phone itself).</summary>
    public bool IsLatest(int turn) => turn == asked;
}
