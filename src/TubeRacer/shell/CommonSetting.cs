namespace TubeRacer.Shell;

/// <summary>Tuning shared by the track, input, camera, AI and evaluation ("Setting/CommonSetting.asset").</summary>
public sealed class CommonSetting
{
    public float trackWidth = 30f;
    public float trackHeight = 30f;
    public float validDragMinScreenPercent = 5f;
    public float validDragMaxScreenPercent = 50f;
    public float blockBreakMinSpeed = 20f;
    public float aiMaxSpeedMinValueIncreaseWhenVictory = 5f;
    public float aiMaxSpeedMinValueDecreaseWhenLost = 2f;
    public float aiMaxSpeedMinValueRangeMin = 15f;
    public float aiMaxSpeedMinValueRangeMax = 35f;
    public int eachKillCoinRewardCount = 100;
    /// <summary>The game's page in the app store, opened after a good rating.</summary>
    public string appStoreUrl = "";

    public float TrackWidth => trackWidth;
    public float TrackHalfWidth => trackWidth * 0.5f;
    public float TrackHeight => trackHeight;
    public float TrackHalfHeight => trackHeight * 0.5f;
    public float ValidDragMinScreenPercent => validDragMinScreenPercent;
    public float ValidDragMaxScreenPercent => validDragMaxScreenPercent;
    public float BlockBreakMinSpeed => blockBreakMinSpeed;
    public float AiMaxSpeedMinValueIncreaseWhenVictory => aiMaxSpeedMinValueIncreaseWhenVictory;
    public float AiMaxSpeedMinValueDecreaseWhenLost => aiMaxSpeedMinValueDecreaseWhenLost;
    public float AiMaxSpeedMinValueRangeMin => aiMaxSpeedMinValueRangeMin;
    public float AiMaxSpeedMinValueRangeMax => aiMaxSpeedMinValueRangeMax;
    public int EachKillCoinRewardCount => eachKillCoinRewardCount;

    /// <summary>Designer edit of the drag minimum: the maximum follows it up so the pair stays ordered.</summary>
    public void EditValidDragMinScreenPercent(float value)
    {
        validDragMinScreenPercent = value;
        if (validDragMaxScreenPercent < value) validDragMaxScreenPercent = value;
    }

    /// <summary>Designer edit of the drag maximum: the minimum follows it down.</summary>
    public void EditValidDragMaxScreenPercent(float value)
    {
        validDragMaxScreenPercent = value;
        if (validDragMinScreenPercent > value) validDragMinScreenPercent = value;
    }
}
