namespace Polystroke.Services;

/// <summary>One advertising service behind <see cref="AdvertisingManager"/>, a component on the manager's object.</summary>
public interface IAdvertisingProvider
{
    void Initialize();
    void Deinitialize();
    bool IsInterstitialReady();
    /// <summary>Shows a full-screen advertisement; <paramref name="returnedToGameCallback"/> runs when the player is back.</summary>
    void ShowInterstitial(Action returnedToGameCallback);
    bool IsRewardedAdReady();
    /// <summary>Shows a rewarded advertisement; <paramref name="successCallback"/> runs when it pays out.</summary>
    void ShowRewardedAd(Action successCallback);
}
