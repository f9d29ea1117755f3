using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The older one-mode level lists: ten buttons, the open ones unlocked every frame, and a tap
/// that shows the loading screen and loads the gameplay scene by name 10 s later.
/// </summary>
public abstract class FixedLevelList : Behaviour
{
    public SceneObject? loading;
    public SceneObject? back;
    public SceneObject? backBtn;
    public AudioClip? buttonSound;

    /// <summary>The ten level buttons; child 0 of each is its lock.</summary>
    public SceneObject[] levelsContent = Array.Empty<SceneObject>();

    public int levelOpen;

    private const int ButtonCount = 10;

    private protected abstract string CountKey { get; }
    private protected abstract string StartLogText { get; }

    /// <summary>Global index of the list's first button.</summary>
    private protected abstract int FirstIndex { get; }

    /// <summary>How many build indices back the back button goes.</summary>
    private protected abstract int BackSteps { get; }

    protected override void OnStart()
    {
        Log.Info(StartLogText + Prefs.GetInt(CountKey).ToString(CultureInfo.InvariantCulture));
        int count = Prefs.GetInt(CountKey);
        if (count <= 0)
        {
            Prefs.SetInt(CountKey, 1);
        }
        else if (count >= ButtonCount)
        {
            Prefs.SetInt(CountKey, ButtonCount);
        }
        levelOpen = Prefs.GetInt(CountKey);
    }

    protected override void OnUpdate()
    {
        int open = Math.Min(levelOpen, levelsContent.Length);
        for (int i = 0; i < open; i++)
        {
            var level = levelsContent[i];
            if (!level.IsAlive())
            {
                continue;
            }
            if (level.GetComponent<Button>() is { } button)
            {
                button.Interactable = true;
            }
            if (level.ChildCount > 0)
            {
                level.GetChild(0).SetActive(false);
            }
        }
    }

    public void OnBtnLevel1() => StartLevel(1);
    public void OnBtnLevel2() => StartLevel(2);
    public void OnBtnLevel3() => StartLevel(3);
    public void OnBtnLevel4() => StartLevel(4);
    public void OnBtnLevel5() => StartLevel(5);
    public void OnBtnLevel6() => StartLevel(6);
    public void OnBtnLevel7() => StartLevel(7);
    public void OnBtnLevel8() => StartLevel(8);
    public void OnBtnLevel9() => StartLevel(9);
    public void OnBtnLevel10() => StartLevel(10);

    public void OnLoading()
    {
        backBtn.SetActiveIfAlive(false);
        back.SetActiveIfAlive(false);
        loading.SetActiveIfAlive(true);
        // A second tap must not queue a second load.
        if (!IsCallPending(nameof(NextScene)))
        {
            CallLater(nameof(NextScene), 10f);
        }
    }

    [BoundByName]
    public void NextScene() => Scenes.Load(SceneIndex.GamePlayName);

    public void OnBtnBack()
    {
        this.Click(buttonSound);
        int target = (Scenes.ActiveScene?.BuildIndex ?? -1) - BackSteps;
        // The list may sit in a scene too early in the build order for its step back.
        if (target < 0 || target >= Scenes.SceneCount)
        {
            Log.Warning($"{GetType().Name}: no scene {BackSteps} before build index {Scenes.ActiveScene?.BuildIndex}");
            return;
        }
        Scenes.Load(target);
    }

    private void StartLevel(int k)
    {
        this.Click(buttonSound);
        OnLoading();
        TQGlobal_Script.CurrLevelIndex = FirstIndex + k - 1;
    }
}
