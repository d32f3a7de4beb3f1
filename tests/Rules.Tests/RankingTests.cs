/*
 * Checks the order in which pairs are ranked and the filter by unit and division. The order cases
 * build pairs through P, which overwrites the counters of a newly planned pair, and pass them to
 * RankingOrder. The filter cases build players through Pl and put them straight to RankingFilter,
 * so neither group needs stored data.
 */
using Models;
using Records;

namespace Rules.Tests;

public class RankingTests
{
    static Pair P(string id, int answered, int correct, int time, bool solo = false)
    {
        // Equal pilot and co-pilot ids are what make a pair solo; otherwise P("a", ...) gets the
        // ids pa and ca.
        var p = QuestionPlan.NewPair(id, "p" + id, solo ? "p" + id : "c" + id, id);
        (p.answeredQuestions, p.correctQuestions, p.answerTime) = (answered, correct, time);
        return p;
    }

    [Fact]
    public void More_answers_then_more_right_then_less_time_and_ties_keep_their_order()
    {
        var pairs = new[]
        {
            P("a", 5, 5, 900), P("b", 6, 1, 999_999), P("c", 5, 5, 100), P("d", 5, 4, 0),
            P("e", 5, 5, 900), P("f", 12, 12, 50, solo: true),
        };
        // Six answers put b first despite one right answer. Then c, a and e tie on 5 and 5: c wins
        // with time 100, and a stays ahead of e as in the input. With 4 right, d gains nothing
        // from its time of 0. Rank leaves out the solo pair f, which Sort keeps.
        Assert.Equal(["b", "c", "a", "e", "d"], RankingOrder.Rank(pairs).Select(p => p.pairId));
        Assert.Equal(["f", "b", "c", "a", "e", "d"], RankingOrder.Sort(pairs).Select(p => p.pairId));
    }

    [Theory]
    [InlineData(6, 0, 0, 5, 5, 0, -1)]
    [InlineData(5, 4, 0, 5, 5, 0, 1)]
    [InlineData(5, 5, 10, 5, 5, 20, -1)]
    [InlineData(5, 5, 10, 5, 5, 10, 0)]
    public void The_comparer_agrees_with_the_order(int a1, int c1, int t1, int a2, int c2, int t2, int sign)
    {
        var a = P("a", a1, c1, t1);
        var b = P("b", a2, c2, t2);
        Assert.Equal(sign, Math.Sign(RankingOrder.Compare(a, b)));
        Assert.Equal(-sign, Math.Sign(RankingOrder.Compare(b, a)));
        // The expected winner a is passed in second place, so it has to be moved to come first.
        if (sign != 0) Assert.Equal(sign < 0 ? "a" : "b", RankingOrder.Sort([b, a]).First().pairId);
    }

    static Player Pl(string unit, string division, string pair = "-p") => new("id", "n", unit, division, "1", pair);

    [Theory]
    // pilot unit, pilot division, co-pilot unit, co-pilot division, filter unit, filter division, passes
    [InlineData("SP", "Ops", "RJ", "Log", null, null, true)]
    [InlineData("SP", "Ops", "RJ", "Log", "RJ", null, true)]
    [InlineData("SP", "Ops", "RJ", "Log", null, "Ops", true)]
    [InlineData("SP", "Ops", "RJ", "Log", "SP", "Log", true)]   // one player's unit, the other's division
    [InlineData("SP", "Ops", "RJ", "Log", "BA", null, false)]
    [InlineData("SP", "Ops", "RJ", "Log", "SP", "Adm", false)]
    public void The_filter_wants_the_unit_and_the_division_among_the_two_players(string pu, string pd, string cu, string cd, string? unit, string? division, bool passes) =>
        Assert.Equal(passes, RankingFilter.Passes(Pl(pu, pd), Pl(cu, cd), unit, division));

    [Fact]
    public void A_pair_without_both_records_fails_every_filter_but_none()
    {
        // The one player present matches the filter, yet the missing partner alone makes the pair
        // fail.
        Assert.False(RankingFilter.Passes(Pl("SP", "Ops"), null, "SP", null));
        Assert.False(RankingFilter.Passes(null, Pl("SP", "Ops"), null, "Ops"));
        Assert.True(RankingFilter.Passes(null, null, null, null));
    }

    [Fact]
    public void A_player_counts_for_a_pair_only_while_naming_it()
    {
        Assert.True(RankingFilter.IsMember(Pl("SP", "Ops", "-p"), "-p"));
        Assert.False(RankingFilter.IsMember(Pl("SP", "Ops", "-other"), "-p"));
        Assert.False(RankingFilter.IsMember(null, "-p"));
    }
}
