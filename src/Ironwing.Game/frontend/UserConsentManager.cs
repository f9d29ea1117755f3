using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The start-up scene: shows its still screen with the privacy notice, then moves on to the next
/// scene in build order. Once the notice has been on screen for that wait, ads may be requested.
/// </summary>
public sealed class UserConsentManager : Behaviour
{
    protected override void OnStart() => LoadNextScene();

    public void LoadNextScene() => CallLater(nameof(Loading), 4f);

    [BoundByName]
    public void Loading()
    {
        AdConsent.MarkNoticeSeen(Prefs);
        int next = (Scenes.ActiveScene?.BuildIndex ?? -1) + 1;
        // A start-up scene run outside the build order, or as its last entry, has nowhere to go.
        if (next <= 0 || next >= Scenes.SceneCount)
        {
            Log.Warning($"start-up: no scene after build index {next - 1}");
            return;
        }
        Scenes.Load(next);
    }
}
