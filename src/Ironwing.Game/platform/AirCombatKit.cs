using Ironwing.Engine;

namespace Ironwing.Game;

// What the game's air-combat layer (HUD, player marker, death hooks) reads of the air-combat
// kit. The kit's components implement these; the game never names a kit type.

/// <summary>The component that flies the player's aircraft from the controls (one per scene).</summary>
public interface IFlightPlayerControl
{
    SceneObject SceneObject { get; }

    /// <summary>Whether it takes input; the HUD sets it on every playing pass and clears it on its pause screen.</summary>
    bool Active { get; set; }
}

/// <summary>The weapons of an aircraft: the selected slot and the launchers behind the slots.</summary>
public interface IFlightWeapons
{
    int CurrentWeapon { get; }

    int LauncherCount { get; }

    IFlightLauncher GetLauncher(int index);
}

/// <summary>One weapon: its rounds and its reload.</summary>
public interface IFlightLauncher
{
    int Ammo { get; }

    bool InfinityAmmo { get; }

    /// <summary>1 when a reload starts, falling to 0 when it ends; 0 when not reloading.</summary>
    float ReloadingProcess { get; }
}

/// <summary>Hit points of an aircraft (or anything the kit can destroy).</summary>
public interface IFlightDamage
{
    int HP { get; }

    int HPmax { get; }
}

/// <summary>The scene's tally of the player's shooting: rounds fired and rounds that struck an enemy.</summary>
public interface IFlightStats
{
    int PlayerShots { get; }

    int PlayerHits { get; }
}

/// <summary>The scene's flight camera: the camera objects it cycles through, and what it follows.</summary>
public interface IFlightCameraView
{
    /// <summary>Camera objects in viewing order; cockpit cameras are appended to it.</summary>
    List<SceneObject> Cameras { get; }

    SceneObject? Target { get; set; }
}

/// <summary>The HUD of the player's aircraft: markers over enemies, drawn through its cockpit cameras too.</summary>
public interface IHudIndicator
{
    /// <summary>Cockpit cameras of the aircraft; entries may be empty.</summary>
    List<Camera?> CockpitCameras { get; }
}
