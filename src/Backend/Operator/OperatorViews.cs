/*
 * Builds what an operator reads about the event from a snapshot of its records and the list of
 * sign-ins. Players joins sign-ins, user records and pairs by id into one row shape, and
 * PlayersCsv turns such rows into cells that line up with PlayersCsvHeader. Stats works apart from
 * the rows and counts straight from the snapshot. Nothing is kept between calls, so each result
 * reflects only the arguments passed in.
 */
using Backend.Auth;
using Models;
using Records;
using Rules;

namespace Backend.Operator;

/// <summary>One player as the operator sees them: sign-in, registration, pair and progress.</summary>
public sealed record PlayerRow(string UserId, string PhoneNumber, int OpenSessions, DateTimeOffset? LatestSignIn, bool Registered,
    string Name, string Registry, string Unit, string Division, string PairId, string PairName, string Role, int Answered, int Correct);

public static class OperatorViews
{
    /// <summary>Everyone who signed in, and anyone with a record but no sign-in here (records from an earlier set-up).</summary>
    public static List<PlayerRow> Players(EventSnapshot s, IReadOnlyList<SignedInPlayer> signedIn)
    {
        var byId = s.UsersById();
        var pairs = new Dictionary<string, Pair>(StringComparer.Ordinal);
        // A pair without an id can't be looked up and is skipped; when two share an id, the first
        // one stays.
        foreach (var p in s.Pairs) if (!string.IsNullOrEmpty(p.pairId)) pairs.TryAdd(p.pairId, p);
        var rows = new List<PlayerRow>();
        PlayerRow Row(string uid, string phone, int sessions, DateTimeOffset? latest)
        {
            byId.TryGetValue(uid, out var u);
            // Stays null when the user has no record, no pair id, or an id that matches no pair
            // here. In that last case the row still shows the pair id, with an empty pair name and
            // zero counts.
            Pair? pair = u != null && !string.IsNullOrEmpty(u.playerPairId) && pairs.TryGetValue(u.playerPairId, out var pp) ? pp : null;
            // Solo is tested first, because a pair with the same id in both seats would otherwise
            // come out as "pilot". A user whom the pair names in neither seat gets an empty role.
            string role = pair == null ? "" : pair.pilotId == pair.coPilotId ? "solo" : pair.pilotId == uid ? "pilot" : pair.coPilotId == uid ? "coPilot" : "";
            return new PlayerRow(uid, phone, sessions, latest, u != null, u?.playerName ?? "", u?.playerRegistry ?? "", u?.playerUnit ?? "",
                u?.playerDivision ?? "", u?.playerPairId ?? "", pair?.pairName ?? "", role, pair?.answeredQuestions ?? 0, pair?.correctQuestions ?? 0);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in signedIn)
        {
            seen.Add(p.UserId);
            rows.Add(Row(p.UserId, p.PhoneNumber, p.OpenSessions, p.LatestSignIn));
        }
        // Add returns false for an id already listed, so this appends only users without a
        // sign-in, once each, after the signed-in ones.
        foreach (var u in s.Users)
            if (u.playerId != null && seen.Add(u.playerId)) rows.Add(Row(u.playerId, "", 0, null));
        return rows;
    }

    /// <summary>
    /// The order must match the cells in PlayersCsv, as nothing but position ties a name to its
    /// value.
    /// </summary>
    public static readonly string[] PlayersCsvHeader = ["userId", "phoneNumber", "openSessions", "latestSignIn", "registered", "name", "registry", "unit", "division", "pairId", "pairName", "role", "answered", "correct"];

    public static IEnumerable<object?[]> PlayersCsv(IEnumerable<PlayerRow> rows) => rows.Select(r => new object?[]
    {
        r.UserId, r.PhoneNumber, r.OpenSessions, r.LatestSignIn?.ToString("O"), r.Registered ? "yes" : "no", r.Name, r.Registry, r.Unit,
        r.Division, r.PairId, r.PairName, r.Role, r.Answered, r.Correct,
    });

    /// <summary>Counts of the event: players, pairs, invites by state, and the answers per event day and board.</summary>
    public static object Stats(EventSnapshot s, IReadOnlyList<SignedInPlayer> signedIn)
    {
        int days = EventCalendar.Standard.Days;
        var perDay = new int[days, QuestionPlan.BoardCount];
        int total = 0;
        foreach (var pair in s.Pairs)
            foreach (var q in (pair.pilotQuestions ?? []).Concat(pair.coPilotQuestions ?? []))
            {
                if (q == null || !q.isAnswered) continue;
                total++;
                int day = QuestionPlan.EventDayOf(q.questionId);
                // Days count from 1 and boards from 0, so day 1 on board 0 lands in perDay[0, 0].
                // An answer outside the grid is left out here but is already in total, which can
                // therefore exceed the sum of the days.
                if (day >= 1 && day <= days && q.boardNumber >= 0 && q.boardNumber < QuestionPlan.BoardCount) perDay[day - 1, q.boardNumber]++;
            }
        return new
        {
            players = new
            {
                signedUp = signedIn.Count,
                signedInNow = signedIn.Count(p => p.OpenSessions > 0),
                registered = s.Users.Count,
                withPair = s.Users.Count(u => !string.IsNullOrEmpty(u.playerPairId)),
            },
            pairs = s.Pairs.Count(RankingOrder.IsRanked),
            soloPairs = s.Pairs.Count(p => !RankingOrder.IsRanked(p)),
            invites = Enum.GetValues<InviteStatus>().ToDictionary(v => v.ToString(), v => s.Invites.Count(i => i.Invite.status == v)),
            answers = new
            {
                total,
                perDay = Enumerable.Range(1, days).Select(d => new
                {
                    day = d,
                    date = EventCalendar.Standard.DateOf(d).ToString("yyyy-MM-dd"),
                    total = Enumerable.Range(0, QuestionPlan.BoardCount).Sum(b => perDay[d - 1, b]),
                    perBoard = Enumerable.Range(0, QuestionPlan.BoardCount).Select(b => perDay[d - 1, b]).ToArray(),
                }).ToArray(),
                // Answers kept on phones until they can be sent are not seen by the server until they arrive.
                pendingOnPhones = (int?)null,
            },
            unreadableRecords = s.Unreadable,
        };
    }
}
