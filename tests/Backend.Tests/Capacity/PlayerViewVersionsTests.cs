using Backend.Tree;
using Cloud.Tree;

namespace Backend.Tests;

/// <summary>
/// The players' view of "users" (no other player's registry number) is made for each new version from
/// the one before, redoing only the records that changed: after any sequence of writes it must be what
/// a view made from nothing would be.
/// </summary>
public sealed class PlayerViewVersionsTests
{
    static string Record(string id, string name, string? registry) =>
        $"{{\"playerId\":\"{id}\",\"playerName\":\"{name}\"{(registry == null ? "" : $",\"playerRegistry\":\"{registry}\"")}}}";

    [Fact]
    public void Each_version_of_users_is_served_without_registry_numbers_whatever_changed_before_it()
    {
        // Many records, so a change touches one of many; every record starts with a registry number.
        var records = Enumerable.Range(0, 300).ToDictionary(i => $"u{i:D3}", i => Record($"u{i:D3}", $"Jogador {i}", $"{100000 + i}"));
        Node users = Node.Parse("{" + string.Join(",", records.Select(r => $"\"{r.Key}\":{r.Value}")) + "}")!;
        var steps = new (string Key, string? Json)[]
        {
            ("u007", Record("u007", "Renamed", "999")),  // a record changed
            ("u300", Record("u300", "New", "555")),      // a record added
            ("u001", null),                              // a record removed
            ("u002", Record("u002", "No number", null)), // a record left without its number
            ("u000", Record("u000", "Again", "1")),      // the first key changed
        };
        foreach (var (key, json) in steps.Prepend(("", "")))
        {
            if (key.Length > 0)
            {
                users = Node.SetAt(users, [key], json == null ? null : Node.Parse(json))!;
                if (json == null) records.Remove(key);
                else records[key] = json;
            }
            var served = PlayerView.Of(["users"], users, "someone-else")!;
            var expected = Node.Parse("{" + string.Join(",", records.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r =>
                $"\"{r.Key}\":{System.Text.RegularExpressions.Regex.Replace(r.Value, ",\"playerRegistry\":\"[^\"]*\"", "")}")) + "}")!;
            Assert.Equal(expected.Json, served.Json);
            Assert.Equal(NodeETag.Of(expected), PlayerView.TagOf(["users"], users, served, "someone-else"));
        }
    }
}
