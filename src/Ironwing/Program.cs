namespace Ironwing;

public static class Program
{
#pragma warning disable RS0030 // The program's entry is where the console comes in; everything else writes to the writers handed on.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate")
        {
            CompileNothing();
            // Opening the console's writers takes a few milliseconds, and a check writes only at
            // the end: they are opened on a worker meanwhile.
            var console = Task.Run(() => new[] { Console.Out, Console.Error });
            using var stdout = new DeferredWriter(() => console.Result[0]);
            using var stderr = new DeferredWriter(() => console.Result[1]);
            return AppRunner.Run(args, stdout, stderr);
        }
        // The console's first write sets the terminal up (about 1.6 KB of the main thread's): an
        // empty write does it here, so the frame that first logs an error makes nothing for it.
        using (var err = Console.OpenStandardError())
        {
            err.Write(ReadOnlySpan<byte>.Empty);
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

/// <summary>A writer that hands everything to another one, got when the first text is written.</summary>
internal sealed class DeferredWriter(Func<TextWriter> open) : TextWriter
{
    private TextWriter? _target;

    private TextWriter Target => _target ??= open();

    public override System.Text.Encoding Encoding => Target.Encoding;

    public override void Write(char value) => Target.Write(value);

    public override void Write(string? value) => Target.Write(value);

    public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);

    public override void WriteLine(string? value) => Target.WriteLine(value);

    public override void Flush() => _target?.Flush();

    protected override void Dispose(bool disposing)
    {
        // The console's writers stay open; what was written is flushed.
        if (disposing)
        {
            Flush();
        }
        base.Dispose(disposing);
    }
}
