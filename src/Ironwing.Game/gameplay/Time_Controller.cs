using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The level's time limit, counted down in game time and shown as minutes and seconds. When it
/// runs out: the time's-up message, and the failure dialog 5 s later.
/// </summary>
public sealed class Time_Controller : Behaviour
{
    public const string TimeUpMessage = "Time's Up You Are Late ";

    /// <summary>Seconds of game time between the time-out and the failure dialog.</summary>
    public const float FailDelay = 5f;

    /// <summary>The countdown a second chance gives.</summary>
    public const float SecondChance = 10f;

    public Text? timecounterText;

    /// <summary>The time's-up message; its parent is the message panel.</summary>
    public Text? TimeUptext;

    /// <summary>Limits in whole seconds by time slot (the level's position in its mode, 0..14).</summary>
    public List<int> timeToCompleteLevels = new();

    /// <summary>Remaining seconds.</summary>
    public float timeToCompleteLevel;

    /// <summary>The time slot: the level index mod 15.</summary>
    public int remainder;

    /// <summary>True once this scene's time-out has been handled.</summary>
    public static bool isTimeOver { get => GameContext.Current.IsTimeOver; set => GameContext.Current.IsTimeOver = value; }

    /// <summary>Seconds the next attempt gets on top of its limit (a rewarded second try), used up when it starts.</summary>
    public static float bonusTime { get => GameContext.Current.BonusTime; set => GameContext.Current.BonusTime = value; }

    protected override void OnStart()
    {
        remainder = TQGlobal_Script.CurrLevelIndex % TQGlobal_Script.LevelsPerMode;
        if (remainder >= 0 && remainder < timeToCompleteLevels.Count)
        {
            timeToCompleteLevel = timeToCompleteLevels[remainder] + bonusTime;
        }
        else
        {
            Log.Error("no time limit for slot " + remainder.ToString(CultureInfo.InvariantCulture));
            timeToCompleteLevel = 0;
        }
        isTimeOver = false;
        bonusTime = 0;
        // Every text the clock will show, made now rather than one a second during play.
        for (int t = (int)Math.Min(timeToCompleteLevel, Shown.Length - 1); t >= 0; t--)
        {
            Display(t / 60, t % 60);
        }
    }

    protected override void OnUpdate()
    {
        // A negative remainder would show as 00:0-5: past the limit the display reads 00:00.
        float shown = Math.Max(0f, timeToCompleteLevel);
        int minutes = (int)(shown / 60f);
        int seconds = (int)shown % 60;
        if (timeToCompleteLevel >= 0)
        {
            timeToCompleteLevel -= Time.DeltaF;
        }
        if (timeToCompleteLevel < 0 && !isTimeOver)
        {
            if (TimeUptext is not null)
            {
                TimeUptext.SceneObject.Parent?.SetActive(true);
                TimeUptext.Content = TimeUpMessage;
            }
            TQGame_Dialogs.instance?.NoteFailReason(FailReasons.TimeUp);
            TQGame_Manager.instance?.OnFailAfter(FailDelay);
            isTimeOver = true;
        }
        if (timecounterText is not null)
        {
            timecounterText.Content = Display(minutes, seconds);
        }
    }

    /// <summary>
    /// A second chance: the countdown starts again at 10 s. The failure the time-out asked for is
    /// withdrawn and its message hidden, or the extra time could never be played.
    /// </summary>
    public void starton_failtime()
    {
        if (isTimeOver && TQGame_Manager.instance is { } manager)
        {
            manager.CancelCall(nameof(TQGame_Manager.OnFail));
        }
        if (isTimeOver && TimeUptext is not null)
        {
            TimeUptext.SceneObject.Parent?.SetActive(false);
        }
        timeToCompleteLevel = SecondChance;
        isTimeOver = false;
    }

    /// <summary>"0" + minutes + ":" + seconds in two digits: 125.7 s reads 02:05, ten minutes 010:00.</summary>
    // The clock's texts by whole second, made once each: the display changes every second.
    private static readonly string?[] Shown = new string?[60 * 60];

    internal static string Display(int minutes, int seconds)
    {
        int total = minutes * 60 + seconds;
        if (minutes < 0 || seconds < 0 || seconds >= 60 || total >= Shown.Length)
        {
            return Format(minutes, seconds);
        }
        return Shown[total] ??= Format(minutes, seconds);
    }

    private static string Format(int minutes, int seconds) =>
        "0" + minutes.ToString(CultureInfo.InvariantCulture) + ":" + (seconds <= 9 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
}
