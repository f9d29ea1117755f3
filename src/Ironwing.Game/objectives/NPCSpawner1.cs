using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Feeds soldiers into a level over time: from its own place it makes a randomly chosen one every
/// <see cref="spawnDelay"/> seconds until it has made <see cref="NpcsToSpawn"/>, hands each its
/// patrol route (or sends it after the player) and keeps a list of those it made. Taking one off
/// the list tells the wave manager that one more of the wave is down.
/// </summary>
public sealed class NPCSpawner1 : Behaviour
{
    public static NPCSpawner1? instance { get => GameContext.Current.Spawner; set => GameContext.Current.Spawner = value; }

    internal const string EmptyLine = "no soldier templates to spawn at ";

    public IWaveManager? waveDirector;

    /// <summary>The template chosen for the latest spawn.</summary>
    public Template? NPCTemplate;

    public float spawnDelay = 30;

    // Kept as a double: a single-precision clock would let a spawn come a frame before its
    // delay is up, once the game clock is tens of seconds on.
    private double spawnTime = -1024;

    private SceneObject? NPCInstance;

    private readonly List<INpcAI> Npcs = new();

    public IWaypointGroup? waypointGroup;

    public int firstWaypoint = 1;

    public bool huntPlayer;

    public int NpcsToSpawn = 5;

    public int spawnedNpcAmt;

    /// <summary>Nothing reads it: it does not stop spawning.</summary>
    public bool pauseSpawning;

    public List<Template> NPCs = new();

    public float timeLeft;

    public INpcAI? AIcomponent;

    /// <summary>The soldiers made and not taken off the list.</summary>
    public IReadOnlyList<INpcAI> SpawnedNpcs => Npcs;

    public SceneObject? LatestNpc => NPCInstance;

    // An empty template list is said once, not every frame.
    private bool _saidEmpty;

    protected override void OnStart() => spawnTime = -1024;

    protected override void OnUpdate()
    {
        if (spawnedNpcAmt >= NpcsToSpawn)
        {
            return;
        }
        if (NPCs.Count == 0)
        {
            // Nothing to choose from: the spawner stays idle instead of failing every frame.
            if (!_saidEmpty)
            {
                _saidEmpty = true;
                Log.Error(EmptyLine + SceneObject.Name);
            }
            return;
        }
        if (Time.Now > spawnTime + spawnDelay)
        {
            NPCTemplate = NPCs[Random.Range(0, NPCs.Count)];
            Spawn(NPCTemplate);
        }
    }

    private void Spawn(Template template)
    {
        if (NPCTemplate is null)
        {
            return;
        }
        NPCInstance = Instantiate(template, Transform.Position, Transform.Rotation);
        var ai = NPCInstance.GetComponent<INpcAI>()!;
        Npcs.Add(ai);
        ai.Spawner = GetComponent<INpcSpawner>();
        if (huntPlayer)
        {
            ai.HuntPlayer = true;
        }
        ai.Spawned = true;
        ai.WaypointGroup = waypointGroup;
        ai.WalkOnPatrol = false;
        ai.StandWatch = false;
        ai.FirstWaypoint = firstWaypoint;
        ai.SpawnNpc();
        spawnTime = Time.Now;
        if (huntPlayer && ai.PlayerObject is { } player)
        {
            ai.GoToPosition(player.Transform.Position, true);
        }
        spawnedNpcAmt += 1;
    }

    public void UnregisterSpawnedNPC(INpcAI NpcAI)
    {
        int index = Npcs.IndexOf(NpcAI);
        if (index < 0)
        {
            return;
        }
        Npcs.RemoveAt(index);
        if (waveDirector is Behaviour director && director.IsAlive() && waveDirector.Enabled)
        {
            waveDirector.KilledNpcs += 1;
            if (waveDirector.KilledNpcs >= waveDirector.WaveNpcCount)
            {
                StartRoutine(waveDirector.StartNextWave());
            }
        }
    }
}
