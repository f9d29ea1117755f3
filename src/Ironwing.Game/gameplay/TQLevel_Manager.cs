using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The gameplay scene's level manager. Switches on the level's content slot as the scene loads,
/// counts kills against the level's enemy total on the kill counter and hands success to the
/// controller when the total is reached. Also forwards the cutscene skip button and carries a
/// statement text and a sound for scene bindings.
/// </summary>
public sealed class TQLevel_Manager : Behaviour
{
    /// <summary>The sixty levels share ten contents: slot s serves the indices s, s+10, ..., s+50.</summary>
    public const int SlotCount = 10;

    /// <summary>Seconds of game time between the last kill and the success dialog.</summary>
    public const float SuccessDelay = 3f;

    internal static readonly string[] Statements =
    [
        "Perform stunts and park your car in the truck trailer with open doors.",
        "Perform 360 degree flips from flip ramp and park car in the truck trailer.",
        "Race Along the truck trailer and do change you lane by crossing under the truck trailer when it is in the air.Avoid Hitting with drums .  ",
    ];

    /// <summary>The scene's level manager; set when created.</summary>
    public static TQLevel_Manager? Inatance { get => GameContext.Current.LevelManager; set => GameContext.Current.LevelManager = value; }

    /// <summary>The level contents by slot, all inactive in the scene data.</summary>
    [BoundByName]
    public List<SceneObject?> ActiveLevels = new();

    public Text? textStatment;

    /// <summary>The kill counter, "kills / total".</summary>
    [BoundByName]
    public Text? texttarget;

    public AudioClip? clip;

    /// <summary>The object tagged "cutscene", found when the scene starts; may be empty.</summary>
    public SceneObject? cutsceneobj;

    /// <summary>The level slot: the level index mod 10.</summary>
    public int remainder;

    public int totalenemies;

    public int killEnemies;

    /// <summary>True until the first frame has taken the enemy total.</summary>
    public bool totalcheck;

    private bool _successRequested;

    protected override void OnCreate()
    {
        Inatance = this;
        totalcheck = true;
        remainder = TQGlobal_Script.CurrLevelIndex % SlotCount;
        Log.Info("Level is " + remainder.ToString(CultureInfo.InvariantCulture));
        if (remainder >= 0 && remainder < ActiveLevels.Count && ActiveLevels[remainder].IsAlive())
        {
            // The slot's intro starts inside this call.
            ActiveLevels[remainder]!.SetActive(true);
        }
        else
        {
            Log.Error("no level content for slot " + remainder.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnStart()
    {
        totalcheck = true;
        cutsceneobj = Runtime.FindWithTag("cutscene");
    }

    protected override void OnRemove()
    {
        if (Inatance == this)
        {
            Inatance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (totalcheck && TQObjective_Handler.instance is { } handler)
        {
            totalenemies = handler.Enemies;
            totalcheck = false;
        }
    }

    /// <summary>Play was pressed: take the total again and show the counter.</summary>
    public void levelStart()
    {
        if (TQObjective_Handler.instance is { } handler)
        {
            totalenemies = handler.Enemies;
        }
        ShowCount();
    }

    /// <summary>One enemy down. At the total, success opens 3 s of game time later.</summary>
    [BoundByName]
    public void countKillEnemies()
    {
        killEnemies += 1;
        bool done = killEnemies >= totalenemies;
        // Clamped before it is shown, so a report past the total never reads as 13 / 12.
        if (done)
        {
            killEnemies = totalenemies;
        }
        ShowCount();
        // Asked for once: reports past the total would send the success to analytics again.
        if (done && !_successRequested && TQGame_Manager.instance is { } manager)
        {
            _successRequested = true;
            manager.OnSuccessAfter(SuccessDelay);
        }
    }

    /// <summary>The cutscene's skip button.</summary>
    public void skipall()
    {
        if (cutsceneobj.IsAlive() && cutsceneobj!.GetComponent<storyend_>() is { } cutscene)
        {
            cutscene.skipall();
        }
    }

    public void showStatment(int currentLevel)
    {
        if (textStatment is null || currentLevel < 0 || currentLevel > 14)
        {
            return;
        }
        textStatment.Content = Statements[currentLevel / 5];
    }

    public void playSound() => GetComponent<AudioSource>()?.PlayOneShot(clip);

    private void ShowCount()
    {
        if (texttarget is not null)
        {
            if (_countTexts is null || _countTextsTotal != totalenemies)
            {
                // Every count the level can reach, made when the counter is first shown (Play)
                // rather than kill by kill.
                _countTextsTotal = totalenemies;
                _countTexts = new NumberText(suffix: " / " + totalenemies.ToString(CultureInfo.InvariantCulture), limit: 1000);
                for (int i = 0; i <= Math.Min(totalenemies, 1000); i++)
                {
                    _countTexts.Get(i);
                }
            }
            texttarget.Content = _countTexts.Get(killEnemies);
        }
    }

    private NumberText? _countTexts;
    private int _countTextsTotal;
}
