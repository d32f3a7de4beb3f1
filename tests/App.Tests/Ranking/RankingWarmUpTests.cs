namespace App.Tests;

/// <summary>The start-up warm-up of the ranking's code reads its own tree and compiles every method it names without a failure.</summary>
public class RankingWarmUpTests
{
    [Fact]
    public void The_warm_up_reads_its_tree_as_one_ranked_pair_and_compiles_the_ranking_code()
    {
        // Throws if the tiny tree no longer reads as one ranked pair, or if a method cannot be prepared.
        int compiled = RankingWarmUp.Run();
        // Every method of the list build, the rows and the table, at the least.
        Assert.True(compiled > typeof(RankingManager).GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public).Length, $"{compiled} methods compiled");
    }
}
