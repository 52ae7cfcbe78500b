using Tarvo.Game.Hosting;

namespace Tarvo.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = CommandLine.Build(GameRunner.Run, Console.Out, Console.Error);
        return root.Parse(args).Invoke();
    }
}
