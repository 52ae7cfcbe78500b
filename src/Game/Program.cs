using System.CommandLine;
using Tarvo.Game.Hosting;

namespace Tarvo.Game;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Parses and runs the command line. A mistake in what was typed is one line and exit 2; a fault
    /// of the game itself is one line on stderr with its stack trace in the log file, and exit 1.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        RootCommand root = CommandLine.Build(options => GameRunner.Run(options, stdout, stderr), stdout, stderr);
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine(Core.Content.ContentException.Printable(parsed.Errors[0].Message) + " (see --help)");
            return 2;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            return ErrorReport.Report(e, stderr);
        }
    }
}
