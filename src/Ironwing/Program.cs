namespace Ironwing;

public static class Program
{
#pragma warning disable RS0030 // The program's entry is where the console comes in; everything else writes to the writers handed on.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate")
        {
            CompileNothing();
        }
        return AppRunner.Run(args, Console.Out, Console.Error);
    }
#pragma warning restore RS0030

    /// <summary>
    /// A check reads every file once and stops: code generated at run time would be compiled to
    /// be used a few times. Told before anything asks, the runtime calls members through
    /// reflection without making a stub for each one, the YAML reader's pattern for tag handles
    /// is matched without being compiled, and a setter used often is interpreted. What is found,
    /// and in which order, is the same.
    /// </summary>
    private static void CompileNothing() =>
        AppContext.SetSwitch("System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported", false);
}
