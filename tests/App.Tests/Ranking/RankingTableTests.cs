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
    // pair, a player id given twice, a question list under a key that is not an index, members given twice (the
    // last counts, also over a text with half a surrogate pair), a member name written with an escape.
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
      "bad":{"pairId":"bad","pilotId":"x1","coPilotId":"x2","pairName":"\ud800"},
      "e":{"pairId":"e","pilotId":"e1","coPilotId":"e2","pairName":"\ud800","pairName":"Eco","answeredQuestions":9,"answeredQuestions":1,
           "pilot\u0051uestions":[{"isCorrect":true,"isCorrect":false},{"isCorrect":false,"isCorrect":true},{"is\u0043orrect":true}]}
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
        var table = RankingTable.Read(System.Text.Encoding.UTF8.GetBytes(Tree));

        var expectedPairs = Records<Pair>(doc.RootElement, "pairs").Where(Rules.RankingOrder.IsRanked).ToList();
        var ranked = Rules.RankingOrder.Rank(expectedPairs);
        Assert.Equal(new[] { "2", "10", "a", "b", "e" }, ranked.Select(p => p.pairId)); // a and b tie: key order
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
        Assert.Equal(("e", "Eco", 1, 0, 0, 2, 0), got[4]);

        var expectedPlayers = Records<Player>(doc.RootElement, "users").Where(p => p.playerPairId != "").ToList();
        Assert.Equal(expectedPlayers.Select(Fields), Enumerable.Range(0, table.PlayerCount).Select(i => Fields(table.PlayerRecord(i))));
        // A player id given twice: the first record (in key order) is the one found.
        int bia = Enumerable.Range(0, table.PlayerCount).Single(i => table.String(table.Player(i).PlayerName) == "Bia");
        Assert.Equal("Outra Bia", table.PlayerRecord(table.FindPlayer(table.Player(bia).PlayerId)).playerName);
        Assert.Equal("Ana", table.PlayerRecord(table.FindPlayer(table.Player(0).PlayerId)).playerName);
        Assert.Equal(4, expectedPlayers.Count);
    }

    [Fact]
    public void Children_given_as_an_array_are_read_in_index_order_and_malformed_text_is_refused()
    {
        const string tree = """
        {"users":[null,{"playerId":"p1","playerPairId":"1","playerName":"Um"},{"playerId":"p2","playerPairId":"1","playerName":"Dois"}],
         "pairs":[null,{"pairId":"1","pilotId":"p1","coPilotId":"p2","answeredQuestions":2},{"pairId":"2","pilotId":"q1","coPilotId":"q2","answeredQuestions":2}],
         "invites":{"x":{"code":"ABCD"}}}
        """;
        var table = RankingTable.Read(System.Text.Encoding.UTF8.GetBytes(tree));
        Assert.Equal(["1", "2"], table.Ranked.ToArray().Select(i => table.String(table.Pair(i).PairId)));
        Assert.Equal("Um", table.PlayerRecord(table.PilotOf(0)).playerName);
        Assert.Equal("Dois", table.PlayerRecord(table.CoPilotOf(0)).playerName);
        Assert.Equal(-1, table.PilotOf(1));

        foreach (var bad in new[] { "", "{\"pairs\":{\"a\":{}}", "{} {}", "{\"pairs\":{\"a\":{\"pairId\":\"a\",}}}", "[1,2" })
            Assert.ThrowsAny<JsonException>(() => RankingTable.Read(System.Text.Encoding.UTF8.GetBytes(bad)));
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
