using TubeRacer.Character;
using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Services;
using TubeRacer.Shell;
using TubeRacer.UI;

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
