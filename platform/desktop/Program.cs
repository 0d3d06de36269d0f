/*
 * Chooses a mode from the arguments, bench, help, headless or desktop, and returns its result as
 * the exit code, with the expected failures turned into a message on standard error.
 */
using Hizawa.Engine;

namespace Hizawa.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Tested before parsing, so bench arguments never reach CommandLine.Parse; it also stands
        // outside both try blocks, so exceptions from the bench are not caught here.
        if (Bench.IsBench(args)) return Bench.Run(args, Console.Out, Console.Error);
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            // 2 means the arguments did not parse; an ArgumentException thrown later, once they
            // have, gives 1.
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            Console.WriteLine();
            Console.WriteLine(Bench.Usage);
            Console.WriteLine();
            Console.WriteLine(BenchAll.Usage);
            return 0;
        }
        try
        {
            // Runs ahead of both modes, so when it throws neither has started.
            CommandLineFiles.Check(cl);
            if (cl.Headless) return Headless.Run(cl, Console.Out);
            return new DesktopHost(cl, Console.Out).Run();
        }
        catch (NoDisplayException ex)
        {
            // The message is the whole line: it says what to do.
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is ContentException or DirectoryNotFoundException or FileNotFoundException or ScriptException or ArgumentException or ReplayException)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }
}
