/*
 * Passes the arguments and console writers to AppRunner, whose result becomes the exit code.
 */
namespace Ironwing;

public static class Program
{
#pragma warning disable RS0030 // The program's entry is where the console comes in; everything else writes to the writers handed on.
    public static int Main(string[] args) => AppRunner.Run(args, Console.Out, Console.Error);
#pragma warning restore RS0030
}
