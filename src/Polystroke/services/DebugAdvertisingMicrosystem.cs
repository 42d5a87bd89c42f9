using System.Collections;
using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>
/// Advertising that shows nothing: it writes to the log what a real service would show, and answers as one
/// would, so the advertising logic runs the same on the desktop.
/// </summary>
public class DebugAdvertisingMicrosystem : Component, IAdvertisingProvider
{
    public const float RewardedAdSeconds = 1f;

    public void Initialize() => Log.Info("ADs debug: Initialized");

    public void Deinitialize() => Log.Info("ADs debug: Deinitialized");

    public bool IsInterstitialReady() => true;

    public void ShowInterstitial(Action returnedToGameCallback)
    {
        Log.Info("ADs debug: Interstitial shown.");
        returnedToGameCallback();
    }

    public bool IsRewardedAdReady() => true;

    public void ShowRewardedAd(Action successCallback)
    {
        Log.Info("ADs debug: Rewarded Ad shown.");
        StartRoutine(PayOut(successCallback));
    }

    private static IEnumerator PayOut(Action successCallback)
    {
        yield return new WaitRealSeconds(RewardedAdSeconds);
        successCallback();
    }
}
