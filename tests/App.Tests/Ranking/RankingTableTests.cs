using System.Text.Json;
using Cloud;
using Models;
using Records;

namespace App.Tests;

/// <summary>The ranking's compact table of a read gives what the record reader and the ranking order give for the same tree.</summary>
public class RankingTableTests
{
    // Keys out of order, lists kept as index-keyed objects, members of the wrong type, a whole number written
    // as 3.0, a solo pair, a child that is not a record, a text with half a surrogate pair, a player without a
    // pair, a player id given twice, a question list under a key that is not an index.
    const string Tree = """
    {"pairs":{
      "b":{"pairId":"b","pilotId":"b1","coPilotId":"b2","pairName":"Bravo","answeredQuestions":3,"correctQuestions":2,"answerTime":300,
           "pilotQuestions":{"1":{"questionId":4,"isCorrect":true},"0":{"questionId":1,"isCorrect":true}},"coPilotQuestions":[{"isCorrect":false},7,null]},
      "a":{"pairId":"a","pilotId":"a1","coPilotId":"a2","pairName":5,"answeredQuestions":3.0,"correctQuestions":2,"answerTime":300,
           "pilotQuestions":{"x":{"isCorrect":true}},"coPilotQuestions":[{"isCorrect":true},{"isCorrect":"yes"}]},
      "10":{"pairId":"10","pilotId":"t1","coPilotId":"t2","pairName":"Ten","answeredQuestions":5,"correctQuestions":1,"answerTime":9.5},
      "2":{"pairId":"2","pilotId":"d1","coPilotId":"d2","pairName":"Dois","answeredQuestions":5,"correctQuestions":4,"answerTime":10},
      "solo":{"pairId":"solo","pilotId":"s","coPilotId":"s","answeredQuestions":12},
      "junk":"not a pair",
      "bad":{"pairId":"bad","pilotId":"x1","coPilotId":"x2","pairName":"\ud800"}
    },
    "users":{
      "b1":{"playerId":"b1","playerPairId":"b","playerName":"Bia","playerUnit":"Lima","playerDivision":"Comercial","playerRegistry":"11"},
      "a1":{"playerId":"a1","playerPairId":"a","playerName":"Ana"},
      "a2":{"playerId":"a2","playerPairId":"","playerName":"Sem Dupla"},
      "a3":{"playerId":"b1","playerPairId":"a","playerName":"Outra Bia"},
      "d1":{"playerId":"d1","playerPairId":"2","playerName":"Davi","playerUnit":7}
    }}
    """;

    [Fact]
    public void The_table_reads_every_record_as_the_record_reader_and_ranks_them_as_the_ranking_order()
    {
        using var doc = JsonDocument.Parse(Tree);
        var table = RankingTable.Read(doc.RootElement);

        var expectedPairs = Records<Pair>(doc.RootElement, "pairs").Where(Rules.RankingOrder.IsRanked).ToList();
        var ranked = Rules.RankingOrder.Rank(expectedPairs);
        Assert.Equal(new[] { "2", "10", "a", "b" }, ranked.Select(p => p.pairId)); // a and b tie: key order
        Assert.Equal(expectedPairs.Count, table.PairCount);
        var got = new List<(string, string, int, int, int, int, int)>();
        foreach (var i in table.Ranked)
        {
            var row = table.Pair(i);
            got.Add((table.String(row.PairId), table.String(row.PairName), row.AnsweredQuestions, row.CorrectQuestions, row.AnswerTime, row.PilotCorrect, row.CoPilotCorrect));
        }
        Assert.Equal(ranked.Select(p => (p.pairId, p.pairName, p.answeredQuestions, p.correctQuestions, p.answerTime,
            p.pilotQuestions.Count(q => q.isCorrect), p.coPilotQuestions.Count(q => q.isCorrect))), got);
        Assert.Equal(("a", "", 3, 2, 300, 0, 1), got[2]);
        Assert.Equal(("b", "Bravo", 3, 2, 300, 2, 0), got[3]);
        Assert.Equal(0, got[1].Item5); // a fractional time is no time

        var expectedPlayers = Records<Player>(doc.RootElement, "users").Where(p => p.playerPairId != "").ToList();
        Assert.Equal(expectedPlayers.Select(Fields), Enumerable.Range(0, table.PlayerCount).Select(i => Fields(table.PlayerRecord(i))));
        // A player id given twice: the first record (in key order) is the one found.
        int bia = Enumerable.Range(0, table.PlayerCount).Single(i => table.String(table.Player(i).PlayerName) == "Bia");
        Assert.Equal("Outra Bia", table.PlayerRecord(table.FindPlayer(table.Player(bia).PlayerId)).playerName);
        Assert.Equal("Ana", table.PlayerRecord(table.FindPlayer(table.Player(0).PlayerId)).playerName);
        Assert.Equal(4, expectedPlayers.Count);
    }

    static (string, string, string, string, string, string) Fields(Player p) =>
        (p.playerId, p.playerPairId, p.playerName, p.playerUnit, p.playerDivision, p.playerRegistry);

    /// <summary>The node's children in key order through the record reader, leaving out what it refuses.</summary>
    static List<T> Records<T>(JsonElement root, string node) where T : class
    {
        var list = new List<T>();
        foreach (var child in root.GetProperty(node).EnumerateObject().OrderBy(c => c.Name, KeyComparer.Instance))
        {
            try { list.Add(RecordJson.FromElement<T>(child.Value)); }
            catch (FormatException) { }
        }
        return list;
    }
}
