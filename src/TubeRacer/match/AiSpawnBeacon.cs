namespace TubeRacer.Match;

/// <summary>Authoring marker of where computer riders could start; the running game does not read it.</summary>
public class AiSpawnBeacon : Behaviour
{
    public int spawnCount;
    public List<Transform> spawnTransList = new List<Transform>();

    public int SpawnCount => spawnCount;
    public List<Transform> SpawnTransList => spawnTransList;
}
