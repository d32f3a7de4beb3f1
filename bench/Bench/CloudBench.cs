/*
 * Times an embedded JSON tree at the size of a full event and sets its write rates beside those of
 * plain SQLite. Run makes a temporary folder and removes it afterwards; RunIn does the work in
 * stages that share one stopwatch and one list of rows. The stages depend on their order: the tree
 * is filled, read and partly rewritten, then closed and opened again from the same folder, and
 * last the same texts go into a separate SQLite file. The closing ratios find their rows by label.
 */
using System.Diagnostics;
using System.Text.Json;
using Cloud;
using Cloud.Tree;
using Microsoft.Data.Sqlite;

/// <summary>
/// The embedded tree's costs at event size: 10,000 pairs and 20,000 players. Durability is on (full
/// sync) throughout; raw SQLite inserts of the same bytes in the same run give the yardstick.
/// </summary>
public static class CloudBench
{
    /// <summary>
    /// Two players belong to each pair. The writes awaited one by one are fewer, because each waits
    /// for a durable commit of its own.
    /// </summary>
    const int Pairs = 10_000, Players = 20_000, SequentialWrites = 1_000;

    sealed record Row(string What, int Count, double Ms)
    {
        /// <summary>
        /// 10,000 operations in 500 ms give 50 µs each and 20,000 per second. Rows that read or
        /// open the whole tree have a count of 1, so there this is the time of the whole step.
        /// </summary>
        public double PerOpUs => Ms * 1000 / Count;
        public double PerSecond => Count / (Ms / 1000);
    }

    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "cloudbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // The work is finished and its database handles are released before the finally block
        // deletes the folder. A folder that cannot be deleted is left behind, so the result still
        // comes through.
        try { return RunIn(root).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static async Task<int> RunIn(string folder)
    {
        var rows = new List<Row>();
        // The texts are built before the clock starts. The answered count goes through 0 to 12, so
        // the records range from untouched to complete.
        var pairTexts = Enumerable.Range(0, Pairs).Select(i => PairJson($"-Pair{i:D15}", i % 13)).ToArray();
        // Integer division gives players 0 and 1 to pair 0, players 2 and 3 to pair 1, and so on.
        var playerTexts = Enumerable.Range(0, Players).Select(i => PlayerJson($"uid{i:D10}", $"-Pair{i / 2:D15}")).ToArray();
        // Counts characters, which equal UTF-8 bytes here because the pair texts hold only ASCII.
        long pairBytes = pairTexts.Sum(t => (long)t.Length);

        // Parse and write of the record JSON text (through the tree's nodes, and as typed records).
        var sw = Stopwatch.StartNew();
        var nodes = pairTexts.Select(t => Node.Parse(t)!).ToArray();
        rows.Add(new("parse 10,000 pair texts into tree nodes", Pairs, sw.Elapsed.TotalMilliseconds));
        sw.Restart();
        long written = 0;
        // The lengths are added up and the sum is kept alive at the end, so the text is really
        // made and used.
        foreach (var t in pairTexts) written += Node.Parse(t)!.Json.Length;
        rows.Add(new("parse + write back compact JSON (tree)", Pairs, sw.Elapsed.TotalMilliseconds));
        sw.Restart();
        var typed = pairTexts.Select(t => JsonSerializer.Deserialize<PairShape>(t)!).ToArray();
        foreach (var p in typed) written += JsonSerializer.Serialize(p).Length;
        rows.Add(new("parse + write 10,000 typed pair records", Pairs, sw.Elapsed.TotalMilliseconds));

        // The block's end closes the tree, which the later stage needs in order to open the same
        // folder again and load from disk.
        using (var cloud = EmbeddedCloud.Open(Path.Combine(folder, "tree")))
        {
            var pairsRef = cloud.Database.GetReference("pairs");
            var usersRef = cloud.Database.GetReference("users");

            // As the app writes: started, not awaited one by one; group commit takes them together.
            sw.Restart();
            // WhenAll runs through the sequence and thereby starts all the writes before any is
            // awaited.
            await Task.WhenAll(pairTexts.Select((t, i) => pairsRef.Child($"-Pair{i:D15}").SetRawJsonValueAsync(t)));
            rows.Add(new("set raw JSON, 10,000 pairs (concurrent)", Pairs, sw.Elapsed.TotalMilliseconds));
            // Not timed, but the root reads and the reopening below count on these 20,000 players
            // being there.
            await Task.WhenAll(playerTexts.Select((t, i) => usersRef.Child($"uid{i:D10}").SetRawJsonValueAsync(t)));

            sw.Restart();
            long seen = 0;
            for (int i = 0; i < Pairs; i++) seen += (await pairsRef.Child($"-Pair{i:D15}").GetValueAsync()).GetRawJsonValue()!.Length;
            rows.Add(new("get value + raw JSON, 10,000 pairs one by one", Pairs, sw.Elapsed.TotalMilliseconds));

            sw.Restart();
            var all = await cloud.Database.RootReference.GetValueAsync();
            foreach (var p in all.Child("pairs").Children) seen += p.GetRawJsonValue()!.Length;
            foreach (var u in all.Child("users").Children) seen += u.GetRawJsonValue()!.Length;
            rows.Add(new("root read, 10,000 pairs + 20,000 players (each raw)", 1, sw.Elapsed.TotalMilliseconds));

            sw.Restart();
            var whole = (await cloud.Database.RootReference.GetValueAsync()).GetRawJsonValue()!;
            rows.Add(new($"root read as one JSON text ({whole.Length / 1024 / 1024.0:F1} MiB, cached)", 1, sw.Elapsed.TotalMilliseconds));

            // One awaited write at a time: every write is its own durable commit.
            sw.Restart();
            // Stores the next pair's text under each key, so the value differs from the one
            // already there: key 0 gets the text of pair 1. The SQLite loop below repeats the same
            // keys and texts, which keeps the two rates comparable.
            for (int i = 0; i < SequentialWrites; i++) await pairsRef.Child($"-Pair{i:D15}").SetRawJsonValueAsync(pairTexts[(i + 1) % Pairs]);
            rows.Add(new("set raw JSON, awaited one by one (1 commit each)", SequentialWrites, sw.Elapsed.TotalMilliseconds));
            GC.KeepAlive(seen);
        }

        sw.Restart();
        using (var reopened = EmbeddedCloud.Open(Path.Combine(folder, "tree")))
        {
            // Taken right after Open returns, with the stopwatch restarted just before it, so it
            // covers the loading and none of the reads.
            rows.Add(new("open: load 30,000 records from disk", 1, sw.Elapsed.TotalMilliseconds));
            // The records keep the text they were stored with: the first whole read after a start costs what later ones do.
            sw.Restart();
            var afterStart = (await reopened.Database.RootReference.GetValueAsync()).GetRawJsonValue()!;
            rows.Add(new($"root read as one JSON text, first after the start ({afterStart.Length / 1024 / 1024.0:F1} MiB)", 1, sw.Elapsed.TotalMilliseconds));
        }

        // A new version of the root after one write elsewhere (a new invite), as the backend meets it on
        // every root read during live writes: the root's bytes and its version tag, made again each time.
        {
            // Builds the tree directly from the same texts, without a database, so this stage
            // measures only the work on nodes.
            var tree = Node.Parse("{\"pairs\":{" + string.Join(",", pairTexts.Select((t, i) => $"\"-Pair{i:D15}\":{t}")) + "},\"users\":{" +
                                  string.Join(",", playerTexts.Select((t, i) => $"\"uid{i:D10}\":{t}")) + "},\"invites\":{\"AAAA\":{\"code\":\"AAAA\"}}}")!;
            // As stored: every record keeps the text it was written with.
            foreach (var top in ((Branch)tree).Children.Values)
                foreach (var rec in ((Branch)top).Children.Values) _ = rec.Json;
            // Makes the bytes of the starting tree outside the timed loop, so the first new
            // version is not charged for them.
            _ = tree.Utf8;
            var versions = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                // Each round builds on the tree of the round before and adds one invite, C000 to
                // C019, so the root changes while pairs and users keep their content. The change
                // is made before the stopwatch restarts and is not part of the time.
                tree = Node.SetAt(tree, ["invites", $"C{i:D3}"], Node.Parse($"{{\"code\":\"C{i:D3}\",\"status\":\"Open\"}}"));
                sw.Restart();
                // What the backend does for a read of the new version: its pieces and its tag.
                var bytes = tree!.Utf8Pieces();
                var tag = NodeETag.Of(tree);
                versions.Add(sw.Elapsed.TotalMilliseconds);
                GC.KeepAlive(bytes);
                GC.KeepAlive(tag);
            }
            versions.Sort();
            // Index 10 of the 20 sorted times is the upper middle one. The pieces are asked for
            // again here only to print their size, after the timing is over.
            rows.Add(new($"new root version: pieces + tag ({tree!.Utf8Pieces().Sum(p => (long)p.Length) / 1024 / 1024.0:F1} MiB), median of 20", 1, versions[versions.Count / 2]));
        }

        // Raw SQLite, same bytes, same durability.
        using var conn = new SqliteConnection($"Data Source={Path.Combine(folder, "raw.db")};Pooling=False");
        // Pooling is off so that disposing of the connection really closes the file; a pooled one
        // could keep it open while the folder is being deleted.
        conn.Open();
        // In WAL mode, synchronous=FULL syncs the log at each commit, which is the durability the
        // comparison needs. Weaker settings would make plain SQLite look faster for a lesser
        // promise.
        foreach (var sql in new[] { "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;", "CREATE TABLE t (k TEXT PRIMARY KEY, v TEXT NOT NULL) WITHOUT ROWID;" })
        {
            using var c = conn.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        using var insert = conn.CreateCommand();
        // The second loop writes keys that the first has already inserted, so a plain INSERT would
        // fail on the primary key.
        insert.CommandText = "INSERT INTO t (k, v) VALUES ($k, $v) ON CONFLICT(k) DO UPDATE SET v = excluded.v;";
        var pk = insert.Parameters.Add("$k", SqliteType.Text);
        var pv = insert.Parameters.Add("$v", SqliteType.Text);
        sw.Restart();
        using (var tx = conn.BeginTransaction())
        {
            // Microsoft.Data.Sqlite refuses to run a command while a transaction is open on its
            // connection unless the command carries that transaction, so it is set again for each
            // new one.
            insert.Transaction = tx;
            for (int i = 0; i < Pairs; i++) { pk.Value = $"pairs/-Pair{i:D15}"; pv.Value = pairTexts[i]; insert.ExecuteNonQuery(); }
            tx.Commit();
        }
        rows.Add(new("raw SQLite: 10,000 inserts in one transaction", Pairs, sw.Elapsed.TotalMilliseconds));
        sw.Restart();
        for (int i = 0; i < SequentialWrites; i++)
        {
            // Begins and commits around a single insert, so each row pays for its own sync, like
            // the tree's writes awaited one by one.
            using var tx = conn.BeginTransaction();
            insert.Transaction = tx;
            pk.Value = $"pairs/-Pair{i:D15}";
            pv.Value = pairTexts[(i + 1) % Pairs];
            insert.ExecuteNonQuery();
            tx.Commit();
        }
        rows.Add(new("raw SQLite: inserts, one transaction each", SequentialWrites, sw.Elapsed.TotalMilliseconds));

        Console.WriteLine($"cloud benchmark: {Pairs:N0} pairs ({pairBytes / 1024.0 / 1024.0:F1} MiB of JSON), {Players:N0} players, full sync, WAL");
        Console.WriteLine();
        Console.WriteLine($"{"operation",-58} {"count",7} {"total ms",10} {"µs/op",10} {"ops/s",10}");
        foreach (var r in rows)
            Console.WriteLine($"{r.What,-58} {r.Count,7:N0} {r.Ms,10:F1} {r.PerOpUs,10:F1} {r.PerSecond,10:N0}");
        Console.WriteLine();
        // Looks a row up by its exact label and throws if none or more than one matches. The four
        // labels used below must therefore be changed together with the rows that carry them.
        double Rate(string what) => rows.Single(r => r.What == what).PerSecond;
        // Both rows count 10,000 operations, so this equals SQLite's time divided by the tree's:
        // 200 ms against 400 ms would print as 50 %.
        var concurrent = Rate("set raw JSON, 10,000 pairs (concurrent)") / Rate("raw SQLite: 10,000 inserts in one transaction");
        var sequential = Rate("set raw JSON, awaited one by one (1 commit each)") / Rate("raw SQLite: inserts, one transaction each");
        Console.WriteLine($"tree writes/s ÷ raw SQLite inserts/s: concurrent vs one transaction {concurrent:P0}; one by one vs one transaction each {sequential:P0}");
        GC.KeepAlive(written);
        GC.KeepAlive(nodes);
        return 0;
    }

    /// <summary>
    /// A question is correct when it is answered and its number is even: Q(4, true) is correct on
    /// board 0, Q(3, true) is answered but not correct on board 3.
    /// </summary>
    static string Q(int id, bool answered) =>
        $"{{\"questionId\":{id},\"isAnswered\":{(answered ? "true" : "false")},\"isCorrect\":{(answered && id % 2 == 0 ? "true" : "false")},\"boardNumber\":{id % 4}}}";

    static string PairJson(string id, int answered)
    {
        // The twelve questions are split between the two players, and the odd one goes to the
        // co-pilot. With 5 answered, the pilot has 2 (questions 0 and 2) and the co-pilot 3
        // (questions 1, 3 and 4).
        int[] pilot = [0, 2, 5, 7, 8, 11], co = [1, 3, 4, 6, 9, 10];
        // String hash codes differ from one process to the next, so pilotId does too. The mask and
        // the padding to ten digits keep its length, and so the record's size, the same.
        return $"{{\"pairId\":\"{id}\",\"pilotId\":\"uid{id.GetHashCode() & 0xffff:D10}\",\"coPilotId\":\"uid{id.Length:D10}\",\"pairName\":\"Equipe {id[^4..]}\"," +
               $"\"pilotQuestions\":[{string.Join(",", pilot.Select((q, i) => Q(q, i < answered / 2)))}]," +
               $"\"coPilotQuestions\":[{string.Join(",", co.Select((q, i) => Q(q, i < answered - answered / 2)))}]," +
               $"\"answeredQuestions\":{answered},\"correctQuestions\":{answered / 2},\"answerTime\":{answered * 35_000}}}";
    }

    /// <summary>
    /// The registry and the name are cut from the end of the uid, which must have at least six
    /// characters.
    /// </summary>
    static string PlayerJson(string uid, string pairId) =>
        $"{{\"playerId\":\"{uid}\",\"playerPairId\":\"{pairId}\",\"playerRegistry\":\"{uid[^6..]}\",\"playerName\":\"Jogador {uid[^5..]}\",\"playerUnit\":\"Unidade 3\",\"playerDivision\":\"Divisão Sul\"}}";

    public sealed class QuestionShape
    {
        public int questionId { get; set; }
        public bool isAnswered { get; set; }
        public bool isCorrect { get; set; }
        public int boardNumber { get; set; }
    }

    /// <summary>
    /// The properties are spelled exactly as the keys in PairJson, because System.Text.Json matches
    /// names by case by default. A key without a matching property would be dropped silently, and
    /// the typed round trip would then write less text than it read.
    /// </summary>
    public sealed class PairShape
    {
        public string pairId { get; set; } = "";
        public string pilotId { get; set; } = "";
        public string coPilotId { get; set; } = "";
        public string pairName { get; set; } = "";
        public List<QuestionShape> pilotQuestions { get; set; } = [];
        public List<QuestionShape> coPilotQuestions { get; set; } = [];
        public int answeredQuestions { get; set; }
        public int correctQuestions { get; set; }
        public int answerTime { get; set; }
    }
}
