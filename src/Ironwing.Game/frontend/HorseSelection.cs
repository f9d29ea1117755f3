using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The model chooser: one model on screen at a time, stepped with the arrow buttons or the
/// arrow keys and wrapping at both ends. Models up to the unlocked index show the Next button;
/// a model above it is locked: a padlock shows, the status reads "Locked" and Next is hidden.
/// The model on screen is kept in "SelectedHorse".
/// </summary>
public sealed class HorseSelection : Behaviour
{
    internal const string LockedText = "Locked";

    [BoundByName]
    public AudioClip? buttonSound;

    /// <summary>The models in carousel order.</summary>
    [BoundByName]
    public SceneObject[] GOList = Array.Empty<SceneObject>();

    /// <summary>The model showing.</summary>
    public int _currentID;

    /// <summary>Shown while an unlocked model is on screen.</summary>
    [BoundByName]
    public SceneObject? nextbtn;

    /// <summary>Highest unlocked model index, 0 to 3.</summary>
    public int levelOpen;

    /// <summary>Status text of the chooser.</summary>
    [BoundByName]
    public Text? textselect;

    /// <summary>The padlock over a locked model; may be left empty.</summary>
    [BoundByName]
    public SceneObject? lockedMark;

    private bool _noModels;

    protected override void OnStart()
    {
        Prefs.SetInt(PrefKeys.SelectedHorse, 0);
        Time.TimeScale = 1;
        foreach (var model in GOList)
        {
            model.SetActiveIfAlive(false);
        }
        int open = Prefs.GetInt(PrefKeys.Playerselect1);
        if (open < 0)
        {
            Prefs.SetInt(PrefKeys.Playerselect1, 0);
        }
        else if (open >= 3)
        {
            Prefs.SetInt(PrefKeys.Playerselect1, 3);
        }
        levelOpen = Prefs.GetInt(PrefKeys.Playerselect1);
        if (GOList.Length == 0)
        {
            // Nothing to step through: say so once and leave the arrows doing nothing.
            _noModels = true;
            Log.Warning("model chooser: GOList holds no models, nothing to show");
            return;
        }
        ShowID(0);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown("right"))
        {
            ShowNext();
            Click();
        }
        if (Input.GetKeyDown("left"))
        {
            Click();
            ShowPrevious();
        }
    }

    [BoundByName]
    public void ShowNext()
    {
        Click();
        ShowID(_currentID + 1);
    }

    [BoundByName]
    public void ShowPrevious()
    {
        Click();
        ShowID(_currentID - 1);
    }

    internal void ShowID(int ID)
    {
        if (_noModels)
        {
            return;
        }
        int n = GOList.Length;
        if (ID == n)
        {
            ID = 0;
        }
        else if (ID < 0)
        {
            ID = n - 1;
        }
        if (_currentID >= 0 && _currentID < n)
        {
            GOList[_currentID].SetActiveIfAlive(false);
        }
        _currentID = ID;
        bool unlocked = ID <= levelOpen;
        if (unlocked)
        {
            nextbtn.SetActiveIfAlive(true);
            if (textselect is not null)
            {
                textselect.Content = "";
            }
        }
        else
        {
            nextbtn.SetActiveIfAlive(false);
            if (textselect is not null)
            {
                textselect.Content = LockedText;
            }
        }
        lockedMark.SetActiveIfAlive(!unlocked);
        GOList[ID].SetActiveIfAlive(true);
        Prefs.SetInt(PrefKeys.SelectedHorse, ID);
        Log.Info(Prefs.GetInt(PrefKeys.SelectedHorse).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>On to the scene after this one in the build order.</summary>
    [BoundByName]
    public void ButtonNexLevel()
    {
        Click();
        LoadStep(+1);
    }

    /// <summary>Back to the scene before this one in the build order.</summary>
    public void ButtonBack()
    {
        Click();
        LoadStep(-1);
    }

    private void LoadStep(int step)
    {
        int target = (Scenes.ActiveScene?.BuildIndex ?? -1) + step;
        if (target < 0 || target >= Scenes.SceneCount)
        {
            Log.Warning($"model chooser: no scene at build index {target}");
            return;
        }
        Scenes.Load(target);
    }

    private void Click() => this.Click(buttonSound);
}
