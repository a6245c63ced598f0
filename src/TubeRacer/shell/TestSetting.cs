namespace TubeRacer.Shell;

/// <summary>Developer settings of the practice run ("Setting/TestSetting.asset").</summary>
public sealed class TestSetting
{
    public int[] testTrackNameList = Array.Empty<int>();
    public int testAiCount;

    public int[] TestTrackNameList => testTrackNameList;
    public int TestAiCount => testAiCount;
}
