/*
 * Numbers the game-wide events so that code raising an event and code listening for it can name
 * the same one. The ids run from 1 without a gap up to 43, and no two share a value, which must
 * stay so because two events with one number could not be told apart. All but the last are
 * compile-time constants, usable as case labels; their values are copied into the code that uses
 * them, so an assembly built against an old number keeps it until rebuilt.
 */
namespace TubeRacer.Shell;

/// <summary>Ids of the game-wide events. Each id has at most one record class, which reports it.</summary>
public static class GameEventIds
{
    public const int ControlTouchDown = 1;
    public const int ControlTouchMove = 2;
    public const int ControlTouchUp = 3;
    public const int CharacterReachFinish = 4;
    public const int CharacterPickCoin = 5;
    public const int CharacterPickMagnet = 6;
    public const int CharacterPickShield = 7;
    public const int PlayerStartMatch = 8;
    public const int CharacterCollide = 9;
    public const int CharacterDeath = 10;
    public const int FirstPlaceCharacterUpdate = 11;
    /// <summary>
    /// Interstitial advertisements take 18 to 21 and rewarded ones 22 to 28, so a failed load is 19
    /// for the first kind but 23 for the second.
    /// </summary>
    public const int CharacterDying = 12;
    public const int MatchReady = 13;
    public const int MatchAssetsStartLoad = 14;
    public const int OnEvaluationDiamondGain = 15;
    public const int EvaluationProcessComplete = 16;
    public const int PlayerPropertyUpgraded = 17;
    public const int InterstitialAdLoadComplete = 18;
    public const int InterstitialAdLoadFailed = 19;
    public const int InterstitialAdDisplayFailed = 20;
    public const int InterstitialAdHidden = 21;
    public const int RewardAdLoadComplete = 22;
    public const int RewardAdLoadFailed = 23;
    public const int RewardAdDisplayFailed = 24;
    public const int RewardAdDisplaySuccess = 25;
    public const int RewardAdClicked = 26;
    public const int RewardAdDismissed = 27;
    public const int RewardAdReceivedReward = 28;
    public const int OnGoodsIconSelected = 29;
    public const int OnFormOpened = 30;
    public const int OnFormClosed = 31;
    public const int OnGoodsIconFuncButtonClicked = 32;
    public const int OnEquippedGoodsDataUpdated = 33;
    public const int OnTrackKeyPicked = 34;
    public const int OnTrackKeyPickedConfirm = 35;
    public const int OnGetBonusGameBestPrize = 36;
    public const int MatchStartEvaluation = 37;
    public const int OnCoinCountChange = 38;
    public const int OnDiamondCountChange = 39;
    public const int PlayerGetCoinDirectly = 40;
    public const int OnSoundEnableChanged = 41;
    public const int OnVibrationEnableChanged = 42;
    /// <summary>
    /// Ends the unbroken run; 44 is held back and 45 is taken below, so the next free id is 46.
    /// </summary>
    public const int OnAutoThrottleEnableChanged = 43;
    // 44 is reserved

    /// <summary>Not a constant: set to 45 when the class is first used.</summary>
    public static int OnCharacterDropOutTrack = 45;
}
