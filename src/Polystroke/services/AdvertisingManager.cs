/*
 * Finds the advertising providers among the components of its object and passes each request to
 * the first one that says it is ready. Only the instance holding the shared slot collects
 * providers, at start; until then every request finds none and returns false. Showing an
 * advertisement and returning from it both write the last-advertisement time, which decides when a
 * finished level may bring the next interstitial. The return callbacks also keep the stored counts
 * and, for a rewarded advertisement, run the caller's reward.
 */
using System.Globalization;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The long-lived front of the advertising providers on its own object: an interstitial after a level once
/// enough real time has passed since the last advertisement, rewarded advertisements on request, and the
/// impressions counted into analytics. A provider that throws is logged and skipped.
/// </summary>
public class AdvertisingManager : Component, ILevelEndOffers
{
    public const string ImpressionsKey = "qvad_impressions";
    public const string RewardedKey = "qvad_rewarded";
    /// <summary>Counts from here on send no numbered milestone event.</summary>
    public const int MilestoneLimit = 200;
    /// <summary>After a rewarded advertisement an interstitial may follow this many seconds later at the earliest.</summary>
    public const float InterstitialDelayAfterRewarded = 3f;

    private static readonly InstanceSlot<AdvertisingManager> s_Instance = new();

    public float MinimumTimeBetweenAds = 40f;

    private IAdvertisingProvider[]? m_AdvertisingProviders;
    private float m_LastAdvertisementTime;
    /// <summary>
    /// Set just before a rewarded advertisement is shown and cleared on its return or when showing
    /// throws.
    /// </summary>
    private Action? m_ActionForCurrentRewardedAd;

    public static AdvertisingManager? Instance => s_Instance.Value;

    public bool IsStarted => m_AdvertisingProviders != null;

    /// <summary>Real time since start when the last advertisement was shown or ended.</summary>
    public float LastAdvertisementTime => m_LastAdvertisementTime;

    protected override void OnCreated() => s_Instance.Claim(this);

    protected override void OnStart()
    {
        if (s_Instance.Value != this || m_AdvertisingProviders != null)
            return;
        var found = new List<IAdvertisingProvider>();
        foreach (var component in GameObject.Components)
            if (component is IAdvertisingProvider provider)
                found.Add(provider);
        for (int i = 0; i < found.Count; i++)
        {
            try
            {
                found[i].Initialize();
            }
            catch (Exception e)
            {
                // A provider that failed here stays in the list, so the positions in later
                // warnings still match the component order.
                Log.Warning("Could not initialize advertising provider " + Decimal(i) + ": " + e.Message);
            }
        }
        // Assigned only after the initializing loop, so IsStarted stays false while providers are
        // still being set up.
        m_AdvertisingProviders = found.ToArray();
    }

    protected override void OnDestroyed() => s_Instance.Release(this);

    private static float Now => Time.RealTimeSinceStart;

    /// <summary>Offers an interstitial after a level past the second, once the interval since the last advertisement is over.</summary>
    public void ReactToFinishedGame(int levelNumber, bool wasSuccess)
    {
        // Level 3 is the first that can bring an interstitial. The last time starts at 0, so with
        // the default of 40 none appears in the first 40 seconds either.
        if (levelNumber > 2 && Now - m_LastAdvertisementTime > MinimumTimeBetweenAds)
            TryShowingInterstitial();
    }

    public bool TryShowingInterstitial()
    {
        var provider = FirstReady(p => p.IsInterstitialReady(), out int index);
        if (provider == null)
            return false;
        try
        {
            provider.ShowInterstitial(OnReturnFromInterstitial);
        }
        catch (Exception)
        {
            Log.Warning("Could not show an interstitial for provider " + Decimal(index));
            // The last-advertisement time is left unchanged, so the next finished level can try
            // again without a new wait.
            return false;
        }
        m_LastAdvertisementTime = Now;
        return true;
    }

    private void OnReturnFromInterstitial()
    {
        // Restarts the interval on return, so the time spent in the advertisement does not count
        // towards it.
        m_LastAdvertisementTime = Now;
        var analytics = AnalyticsManager.Instance;
        analytics?.ReportCustomEvent("qvad_impression");
        int n = Preferences.GetInt(ImpressionsKey, 0) + 1;
        // Milestones go out at 10, 20 and so on up to 190; 200 is already excluded. The count is
        // stored and keeps growing regardless.
        if (n < MilestoneLimit && n % 10 == 0)
            analytics?.ReportCustomEvent("qvad_impressions_" + Decimal(n));
        Preferences.SetInt(ImpressionsKey, n);
    }

    public bool IsRewardedVideoAvailable() => FirstReady(p => p.IsRewardedAdReady(), out _) != null;

    public bool TryShowingRewardedAd(Action? successCallback)
    {
        var provider = FirstReady(p => p.IsRewardedAdReady(), out int index);
        if (provider == null)
            return false;
        // Stored before the show call, so it is in place even if the provider calls back at once.
        m_ActionForCurrentRewardedAd = successCallback;
        try
        {
            provider.ShowRewardedAd(OnReturnFromRewardedAd);
        }
        catch (Exception)
        {
            Log.Warning("Could not show a rewarded advertisement for provider " + Decimal(index));
            // Dropped so that a late callback from the failed attempt cannot pay out the reward.
            m_ActionForCurrentRewardedAd = null;
            return false;
        }
        m_LastAdvertisementTime = Now;
        return true;
    }

    private void OnReturnFromRewardedAd()
    {
        // Backdates the time so that only the short delay remains: with 40 and 3 it becomes Now -
        // 37, and an interstitial is allowed once more than 3 further seconds have passed.
        m_LastAdvertisementTime = Now - (MinimumTimeBetweenAds - InterstitialDelayAfterRewarded);
        var analytics = AnalyticsManager.Instance;
        analytics?.ReportCustomEvent("qvad_rewarded");
        int n = Preferences.GetInt(RewardedKey, 0) + 1;
        // Rewarded milestones come every five, from 5 to 195.
        if (n < MilestoneLimit && n % 5 == 0)
            analytics?.ReportCustomEvent("qvad_rewarded_" + Decimal(n));
        Preferences.SetInt(RewardedKey, n);
        var reward = m_ActionForCurrentRewardedAd;
        // Cleared before the call, so a second return pays nothing and a reward that requests
        // another advertisement keeps its new callback. The count is already stored by then, even
        // if the reward throws.
        m_ActionForCurrentRewardedAd = null;
        reward?.Invoke();
    }

    /// <summary>Releases every provider; nothing in the game calls it.</summary>
    public void Deinitialize()
    {
        var providers = m_AdvertisingProviders ?? [];
        for (int i = 0; i < providers.Length; i++)
        {
            try
            {
                providers[i].Deinitialize();
            }
            catch (Exception)
            {
                Log.Warning("Could not deinitialize advertising provider " + Decimal(i));
            }
        }
    }

    /// <summary>
    /// Asks in component order and stops at the first yes, so earlier components take precedence. A
    /// provider that throws counts as not ready and the next is asked. With none ready, the result
    /// is null and the index -1.
    /// </summary>
    private IAdvertisingProvider? FirstReady(Func<IAdvertisingProvider, bool> ready, out int index)
    {
        var providers = m_AdvertisingProviders ?? [];
        for (index = 0; index < providers.Length; index++)
        {
            try
            {
                if (ready(providers[index]))
                    return providers[index];
            }
            catch (Exception)
            {
                Log.Warning("Could not ask advertising provider " + Decimal(index) + " whether it is ready");
            }
        }
        index = -1;
        return null;
    }

    private static string Decimal(int i) => i.ToString(CultureInfo.InvariantCulture);
}
