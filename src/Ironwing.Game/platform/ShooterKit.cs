using System.Collections;
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

// What the game's on-foot layer (the options menu, the wave spawner) reads and calls of the
// shooter kit. The kit's components implement these; the game never names a kit type.

/// <summary>The first-person camera: it looks for the player it belongs to.</summary>
public interface IPlayerCameraControl
{
    /// <summary>The player object, which carries the kit's player component.</summary>
    SceneObject? PlayerObject { get; }
}

/// <summary>The player on foot, as the options menu drives it.</summary>
public interface IFpsPlayer
{
    SceneObject SceneObject { get; }

    bool Invulnerable { get; set; }

    bool HungerInUse { get; set; }

    bool ThirstInUse { get; set; }

    float HungerPoints { get; }

    /// <summary>Health left, and the most the player can have.</summary>
    float HitPoints { get; }

    float MaxHitPoints { get; }

    float ThirstPoints { get; }

    float MaxHungerPoints { get; }

    float MaxThirstPoints { get; }

    /// <summary>Adds a signed amount to hunger, kept within 0 and its maximum.</summary>
    void UpdateHunger(float amount);

    /// <summary>Adds a signed amount to thirst, kept within 0 and its maximum.</summary>
    void UpdateThirst(float amount);

    /// <summary>Runs time again, fades to black in real time and loads the scene again.</summary>
    void RestartMap();

    /// <summary>The time scale saved when the menu opened; the menu puts it back on resume.</summary>
    double SavedTimeScale { get; }

    bool Paused { get; set; }

    bool MenuShown { get; set; }

    IWeaponPivot? WeaponPivot { get; }

    IPlayerWeapons? Weapons { get; }
}

/// <summary>What holds the weapons in front of the camera and zooms when aiming.</summary>
public interface IWeaponPivot
{
    /// <summary>Aiming narrows the view; off, aiming only raises the sights.</summary>
    bool FreeAimZoom { get; }

    void ToggleFreeAimZoom();
}

/// <summary>The player's weapons.</summary>
public interface IPlayerWeapons
{
    /// <summary>Every weapon, each with full magazines.</summary>
    void GiveAllWeapons();

    /// <summary>Rounds the player has fired, and those that hit a character.</summary>
    int ShotsFired { get; }

    int CharacterHits { get; }
}

/// <summary>A patrol route: points walked in order, round to the first.</summary>
public interface IWaypointGroup
{
    int Count { get; }

    Vector3 Point(int index);
}

/// <summary>The kit's own spawner type: an enemy remembers the one that made it.</summary>
public interface INpcSpawner
{
    SceneObject SceneObject { get; }
}

/// <summary>An enemy soldier, as a spawner sets it up.</summary>
public interface INpcAI
{
    SceneObject SceneObject { get; }

    INpcSpawner? Spawner { get; set; }

    bool HuntPlayer { get; set; }

    bool Spawned { get; set; }

    IWaypointGroup? WaypointGroup { get; set; }

    bool WalkOnPatrol { get; set; }

    bool StandWatch { get; set; }

    int FirstWaypoint { get; set; }

    SceneObject? PlayerObject { get; }

    /// <summary>Starts the soldier from the settings above: patrolling from the first waypoint, or hunting.</summary>
    void SpawnNpc();

    /// <summary>Sends the soldier to a point, running or walking.</summary>
    void GoToPosition(Vector3 position, bool run);
}

/// <summary>The waves of a survival game.</summary>
public interface IWaveManager
{
    bool Enabled { get; }

    /// <summary>Enemies of the current wave that are down.</summary>
    int KilledNpcs { get; set; }

    /// <summary>How many enemies the current wave has.</summary>
    int WaveNpcCount { get; }

    /// <summary>The break before the next wave and its start, as a routine.</summary>
    IEnumerator StartNextWave();
}

/// <summary>A character on foot that can die: how many body parts fall loose in its ragdoll death.</summary>
public interface ISoldierBody
{
    /// <summary>The loose parts of its ragdoll; with fewer than two it dies whole and the level's counter never hears of it.</summary>
    int RagdollBodyCount { get; }
}
