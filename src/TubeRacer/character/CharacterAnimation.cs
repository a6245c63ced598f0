namespace TubeRacer.Character;

/// <summary>The rider's animation parameters. The models' animators read them once the customization
/// models hand their animators over.</summary>
public class CharacterAnimation : EntityComponent<CharacterLogicEntity>
{
    internal bool isInAirAnimationEnabled;
    internal bool victory;
    internal bool lose;
    internal int randomVictoryIndex;

    public bool InAir => isInAirAnimationEnabled;
    public bool Victory => victory;
    public bool Lose => lose;
    public int RandomVictoryIndex => randomVictoryIndex;

    public void EnableInAirAnim(bool on)
    {
        if (isInAirAnimationEnabled == on) return;
        isInAirAnimationEnabled = on;
    }

    public void PlayWinAnim()
    {
        victory = true;
        randomVictoryIndex = Random.Range(0, 2);
    }

    public void PlayLoseAnim() => lose = true;

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        EnableInAirAnim(false);
        victory = false;
        lose = false;
    }
}
