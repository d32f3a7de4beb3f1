using Engine;

public static class Program
{
    public static int Main(string[] args)
    {
        int code = 0;
        var command = AppOptions.BuildCommand(o =>
        {
            try { code = AppLauncher.Run(o); }
            catch (NoDisplayException e)
            {
                Console.Error.WriteLine(e.Message);
                code = 2;
            }
            catch (StartRefusedException e)
            {
                Console.Error.WriteLine("The app cannot start: " + e.Message);
                code = e.ExitCode;
            }
            catch (Cloud.CloudStoreException e)
            {
                // The profile's cloud data cannot be used (another app holds it, or it belongs to something else).
                Console.Error.WriteLine("The app cannot start: " + e.Message);
                code = 1;
            }
            catch (Cloud.CloudException e) when (o.ServerCa != null)
            {
                // The --server-ca file is missing or holds no certificate.
                Console.Error.WriteLine("The app cannot start: " + e.Message);
                code = 2;
            }
        });
        var parsed = command.Parse(args);
        int parseCode = parsed.Invoke();
        return parseCode != 0 ? parseCode : code;
    }
}
