using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The main menu: Play and Continue go to level selection, four buttons open web pages, and Exit
/// asks before quitting. Its object carries the audio source the clicks play on.
/// </summary>
public sealed class TQ_Menu : Behaviour
{
    /// <summary>The exit confirmation dialog, hidden when the scene opens.</summary>
    [BoundByName]
    public SceneObject? dialogexit;
    [BoundByName]
    public SceneObject? play;
    [BoundByName]
    public SceneObject? feedback;
    [BoundByName]
    public SceneObject? exitbt;
    [BoundByName]
    public AudioClip? buttonSound;

    // Home in a paused gameplay scene lands here with the time scale still at 0.
    protected override void OnCreate() => Time.TimeScale = 1;

    [BoundByName]
    public void Play()
    {
        this.Click(buttonSound);
        CustomAnalytics.logLevelStarted("Play ", "MainMenu");
        Scenes.Load(SceneIndex.LevelSelection);
    }

    [BoundByName]
    public void Continue()
    {
        this.Click(buttonSound);
        Scenes.Load(SceneIndex.LevelSelection);
    }

    [BoundByName]
    public void FeedBack()
    {
        this.Click(buttonSound);
        CustomAnalytics.logLevelStarted("Rate ", "MainMenu");
        App.OpenUrl(GameSettings.Current.StorePage);
    }

    [BoundByName]
    public void moreapps()
    {
        this.Click(buttonSound);
        CustomAnalytics.logLevelStarted("More ", "MainMenu");
        App.OpenUrl(GameSettings.Current.DeveloperPage);
    }

    [BoundByName]
    public void PrivacyPolicy() => App.OpenUrl(GameSettings.Current.PrivacyPolicyPage);

    [BoundByName]
    public void TermsAndConditions()
    {
        this.Click(buttonSound);
        App.OpenUrl(GameSettings.Current.TermsOfServicePage);
    }

    [BoundByName]
    public void Exit()
    {
        this.Click(buttonSound);
        CustomAnalytics.logLevelStarted("Exit ", "MainMenu");
        dialogexit.SetActiveIfAlive(true);
        ShowMenuButtons(false);
    }

    [BoundByName]
    public void ButtonYes()
    {
        this.Click(buttonSound);
        CustomAnalytics.logLevelStarted("Exit_Yes", "MainMenu");
        App.Quit();
    }

    [BoundByName]
    public void ButtonNo()
    {
        this.Click(buttonSound);
        CustomAnalytics.logLevelStarted("Exit_No", "MainMenu");
        dialogexit.SetActiveIfAlive(false);
        ShowMenuButtons(true);
    }

    // Hidden while the dialog is open, so it cannot be opened twice.
    private void ShowMenuButtons(bool shown)
    {
        play.SetActiveIfAlive(shown);
        feedback.SetActiveIfAlive(shown);
        exitbt.SetActiveIfAlive(shown);
    }
}
