/*
 * Turns the command line into a usage error, the help text, a verification or the game, and
 * returns that path's exit code.
 */
using System;

namespace Duskflit.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Parse before anything is opened: a bad option must leave the record alone.
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"duskflit: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Help has already returned, so it wins over verification, which in turn keeps the desktop
        // host from running.
        if (options.Verify != null) return Verification.Run(options.Verify);
        return DesktopHost.Run(options);
    }
}
