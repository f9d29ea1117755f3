namespace Ironwing.Engine;

/// <summary>
/// Turns a window's uneven frame times into whole game steps of one fixed length: time
/// gathers until a step is due, a slow frame runs extra steps instead of one long step, and a
/// speed factor runs the game faster or slower than real time. The game then plays the same
/// on any machine and at any speed. Paused, only single steps asked for run.
/// </summary>
public sealed class FixedStepClock
{
    private double _gathered;
    private int _singleSteps;
    private double _speed = 1;

    public FixedStepClock(double step = 1.0 / 60.0) => Step = step;

    /// <summary>Length of one game step, seconds.</summary>
    public double Step { get; }

    /// <summary>Game seconds per real second (0.25 to 4 in playback).</summary>
    public double Speed
    {
        get => _speed;
        set => _speed = double.IsFinite(value) && value > 0 ? value : 1;
    }

    public bool Paused { get; set; }

    /// <summary>Most steps one frame may run, before the speed; time beyond it is dropped, so a stall never snowballs.</summary>
    public int MaxStepsPerFrame { get; set; } = 6;

    /// <summary>Runs one step at the next frame (used while paused).</summary>
    public void StepOnce() => _singleSteps++;

    /// <summary>The number of steps to run for a frame that took this long.</summary>
    public int Advance(double realSeconds)
    {
        if (Paused)
        {
            _gathered = 0;
            int single = _singleSteps;
            _singleSteps = 0;
            return single;
        }
        _singleSteps = 0;
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }
        _gathered += realSeconds * _speed;
        int steps = (int)Math.Floor((_gathered + 1e-9) / Step);
        int cap = Math.Max(1, (int)Math.Ceiling(MaxStepsPerFrame * Math.Max(1, _speed)));
        if (steps > cap)
        {
            steps = cap;
            _gathered = 0;
        }
        else
        {
            _gathered -= steps * Step;
            if (_gathered < 0)
            {
                _gathered = 0;
            }
        }
        return steps;
    }
}
