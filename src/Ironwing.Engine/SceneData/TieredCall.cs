namespace Ironwing.Engine;

/// <summary>
/// A call made through reflection until it has been made often enough to pay for compiling it.
/// Reading and checking a scene sets most members and makes most types a few times only, and
/// compiling one costs as much as thousands of reflective calls (the first one in a process far
/// more); a member set on every copy of a template in play is compiled once it is used a lot.
/// </summary>
internal sealed class TieredCall<TDelegate>(TDelegate reflective, Func<TDelegate> compile) where TDelegate : Delegate
{
    /// <summary>Calls through reflection before compiling.</summary>
    public const int CompileAfter = 1000;

    private TDelegate? _compiled;
    private int _calls;

    /// <summary>The delegate for this call: the reflective one at first, the compiled one from then on.</summary>
    public TDelegate Next
    {
        get
        {
            if (_compiled is { } compiled)
            {
                return compiled;
            }
            // Counted without a lock: threads reading side by side may count a call or two less.
            if (_calls < CompileAfter - 1)
            {
                _calls++;
                return reflective;
            }
            // Compiling costs a hundred kilobytes or so: a call that comes due inside a frame of
            // play (a template copied in the fight) goes on through reflection and compiles at
            // its next call outside one (the next scene build).
            if (GameRuntime.Current is { IsRunningFrameHere: true })
            {
                return reflective;
            }
            return _compiled = compile();
        }
    }
}
