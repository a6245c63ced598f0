/*
 * Shows on a button whether a rewarded ad can be played. Update turns the loading icon and asks
 * AdvertisementUtility once checkTimer has reached checkInterval, and SetLook swaps the two icons.
 */
using TubeRacer.Services;

namespace TubeRacer.UI;

/// <summary>Sits on a rewarded-ad button: a spinning loading icon until an ad is available, then a play icon.</summary>
public sealed class AdIcon : Behaviour
{
    public GameObject loadingIconObject;
    public GameObject playIconObject;
    public float loadingIconRotateSpeed = 360f;
    public float checkInterval = 0.5f;

    float checkTimer;
    bool canShowRewardAd;

    public bool CanShowRewardAd => canShowRewardAd;

    /// <summary>
    /// Each enabling starts from the loading look, so an answer from an earlier showing is not
    /// trusted.
    /// </summary>
    protected override void OnEnable()
    {
        checkTimer = 0f;
        canShowRewardAd = false;
        SetLook(false);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!canShowRewardAd && loadingIconObject)
            loadingIconObject.transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -loadingIconRotateSpeed * dt * MathF.PI / 180f);
        checkTimer += dt;
        if (checkTimer < checkInterval) return;
        bool can = AdvertisementUtility.CanShowRewardAd();
        if (can != canShowRewardAd) { canShowRewardAd = can; SetLook(can); }
    }

    void SetLook(bool available)
    {
        if (playIconObject) playIconObject.SetActive(available);
        if (loadingIconObject) loadingIconObject.SetActive(!available);
    }
}
