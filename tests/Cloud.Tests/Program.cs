using Cloud;

namespace Cloud.Tests;

/// <summary>
/// The test assembly is also a small console program, so a test can run a real child process,
/// kill it at a chosen moment and look at what it left on disk.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "write-until-killed")
            return WriteUntilKilled(args[1], int.Parse(args[2]));
        Console.Error.WriteLine("usage: write-until-killed FOLDER COUNT");
        return 2;
    }

    /// <summary>Writes records one by one and reports each as soon as its write has completed.</summary>
    static int WriteUntilKilled(string folder, int count)
    {
        using var cloud = EmbeddedCloud.Open(folder);
        var pairs = cloud.Database.GetReference("pairs");
        for (int i = 0; i < count; i++)
        {
            pairs.Child($"p{i:D5}").SetRawJsonValueAsync(TestData.PairJson($"p{i:D5}", i)).GetAwaiter().GetResult();
            Console.Out.WriteLine($"written {i}");
            Console.Out.Flush();
        }
        Console.Out.WriteLine("done");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
