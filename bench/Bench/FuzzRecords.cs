/*
 * Feeds generated texts to RecordJson until the time is up and collects what breaks its contract.
 * Each round makes one text with Input, gives it to Check for five record types and to CheckList
 * for the list reader. Check first compares Parse with TryParse, then writes a parsed record and
 * reads it back. Everything runs on the calling thread, so the one FuzzGen and the one Result need
 * no lock.
 */
using System.Diagnostics;
using Models;
using Records;

/// <summary>
/// The app's record reader against random and damaged record JSON: whatever the text, `Parse` gives a
/// record, nothing (for empty text or JSON null), or a <see cref="FormatException"/>; `TryParse` never
/// throws and agrees with it; what was read writes back to a text that reads the same again.
/// </summary>
public static class FuzzRecords
{
    /// <summary>
    /// Inputs counts texts, while the other three count a text once for each record type: 1,000
    /// texts give 5,000 in Records, Nothing and Refused together, less the checks that ended early
    /// on a wrong exception.
    /// </summary>
    public sealed class Result
    {
        public long Inputs, Records, Nothing, Refused;
        public readonly List<string> Faults = [];

        public void Fault(string what)
        {
            // Keeps the first 20 descriptions and drops the rest, so the fault count that
            // FuzzBench reports for this target ends at 20.
            if (Faults.Count < 20) Faults.Add(what);
        }
    }

    public static Result Run(int seed, double seconds)
    {
        var gen = new FuzzGen(seed);
        var result = new Result();
        var sw = Stopwatch.StartNew();
        // The clock is read only between rounds, so a round is always finished. A seed fixes the
        // sequence of texts, but the machine's speed decides how far the run gets into it.
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            var text = Input(gen);
            result.Inputs++;
            Check<Player>(text, result);
            Check<Pair>(text, result);
            Check<Invite>(text, result);
            Check<Question>(text, result);
            Check<QuestionInfo>(text, result);
            CheckList<Question>(text, result);
        }
        return result;
    }

    static string Input(FuzzGen g)
    {
        switch (g.R.Next(8))
        {
            case 0: return g.Json(4);
            case 1: return g.Damage(g.Json(4));
            case 2: return g.Damage(ValidRecord(g));
            case 3:
            {
                var whole = ValidRecord(g);
                // The + 1 lets the cut fall at the very end too, so the whole record and the empty
                // text are both possible.
                return whole[..g.R.Next(whole.Length + 1)];
            }
            case 4: return g.Deep(g.R.Next(50, 200));
            case 5: return g.Text(40);
            // Small texts at the border between nothing, a record and a refusal, where Parse and
            // TryParse could most easily differ.
            case 6: return g.Chance(0.5) ? "" : g.Pick(new[] { "null", " ", "\n", "[]", "{}", "\"x\"", "0", "\uFEFF{}" });
            default: return ValidRecord(g);
        }
    }

    /// <summary>A record in either of the app's forms, with odd but legal field values.</summary>
    static string ValidRecord(FuzzGen g)
    {
        var (pilot, co) = QuestionPlan.Standard();
        // The flags are drawn for every record, though only Pair carries the questions.
        foreach (var q in pilot.Concat(co)) { q.isAnswered = g.Chance(0.5); q.isCorrect = g.Chance(0.5); }
        // C# does not check the cast to InviteStatus against the enum's named members, so a value
        // such as -1 reaches the writer as it is.
        object record = g.R.Next(4) switch
        {
            0 => new Player(g.Text(), g.Text(), g.Text(), g.Text(), g.Text(), g.Text()),
            1 => new Pair(g.Text(), g.Text(), g.Text(), g.Text(), g.R.Next(int.MinValue, int.MaxValue), pilot, co, g.R.Next(13), g.R.Next(13)),
            2 => new Invite(g.Text(), g.Text(), g.Text(), g.Text(), (InviteStatus)g.R.Next(-1, 5), [g.Text(), g.Text()]),
            _ => new Question(g.R.Next(), g.Chance(0.5), g.Chance(0.5), g.R.Next(-3, 5)),
        };
        return g.Chance(0.5) ? RecordJson.ToCompact(record) : RecordJson.ToIndented(record);
    }

    static void Check<T>(string text, Result r) where T : class
    {
        T? parsed = null;
        Exception? thrown = null;
        try { parsed = RecordJson.Parse<T>(text); }
        catch (Exception e) { thrown = e; }
        // FormatException is the one permitted refusal. Any other type is a fault and ends the
        // check, before any of the three outcomes is counted.
        if (thrown != null && thrown is not FormatException)
        {
            r.Fault($"Parse<{typeof(T).Name}> threw {thrown.GetType().Name} ({thrown.Message}) for {Show(text)}");
            return;
        }
        bool ok;
        T? tried;
        string? error;
        try { ok = RecordJson.TryParse<T>(text, out tried, out error); }
        catch (Exception e)
        {
            r.Fault($"TryParse<{typeof(T).Name}> threw {e.GetType().Name} ({e.Message}) for {Show(text)}");
            return;
        }
        // Three rules: ok exactly when Parse gave a record, an error exactly when Parse threw, and
        // a record whenever ok is true. For the text null, Parse gives nothing, so TryParse must
        // return false without an error.
        if (ok != (parsed != null) || (error != null) != (thrown != null) || (ok && tried == null))
            r.Fault($"TryParse<{typeof(T).Name}> disagrees with Parse (ok {ok}, error {error ?? "none"}, Parse {(thrown != null ? "threw" : parsed == null ? "nothing" : "a record")}) for {Show(text)}");
        if (thrown != null) { r.Refused++; return; }
        if (parsed == null) { r.Nothing++; return; }
        r.Records++;
        // Writing what was read and reading it again changes nothing more.
        try
        {
            // The first written form is the yardstick, not the input, which may differ in spacing
            // or member order and still be read correctly.
            var once = RecordJson.ToCompact(parsed);
            var twice = RecordJson.ToCompact(RecordJson.Parse<T>(once)!);
            if (once != twice) r.Fault($"{typeof(T).Name} does not read back as written: {Show(once)} → {Show(twice)}");
            var indented = RecordJson.ToCompact(RecordJson.Parse<T>(RecordJson.ToIndented(parsed))!);
            if (once != indented) r.Fault($"{typeof(T).Name}'s indented form reads differently: {Show(once)} → {Show(indented)}");
        }
        catch (Exception e)
        {
            // Here a FormatException is a fault as well, since the refused text came from the
            // app's own writer.
            r.Fault($"{typeof(T).Name} read from {Show(text)} cannot be written and read back: {e.GetType().Name} ({e.Message})");
        }
    }

    static void CheckList<T>(string text, Result r) where T : class
    {
        // The list itself is dropped; only the type of exception matters, and no counter moves.
        try { RecordJson.ParseList<T>(text); }
        catch (FormatException) { }
        catch (Exception e) { r.Fault($"ParseList<{typeof(T).Name}> threw {e.GetType().Name} ({e.Message}) for {Show(text)}"); }
    }

    public static string Show(string s)
    {
        // Serializing escapes quotes and control characters, so each fault stays on one console
        // line.
        var t = s.Length > 160 ? s[..160] + $"… ({s.Length} chars)" : s;
        return System.Text.Json.JsonSerializer.Serialize(t);
    }
}
