using Engine;

public static class Program
{
    public static int Main(string[] args)
    {
        int code = 0;
        var command = AppOptions.BuildCommand(o => code = AppLauncher.Run(o));
        var parsed = command.Parse(args);
        int parseCode = parsed.Invoke();
        return parseCode != 0 ? parseCode : code;
    }
}
