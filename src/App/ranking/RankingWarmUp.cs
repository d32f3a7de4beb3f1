using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;
using Models;
using Records;

/// <summary>
/// Compiles the ranking's code once, beside the main loop, soon after the app starts. The first opening
/// of the ranking otherwise compiles some ninety methods on the main loop (the list build, the row
/// binding, the entries, the table's readers): 14–23 ms in one frame, measured, against a frame budget of
/// 16 ms. Here a background thread reads a tiny tree into a table (the parse, which runs off the main loop
/// anyway, but then costs the first opening no compile time) and has the runtime compile every method of
/// the types the main loop runs for an opening, without running them (<see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle)"/>).
/// </summary>
public static class RankingWarmUp
{
    static int started;
    static Task<int>? done;

    /// <summary>The warm-up of this process, once: the methods it compiled, or 0 while it never ran.</summary>
    public static Task<int> Done => done ?? Task.FromResult(0);

    /// <summary>Starts the warm-up on a background thread, once per process (a scene rebuilt later finds the code compiled).</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var finished = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        done = finished.Task;
        var thread = new Thread(() =>
        {
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                int compiled = Run();
                Log.Info($"Ranking warm-up: {compiled} methods compiled in {clock.Elapsed.TotalMilliseconds:F0} ms");
                finished.SetResult(compiled);
            }
            catch (Exception e)
            {
                // Only the first opening's frame is at stake: say so and go on.
                Log.Warning("Ranking warm-up stopped: " + e.Message);
                finished.SetResult(0);
            }
        })
        { IsBackground = true, Name = "ranking warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>The types whose code the main loop runs when a read reaches the screen: the list build, the rows and what they call.</summary>
    static readonly Type[] MainLoopTypes =
    {
        typeof(RankingManager), typeof(RankingListView), typeof(RankingElement), typeof(RankingEntry), typeof(RankingList), typeof(RankingTable),
        typeof(RankingScreen), typeof(OrgNames), typeof(Loading), typeof(Rotate), typeof(BottomAnchor), typeof(PrefabTemplate),
        typeof(GameObject), typeof(ScrollRect), typeof(RectF), typeof(HashSet<int>), typeof(Dictionary<int, RankingEntry>),
    };

    /// <summary>A tree of one ranked pair and its two players, written as the app writes its records.</summary>
    static string TinyTree()
    {
        var pair = QuestionPlan.NewPair("-warmup", "a", "b", "x");
        pair.answeredQuestions = 1;
        var pilot = new Player("a", "a", "u", "d", "1", pair.pairId);
        var coPilot = new Player("b", "b", "u", "d", "2", pair.pairId);
        return "{\"pairs\":{\"-warmup\":" + RecordJson.ToCompact(pair) + "},\"users\":{\"a\":" + RecordJson.ToCompact(pilot) + ",\"b\":" + RecordJson.ToCompact(coPilot) + "}}";
    }

    /// <summary>The warm-up itself (on the calling thread): the methods compiled.</summary>
    public static int Run()
    {
        var table = RankingTable.Read(System.Text.Encoding.UTF8.GetBytes(TinyTree()));
        if (table.PairCount != 1 || table.PilotOf(0) < 0) throw new InvalidOperationException("the tiny tree did not read as one ranked pair");
        int compiled = 0;
        foreach (var type in MainLoopTypes.SelectMany(WithNested))
        {
            // Generic definitions have no code until they are given types; abstract and extern methods have none of their own.
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                .Cast<MethodBase>().Concat(type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                if (method.GetMethodBody() == null) continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle, type.IsGenericType ? type.GetGenericArguments().Select(t => t.TypeHandle).ToArray() : null);
                compiled++;
            }
        }
        return compiled;
    }

    static IEnumerable<Type> WithNested(Type type) =>
        new[] { type }.Concat(type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested));
}
