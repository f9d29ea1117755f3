using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The player's mixer: a volume (0..100) and a mute for each bus, kept in the preference store
/// and put into the engine's mixer at start-up and whenever one changes.
/// </summary>
public static class MixerSettings
{
    public static readonly AudioBus[] Buses = [AudioBus.Music, AudioBus.Effects, AudioBus.Interface, AudioBus.Alerts];

    public static string VolumeKey(AudioBus bus) => "Volume " + bus;

    public static string MuteKey(AudioBus bus) => "Mute " + bus;

    /// <summary>The bus's volume in percent, 100 when never set; out-of-range stored values are clamped.</summary>
    public static int Volume(PreferenceStore prefs, AudioBus bus) => Math.Clamp(prefs.GetInt(VolumeKey(bus), 100), 0, 100);

    public static bool Muted(PreferenceStore prefs, AudioBus bus) => prefs.GetInt(MuteKey(bus), 0) != 0;

    public static void Apply(GameRuntime runtime)
    {
        foreach (var bus in Buses)
        {
            runtime.Audio.SetBusVolume(bus, Volume(runtime.Prefs, bus) / 100f);
            runtime.Audio.SetBusMuted(bus, Muted(runtime.Prefs, bus));
        }
    }

    public static void SetVolume(GameRuntime runtime, AudioBus bus, int percent)
    {
        runtime.Prefs.SetInt(VolumeKey(bus), Math.Clamp(percent, 0, 100));
        Apply(runtime);
    }

    public static void SetMuted(GameRuntime runtime, AudioBus bus, bool muted)
    {
        runtime.Prefs.SetInt(MuteKey(bus), muted ? 1 : 0);
        Apply(runtime);
    }
}
