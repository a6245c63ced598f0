namespace TubeRacer.Data;

/// <summary>One line of the results board.</summary>
public sealed class CharacterEvaluationData
{
    public int place;
    public string name;
    public int earnedCoin;
    public int killCount;
    public bool isLocalPlayer;
    public bool isBestKiller;
}
