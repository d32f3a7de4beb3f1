/*
 * Compares one snapshot of the database with what a load run kept in memory, and reports
 * differences instead of stopping at the first. Run parses the users and pairs into dictionaries
 * under their tree keys, then goes over the pairs, the acknowledged answers and the phones in
 * turn. Those passes look records up in the dictionaries, so the parsing has to come first.
 * Findings go into a single Result, whose Passed is true only while no problem has been added.
 */
using Cloud;
using Models;
using Records;

/// <summary>
/// The consistency check of a load run, on the whole tree read back at the end: every acknowledged
/// answer is there, every pair is consistent with its players and its marks, every phone's pair exists.
/// </summary>
public static class LoadCheck
{
    public sealed class Result
    {
        /// <summary>
        /// Holds at most 21 entries: 20 problems and the closing notice. Passed depends on this
        /// list alone, not on the counters below.
        /// </summary>
        public readonly List<string> Problems = [];
        public int PairsChecked, PlayersChecked, AnswersChecked, InvitesChecked;
        public bool Passed => Problems.Count == 0;

        public void Fail(string problem)
        {
            // The first few in full; the rest only counted, so a broken run stays readable.
            if (Problems.Count < 20) Problems.Add(problem);
            else if (Problems.Count == 20) Problems.Add("… more problems not listed");
        }
    }

    /// <summary>
    /// ownPairsOnly narrows only the pass over the pairs; acknowledged answers and phones are
    /// checked in full either way.
    /// </summary>
    public static Result Run(DataSnapshot root, IReadOnlyList<LoadPhone> phones, LoadRun run, int expectedAnswersPerPair = 12, bool ownPairsOnly = false)
    {
        var own = phones.Select(p => p.Uid).ToHashSet(StringComparer.Ordinal);
        var r = new Result();
        var users = new Dictionary<string, Player>(StringComparer.Ordinal);
        foreach (var u in root.Child("users").Children)
        {
            // An unreadable user stays out of the dictionary, so a pair or phone that refers to it
            // is reported again as lacking its record.
            if (!RecordJson.TryParse<Player>(u.GetRawJsonValue(), out var p, out var error)) { r.Fail($"users/{u.Key}: unreadable ({error})"); continue; }
            if (p.playerId != u.Key) r.Fail($"users/{u.Key}: playerId is \"{p.playerId}\"");
            // Filed under the tree key, not playerId, so a record with a wrong playerId can still
            // be found by the later passes.
            users[u.Key!] = p;
        }
        var pairs = new Dictionary<string, Pair>(StringComparer.Ordinal);
        foreach (var c in root.Child("pairs").Children)
        {
            if (!RecordJson.TryParse<Pair>(c.GetRawJsonValue(), out var p, out var error)) { r.Fail($"pairs/{c.Key}: unreadable ({error})"); continue; }
            pairs[c.Key!] = p;
        }
        r.PlayersChecked = users.Count;

        // Every pair: its key, its players' pair ids, the standard plan, counters equal to the marks, the time sum.
        foreach (var (key, p) in pairs)
        {
            // One player from this run is enough to keep the pair. The skip comes before the
            // count, so PairsChecked covers only pairs really examined.
            if (ownPairsOnly && !own.Contains(p.pilotId) && !own.Contains(p.coPilotId)) continue;
            r.PairsChecked++;
            if (p.pairId != key) r.Fail($"pairs/{key}: pairId is \"{p.pairId}\"");
            // A solo pair has the same uid in both seats; Distinct keeps its player from being
            // checked and reported twice.
            foreach (var uid in new[] { p.pilotId, p.coPilotId }.Distinct())
            {
                if (!users.TryGetValue(uid, out var player)) r.Fail($"pairs/{key}: player {uid} has no record under users");
                else if (player.playerPairId != key) r.Fail($"pairs/{key}: users/{uid}/playerPairId is \"{player.playerPairId}\"");
            }
            if (!QuestionPlan.FollowsPlan(PairRole.Pilot, p.pilotQuestions) || !QuestionPlan.FollowsPlan(PairRole.CoPilot, p.coPilotQuestions))
                r.Fail($"pairs/{key}: the question plan differs from the standard one");
            int answered = Rules.AnswerMerge.Answered(p), correct = Rules.AnswerMerge.Correct(p);
            if (p.answeredQuestions != answered) r.Fail($"pairs/{key}: answeredQuestions {p.answeredQuestions} but {answered} marks");
            if (p.correctQuestions != correct) r.Fail($"pairs/{key}: correctQuestions {p.correctQuestions} but {correct} right marks");
            // The match is exact: with 12 expected, both 11 and 13 fail.
            if (answered != expectedAnswersPerPair) r.Fail($"pairs/{key}: {answered} of {expectedAnswersPerPair} questions answered");
            // A pair without an entry in StampSums counts as 0, so its answerTime must be 0 too.
            var stamps = run.StampSums.TryGetValue(key, out var sum) ? sum : 0;
            if (p.answerTime != stamps) r.Fail($"pairs/{key}: answerTime {p.answerTime} but the answers' stamps add up to {stamps}");
        }

        // Every acknowledged answer is in the tree, with the mark that was written.
        foreach (var a in run.Acked)
        {
            r.AnswersChecked++;
            if (!pairs.TryGetValue(a.PairId, out var p)) { r.Fail($"acknowledged answer to question {a.QuestionId}: pairs/{a.PairId} is missing"); continue; }
            var entry = (a.PilotList ? p.pilotQuestions : p.coPilotQuestions).FirstOrDefault(q => q.questionId == a.QuestionId);
            // The pattern is false for null, so isCorrect is read only from an entry that exists
            // and is answered. An answer acknowledged as right but stored as answered and wrong
            // gives "marked with the other result".
            if (entry is not { isAnswered: true } || entry.isCorrect != a.IsCorrect)
                r.Fail($"pairs/{a.PairId}: acknowledged answer to question {a.QuestionId} is {(entry == null ? "missing" : entry.isAnswered ? "marked with the other result" : "not marked")}");
        }

        // Every phone: its record, its pair, and for a two-player pair the invite that formed it.
        foreach (var phone in phones)
        {
            if (!users.TryGetValue(phone.Uid, out var me)) { r.Fail($"phone {phone.Index}: users/{phone.Uid} is missing"); continue; }
            // A pair that could not be parsed also ends up here as "no pair", since it never
            // entered the dictionary.
            if (me.playerPairId.Length == 0 || !pairs.TryGetValue(me.playerPairId, out var p)) { r.Fail($"phone {phone.Index}: no pair"); continue; }
            bool solo = phone.Role == Role.Solo;
            // Fails in both directions: a Solo phone whose pair has two different ids, and a phone
            // of another role whose pair has one id twice.
            if (solo != (p.pilotId == p.coPilotId)) r.Fail($"phone {phone.Index}: pairs/{p.pairId} is {(solo ? "not " : "")}a solo pair");
            // Only the pilot's phone leads to this check, so the co-pilot's phone does not count
            // the same invite again.
            if (phone.Role == Role.Pilot && phone.Invite is { } inv)
            {
                r.InvitesChecked++;
                var stored = RecordJson.Parse<Invite>(root.Child("invites").Child(inv.code).GetRawJsonValue());
                if (stored == null) r.Fail($"invites/{inv.code}: missing");
                else if (stored.status != InviteStatus.Complete || stored.pilotId != p.pilotId || stored.coPilotId != p.coPilotId)
                    r.Fail($"invites/{inv.code}: {stored.status} with pilot {stored.pilotId} and co-pilot {stored.coPilotId}, pair has {p.pilotId} and {p.coPilotId}");
            }
        }
        return r;
    }

}
