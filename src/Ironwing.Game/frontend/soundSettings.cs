using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Music on/off (the engine's global audio pause, which lasts for the rest of the run) and the
/// volume slider for the audio source on this object.
/// </summary>
public sealed class soundSettings : Behaviour
{
    /// <summary>Shown while sound is on.</summary>
    [BoundByName]
    public SceneObject? MusicOnIcon;

    /// <summary>Shown while sound is off.</summary>
    [BoundByName]
    public SceneObject? MusicOffIcon;

    /// <summary>Carries the volume slider (0..1).</summary>
    [BoundByName]
    public SceneObject? slidervolume;

    // The pause outlives the scene, so a fresh menu shows the icon of the current state rather
    // than whatever the scene file starts with; otherwise the first tap after coming back does nothing.
    protected override void OnStart() => ShowIcons(!Audio.Paused);

    [BoundByName]
    public void onmusic()
    {
        Audio.Paused = false;
        ShowIcons(true);
    }

    [BoundByName]
    public void offmusic()
    {
        Audio.Paused = true;
        ShowIcons(false);
    }

    /// <summary>Bound to the slider's value-changed event.</summary>
    [BoundByName]
    public void volume()
    {
        var slider = slidervolume.IsAlive() ? slidervolume!.GetComponent<Slider>() : null;
        var source = GetComponent<AudioSource>();
        if (slider is null || source is null)
        {
            return;
        }
        source.Volume = slider.Value;
    }

    private void ShowIcons(bool soundOn)
    {
        MusicOffIcon.SetActiveIfAlive(!soundOn);
        MusicOnIcon.SetActiveIfAlive(soundOn);
    }
}
