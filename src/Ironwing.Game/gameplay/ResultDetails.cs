using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Fills in the result dialogs as they open: why a level was lost; on a win, kills, time left,
/// hull left (health on foot), hits per shot and one to three stars. The best stars of each level are kept in
/// the preference store (see <see cref="StarsKey"/>) and shown on the level tiles.
/// <para>Stars: one for the win, one more for finishing with at least half the hull, one more
/// for finishing with at least a third of the time limit left.</para>
/// </summary>
public sealed class ResultDetails : Behaviour
{
    [BoundByName]
    public Text? failReasonText;
    [BoundByName]
    public Text? statsText;
    [BoundByName]
    public Text? starsText;

    private bool _done;

    /// <summary>Stars earned on a level (its global index), 0 until it is won.</summary>
    public static string StarsKey(int levelIndex) => "flight.stars." + levelIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best stars of a level; a damaged value reads as none.</summary>
    public static int StoredStars(PreferenceStore prefs, int levelIndex)
    {
        int v = prefs.GetInt(StarsKey(levelIndex), 0);
        return v is >= 0 and <= 3 ? v : 0;
    }

    /// <summary>The stars of a win by what was left of the hull and the clock.</summary>
    public static int Stars(float hullShare, float timeShare) => 1 + (hullShare >= 0.5f ? 1 : 0) + (timeShare >= 1f / 3f ? 1 : 0);

    public static string StarText(int stars) => new string('\u2605', stars) + new string('\u2606', 3 - stars);

    /// <summary>The last win's numbers, for tests and the log.</summary>
    public int LastStars { get; private set; }

    // The level's stars key and the four star lines, made with the level rather than in the
    // frame the result panel opens.
    private readonly string[] _starTexts = new string[4];
    private string? _starsKey;
    private int _starsKeyOf;

    protected override void OnStart()
    {
        for (int stars = 0; stars < _starTexts.Length; stars++)
        {
            _starTexts[stars] = StarText(stars);
        }
        KeyOf(TQGlobal_Script.CurrLevelIndex);
        // The runtime's lookups of the kinds a win reads from, made now (finding changes nothing).
        _ = Runtime.FindComponent<Time_Controller>();
        _ = Runtime.FindComponent<IFlightPlayerControl>();
        _ = Runtime.FindComponent<IFlightStats>();
        _ = Runtime.FindComponent<IFpsPlayer>();
    }

    private string KeyOf(int index)
    {
        if (_starsKey is null || _starsKeyOf != index)
        {
            _starsKey = StarsKey(index);
            _starsKeyOf = index;
        }
        return _starsKey;
    }

    protected override void OnLateUpdate()
    {
        var dialogs = TQGame_Dialogs.instance;
        if (_done || dialogs is null || !dialogs.IsAlive() || dialogs.SceneObject.Runtime != Runtime || !dialogs.diaCalled)
        {
            return;
        }
        _done = true;
        if (dialogs.successPanel.ActiveSelf)
        {
            Success();
        }
        else if (dialogs.failedPanel.ActiveSelf && failReasonText is not null)
        {
            failReasonText.Content = dialogs.FailReason ?? FailReasons.Unknown;
        }
    }

    private void Success()
    {
        var levels = TQLevel_Manager.Inatance;
        int kills = levels?.killEnemies ?? 0;
        int total = levels?.totalenemies ?? 0;
        var timer = Runtime.FindComponent<Time_Controller>();
        float left = Math.Max(0, timer?.timeToCompleteLevel ?? 0);
        int index = TQGlobal_Script.CurrLevelIndex;
        float limit = timer is not null && timer.timeToCompleteLevels.Count > 0
            ? timer.timeToCompleteLevels[Math.Abs(index) % timer.timeToCompleteLevels.Count]
            : 0;
        var player = Runtime.FindComponent<IFlightPlayerControl>();
        var hull = player?.SceneObject.GetComponent<IFlightDamage>();
        int hp = Math.Max(0, hull?.HP ?? 0);
        int hpMax = Math.Max(1, hull?.HPmax ?? 1);
        var stats = Runtime.FindComponent<IFlightStats>();
        int shots = stats?.PlayerShots ?? 0;
        int hits = stats?.PlayerHits ?? 0;
        string leftLabel = "Hull left ";
        // On foot there is no jet: the soldier's health stands for the hull.
        if (hull is null && Runtime.FindComponent<IFpsPlayer>() is { } foot)
        {
            hpMax = Math.Max(1, (int)MathF.Round(foot.MaxHitPoints));
            hp = Math.Clamp((int)MathF.Round(foot.HitPoints), 0, hpMax);
            shots = foot.Weapons?.ShotsFired ?? 0;
            hits = foot.Weapons?.CharacterHits ?? 0;
            leftLabel = "Health left ";
        }

        int stars = Stars(hp / (float)hpMax, limit > 0 ? left / limit : 0);
        LastStars = stars;
        int stored = Prefs.GetInt(KeyOf(index), 0);
        if (stars > (stored is >= 0 and <= 3 ? stored : 0))
        {
            Prefs.SetInt(KeyOf(index), stars);
        }
        var c = CultureInfo.InvariantCulture;
        if (statsText is not null)
        {
            // Written in one go: the panel's only new text.
            string time = Time_Controller.Display((int)(left / 60), (int)left % 60);
            int healthLeft = 100 * hp / hpMax;
            statsText.Content = shots > 0
                ? string.Create(c, $"Kills {kills}/{total}    Time left {time}\n{leftLabel}{healthLeft}%    Hits per shot {hits / (float)shots:0.00} ({hits}/{shots})")
                : string.Create(c, $"Kills {kills}/{total}    Time left {time}\n{leftLabel}{healthLeft}%    Hits per shot -");
        }
        if (starsText is not null)
        {
            starsText.Content = stars >= 0 && stars < _starTexts.Length && _starTexts[stars] is { } made ? made : StarText(stars);
        }
    }
}
