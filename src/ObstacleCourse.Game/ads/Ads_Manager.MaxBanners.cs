/*
 * Creates the first network's banner views, records which of them have a loaded ad, and shows,
 * hides or moves them on request. Each Initialize method attaches event handlers and then creates
 * its view; the load events set isBannerShowing, isBanner2Showing or isMRecShowing, which mean
 * loaded rather than visible. The show methods do nothing until their flag is set. With
 * isShowBanner on, a banner is shown as soon as it loads, while the medium rectangle waits for a
 * show call.
 */
using ObstacleCourse.Services;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// First-network banners 1 and 2 and the medium rectangle. The network loads and refreshes them by
// itself; the manager only tracks whether each has loaded, and shows, hides and moves them.
public sealed partial class Ads_Manager
{
    private const float MaxBannerWidth = 300f;

    // Both banner units share one set of view events; the table holds what differs between them.
    private static readonly MaxBannerUnit MaxBanner1 = new(
        UnitId: static id => id.LovinBanner,
        SetShowing: static (m, v) => m.isBannerShowing = v,
        Show: static m => m.ShowMaxSmallBanner());

    /// <summary>
    /// The delegates receive the manager and its ids as arguments, so these static entries hold no
    /// manager and the unit id is read afresh at each event.
    /// </summary>
    private static readonly MaxBannerUnit MaxBanner2 = new(
        UnitId: static id => id.LovinBanner2,
        SetShowing: static (m, v) => m.isBanner2Showing = v,
        Show: static m => m.ShowMaxSmallBanner2());

    private MediationAdViews MaxBanners => Max.Banners;

    private MediationAdViews MaxMRecs => Max.MRecs;

    // ------------------------------------------------------------------ banner 1

    public void InitializeSmallBanner()
    {
        SubscribeMaxBanner(MaxBanner1);
        // Banner 2 does not subscribe this again: both units share one event source, so a second
        // subscription would report each impression twice.
        MaxBanners.RevenuePaid += OnAdRevenuePaidEvent;
        LoadMaxSmallBanner();
    }

    public void LoadMaxSmallBanner()
    {
        if (!Remote(static r => r.AdBanner))
        {
            return;
        }

        Log.Info("Initialized Banner");
        string unit = MAX_ID.LovinBanner;
        MaxBanners.Create(unit, _BannerPosition);
        if (Remote(static r => r.AdBannerAdaptive))
        {
            MaxBanners.SetExtraParameter(unit, "adaptive_banner", "true");
            MaxBanners.SetBackgroundColor(unit, 0f, 0f, 0f, 1f);
        }
        else
        {
            MaxBanners.SetExtraParameter(unit, "adaptive_banner", "false");
            MaxBanners.SetWidth(unit, MaxBannerWidth);
        }
    }

    public void ShowMaxSmallBanner()
    {
        // isBannerShowing is false until a load is reported and again after a failed load, so an
        // early call is dropped; the loaded handler makes up for it when isShowBanner is on.
        if (!IsOnline || !Remote(static r => r.AdBanner) || !isBannerShowing)
        {
            return;
        }

        MaxBanners.Show(MAX_ID.LovinBanner);
        Log.Info("Show Banner");
    }

    public void HideMaxSmallBanner()
    {
        // Hiding is unconditional, so it is still requested offline or after the switch has gone
        // off, and it leaves isBannerShowing as it is, so a later show needs no new load.
        MaxBanners.Hide(MAX_ID.LovinBanner);
        Log.Info("Hide Banner");
    }

    public void ResetMaxBannerPos(AdViewPosition position)
    {
        if (Remote(static r => r.AdBannerAdaptive))
        {
            return;
        }

        Log.Info("Show Banner on New Position");
        MoveMaxView(MaxBanners, MAX_ID.LovinBanner, position);
    }

    // ------------------------------------------------------------------ banner 2

    public void InitializeSmallBanner2()
    {
        SubscribeMaxBanner(MaxBanner2);
        LoadMaxSmallBanner2();
    }

    public void LoadMaxSmallBanner2()
    {
        if (!MaxBanner2Switch())
        {
            return;
        }

        Log.Info("Initialized Banner2");
        string unit = MAX_ID.LovinBanner2;
        MaxBanners.Create(unit, _BannerPosition2);
        MaxBanners.SetExtraParameter(unit, "adaptive_banner", "false");
        MaxBanners.SetWidth(unit, MaxBannerWidth);
    }

    public void ShowMaxSmallBanner2()
    {
        if (!CanShowMaxBanner2())
        {
            return;
        }

        MaxBanners.Show(MAX_ID.LovinBanner2);
        Log.Info("Show Banner2");
    }

    public void HideMaxSmallBanner2()
    {
        MaxBanners.Hide(MAX_ID.LovinBanner2);
        Log.Info("Hide Banner2");
    }

    public void ResetMaxBanner2Pos(AdViewPosition position)
    {
        if (!CanShowMaxBanner2())
        {
            return;
        }

        MoveMaxView(MaxBanners, MAX_ID.LovinBanner2, position);
        Log.Info("Show Banner2 on New Position");
    }

    /// <summary>Banner 2 runs only beside a fixed-size banner 1.</summary>
    private bool MaxBanner2Switch() => Remote(static r => r.AdBanner2 && !r.AdBannerAdaptive);

    /// <summary>
    /// With banner 2 loaded and the device online, turning AdBannerAdaptive on still blocks it,
    /// because MaxBanner2Switch needs AdBanner2 on and AdBannerAdaptive off.
    /// </summary>
    private bool CanShowMaxBanner2() => IsOnline && isBanner2Showing && MaxBanner2Switch();

    // ------------------------------------------------------------------ medium rectangle

    public void InitializeMediumBanner()
    {
        MaxMRecs.Loaded += OnMRecAdLoadedEvent;
        MaxMRecs.LoadFailed += OnMRecAdFailedEvent;
        MaxMRecs.Clicked += OnMRecAdClickedEvent;
        MaxMRecs.RevenuePaid += OnAdRevenuePaidEvent;
        LoadMaxMediumBanner();
    }

    public void LoadMaxMediumBanner()
    {
        if (!Remote(static r => r.AdMrec))
        {
            return;
        }

        Log.Info("Initial MRec AppLovin");
        MaxMRecs.Create(MAX_ID.LovinMRec, _MRecPosition);
    }

    public void ShowMaxMediumBanner()
    {
        if (!IsOnline || !Remote(static r => r.AdMrec) || !isMRecShowing)
        {
            return;
        }

        Log.Info("Show MRec AppLovin");
        // Showing goes through a move, so each show puts the rectangle back at _MRecPosition, even
        // after ResetMaxMediumBannerPos placed it elsewhere; that method does not store its
        // position.
        ResetMaxMediumBannerPos(_MRecPosition);
    }

    public void ResetMaxMediumBannerPos(AdViewPosition position)
    {
        MoveMaxView(MaxMRecs, MAX_ID.LovinMRec, position);
        Log.Info("Show MRec on New Position");
    }

    public void HideMaxMediumBanner()
    {
        Log.Info("Hide MRec AppLovin");
        MaxMRecs.Hide(MAX_ID.LovinMRec);
    }

    private static void MoveMaxView(MediationAdViews views, string unit, AdViewPosition position)
    {
        // The view is hidden while its position changes and shown last, so a move also brings up a
        // view that was hidden before. No switch or loaded flag is checked at this level.
        views.Hide(unit);
        views.UpdatePosition(unit, position);
        views.Show(unit);
    }

    // ------------------------------------------------------------------ events (each banner handler acts on its own unit only)

    private void SubscribeMaxBanner(MaxBannerUnit banner)
    {
        // Each call adds new lambdas that no later code can unsubscribe, so this must run once per
        // banner.
        MaxBanners.Loaded += (unit, _) => OnMaxBannerLoaded(banner, unit);
        MaxBanners.LoadFailed += (unit, error) => OnMaxBannerFailed(banner, unit, error);
        MaxBanners.Clicked += (unit, _) => OnMaxBannerClicked(banner, unit);
    }

    private void OnMaxBannerLoaded(MaxBannerUnit banner, string adUnitId)
    {
        // When banner 2 loads, banner 1's handler also runs, finds that the id is not LovinBanner
        // and returns; without this test banner 1 would be marked loaded too.
        if (adUnitId != banner.UnitId(MAX_ID))
        {
            return;
        }

        Log.Info("Banner ad loaded");
        // The flag goes up before Show, because the show methods return at once while it is false.
        banner.SetShowing(this, true);
        if (isShowBanner)
        {
            banner.Show(this);
        }
    }

    private void OnMaxBannerFailed(MaxBannerUnit banner, string adUnitId, AdError error)
    {
        if (adUnitId != banner.UnitId(MAX_ID))
        {
            return;
        }

        Log.Info("Banner ad failed to load with error code: " + error.Code);
        // This blocks later shows until a load succeeds but does not hide a view already on
        // screen. No retry is requested, since the network reloads banners by itself.
        banner.SetShowing(this, false);
    }

    private void OnMaxBannerClicked(MaxBannerUnit banner, string adUnitId)
    {
        if (adUnitId != banner.UnitId(MAX_ID))
        {
            return;
        }

        Log.Info("Banner ad clicked");
        OppenApp_Not_Shown = true;
    }

    private void OnMRecAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("MRec ad loaded");
        // The unit id is not compared as in the banner handlers, since only one rectangle unit is
        // created here.
        isMRecShowing = true;
    }

    private void OnMRecAdFailedEvent(string adUnitId, AdError error)
    {
        Log.Info("MRec ad failed to load with error code: " + error.Code);
        isMRecShowing = false;
    }

    private void OnMRecAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("MRec ad clicked");
        OppenApp_Not_Shown = true;
    }

    /// <summary>What differs between the first network's two banner units.</summary>
    private sealed record MaxBannerUnit(
        Func<MaxId, string> UnitId,
        Action<Ads_Manager, bool> SetShowing,
        Action<Ads_Manager> Show);
}
