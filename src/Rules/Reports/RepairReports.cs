using System.Globalization;
using Models;

namespace Rules;

/// <summary>One line of a repair report, as it is logged: a warning or an information line.</summary>
public readonly record struct ReportLine(bool IsWarning, string Text);

/// <summary>
/// The two repair reports over the whole database: pair membership (the app's key E) and solo players
/// (key R). The app logs the lines; the backend's operator endpoint returns the same lines. They only
/// read: the solo report works out on the lists it is given what erasing would take.
/// </summary>
public static class RepairReports
{
    /// <summary>Players in more than one pair, and the co-pilots whose own record does not point at their pair.</summary>
    public static List<ReportLine> Membership(IReadOnlyList<Pair> pairs, IReadOnlyList<Player> users)
    {
        var lines = new List<ReportLine>();
        foreach (var player in users)
        {
            int count = 0;
            foreach (var pair in pairs)
                if (pair.coPilotId == player.playerId || pair.pilotId == player.playerId) count++;
            if (count >= 2) lines.Add(new(false, string.Format(CultureInfo.InvariantCulture, "{0} pairs in {1}", count, player.playerId)));
        }

        // Co-pilots of two-player pairs, by what their own record says about their pair.
        var byId = new Dictionary<string, Player>(StringComparer.Ordinal);
        foreach (var u in users) if (u.playerId != null) byId.TryAdd(u.playerId, u);
        var pairById = new Dictionary<string, Pair>(StringComparer.Ordinal);
        foreach (var p in pairs) if (p.pairId != null) pairById.TryAdd(p.pairId, p);
        int emptyPair = 0, wrongPair = 0, wrongAndSolo = 0, wrongAndOtherPair = 0;
        foreach (var pair in pairs)
        {
            if (pair.pilotId == pair.coPilotId || pair.coPilotId == null || !byId.TryGetValue(pair.coPilotId, out var coPilot)) continue;
            if (string.IsNullOrEmpty(coPilot.playerPairId)) { emptyPair++; continue; }
            if (coPilot.playerPairId == pair.pairId) continue;
            wrongPair++;
            if (pairById.TryGetValue(coPilot.playerPairId, out var other))
            {
                if (other.pilotId == other.coPilotId) wrongAndSolo++;
                else wrongAndOtherPair++;
            }
        }
        lines.Add(Count("Copilotos com dupla, porém com pair vazio: ", emptyPair));
        lines.Add(Count("Copilotos com dupla, porém com ID de pair errado: ", wrongPair));
        lines.Add(Count("Copilotos com dupla, porém com ID de pair errado e jogando Solo: ", wrongAndSolo));
        lines.Add(Count("Copilotos com dupla, porém com ID de pair errado e em Dupla errada: ", wrongAndOtherPair));
        return lines;
    }

    /// <summary>
    /// Counts pairs and solo players (points are answered questions) and names the solo pairs without
    /// points. What erasing them would take is worked out on the given lists only, which change: each such
    /// pair's first player whose record names it loses the pair id, the pair leaves the list, and so does
    /// that player's first invite. Nothing is written anywhere.
    /// </summary>
    public static List<ReportLine> Solo(List<Pair> pairs, List<Player> users, List<Invite> invites)
    {
        var lines = new List<ReportLine>();
        int soloInvites = 0, soloInvitesAccepted = 0, duos = 0, duosWithFour = 0, solos = 0, solosWithoutPoints = 0, solosWithPoints = 0;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var pair = pairs[i];
            if (pair.pilotId != pair.coPilotId)
            {
                duos++;
                if (pair.answeredQuestions == 4) duosWithFour++;
                continue;
            }
            solos++;
            if (pair.answeredQuestions != 0)
            {
                solosWithPoints++;
                continue;
            }
            solosWithoutPoints++;
            lines.Add(new(false, pair.pairId));

            var player = users.FirstOrDefault(u => u.playerPairId == pair.pairId);
            if (player == null) continue;
            player.playerPairId = "";
            pairs.RemoveAt(i);
            int invite = invites.FindIndex(v => v.pilotId == player.playerId || v.coPilotId == player.playerId);
            if (invite < 0) continue;
            soloInvites++;
            if (invites[invite].status == InviteStatus.Complete) soloInvitesAccepted++;
            invites.RemoveAt(invite);
        }
        lines.Add(Count("Invites de jogadores solo: ", soloInvites));
        lines.Add(Count("Invites de jogadores solo que foram aceitos em duplas: ", soloInvitesAccepted));
        lines.Add(Count("Número de duplas: ", duos));
        lines.Add(Count("Número de duplas que fizeram 4 pontos: ", duosWithFour));
        lines.Add(Count("Jogadores Solo: ", solos));
        lines.Add(Count("Jogadores Solo sem pontos: ", solosWithoutPoints));
        lines.Add(Count("Jogadores Solo com pontos: ", solosWithPoints));
        return lines;
    }

    static ReportLine Count(string text, int n) => new(true, text + n.ToString(CultureInfo.InvariantCulture));
}
