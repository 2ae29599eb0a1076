/*
 * Creates, shows, hides and destroys the second network's three banner views through shared slot
 * routines driven by a table of delegates. A gated load request hands its unit id to a Load...Ad
 * method, CreateSlotView builds the view and asks for an ad, and the view's events write the
 * status and loaded flag that the next request checks. A show call uses the view in the slot, or
 * starts a load when there is none. Views live in instance fields, while status and loaded flags
 * are static.
 */
using System.Globalization;
using ObstacleCourse.Services;
using ObstacleCourse.Services.DirectAds;

namespace ObstacleCourse.Game.Ads;

// Second-network banner slots: banner 1, banner 2 and the medium rectangle. Each slot holds at most
// one banner view; the table below holds what differs between the slots.
public sealed partial class Ads_Manager
{
    /// <summary>
    /// The delegates run only when a slot routine calls them, so the table does not depend on the
    /// order in which static fields are initialised. Status wraps the same static field as in
    /// SmallBannerLoad, which is how a request marked Loading there becomes Loaded or NoInventory
    /// here.
    /// </summary>
    private static readonly AdmobBannerSlot Banner1Slot = new(
        Name: "smallBanner",
        HideLine: "QZ >> Admob:smallBanner:Hide",
        DestroyLine: "QZ >> Admob:smallBanner : Destroyed",
        PaidSentence: "Banner ad received a paid event.",
        GetView: static m => m.banner,
        SetView: static (m, v) => m.banner = v,
        Status: new(static () => smallBannerStatus, static s => smallBannerStatus = s),
        SetLoaded: static v => isSmallBannerLoaded = v,
        Size: static m => m.bannerSize,
        Position: static m => m.AdmobBannerPos,
        HideAfterRequest: static m => !m.isShowBanner,
        MayShow: static m => m.isAdmobBannerInitialized,
        RemoteShowSwitch: static r => r.AdBanner,
        SetPosition: static (m, p) => m.SetBannerPos(p),
        Load: static m => m.LoadAdmobSmallBanner());

    /// <summary>
    /// RemoteShowSwitch needs AdBanner2 on and AdBannerAdaptive off: with both on, the slot is not
    /// shown. SmallBanner2Load applies the same test, so keep the two in step.
    /// </summary>
    private static readonly AdmobBannerSlot Banner2Slot = new(
        Name: "smallBanner2",
        HideLine: "QZ >> Admob:smallBanner2:Hide",
        DestroyLine: "QZ >> Admob:smallBanner2 : Destroyed",
        PaidSentence: "Banner2 ad received a paid event.",
        GetView: static m => m.banner2,
        SetView: static (m, v) => m.banner2 = v,
        Status: new(static () => smallBanner2Status, static s => smallBanner2Status = s),
        SetLoaded: static v => isSmallBanner2Loaded = v,
        Size: static m => m.banner2Size,
        Position: static m => m.AdmobBanner2Pos,
        HideAfterRequest: static m => !m.isShowBanner,
        MayShow: static m => m.isAdmobBanner2Initialized,
        RemoteShowSwitch: static r => r.AdBanner2 && !r.AdBannerAdaptive,
        SetPosition: static (m, p) => m.SetBanner2Pos(p),
        Load: static m => m.LoadAdmobSmallBanner2());

    /// <summary>
    /// HideAfterRequest is constant here, so a medium rectangle is told to hide as soon as it is
    /// requested and waits for ShowAdmobMediumBanner. It goes by banner 1's initialised flag, and
    /// SetPosition is null because this slot has no show overload that takes a position.
    /// </summary>
    private static readonly AdmobBannerSlot MediumSlot = new(
        Name: "mediumBanner",
        HideLine: "QZ >> Admob:mediumbanner:Hide",
        DestroyLine: "QZ >> Admob: Medium Banner Ad Destroyed.",
        PaidSentence: "mediumBanner received a paid event.",
        GetView: static m => m.mediumbanner,
        SetView: static (m, v) => m.mediumbanner = v,
        Status: new(static () => mediumBannerStatus, static s => mediumBannerStatus = s),
        SetLoaded: static v => isMediumBannerLoaded = v,
        Size: static _ => AdSize.MediumRectangle,
        Position: static m => m._AdmobMediumBannerPos,
        HideAfterRequest: static _ => true,
        MayShow: static m => m.isAdmobBannerInitialized,
        RemoteShowSwitch: static r => r.AdMrec,
        SetPosition: null,
        Load: static m => m.LoadAdmobMediumBanner());

    // ------------------------------------------------------------------ requesters

    public void LoadAdmobBannerAd(string ID) => CreateSlotView(Banner1Slot, ID);

    /// <summary>
    /// Goes straight to CreateSlotView. The gates and the Loading mark belong to RunLoadRequest, so
    /// a normal load starts at LoadAdmobSmallBanner2.
    /// </summary>
    public void LoadAdmobBanner2Ad(string ID) => CreateSlotView(Banner2Slot, ID);

    public void LoadMediumBannerAd(string ID) => CreateSlotView(MediumSlot, ID);

    // ------------------------------------------------------------------ shows and hides

    public void ShowAdmobSmallBanner() => ShowBannerSlot(Banner1Slot, null);

    public void ShowAdmobSmallBanner(BannerPos position) => ShowBannerSlot(Banner1Slot, position);

    public void ShowAdmobSmallBanner2() => ShowBannerSlot(Banner2Slot, null);

    public void ShowAdmobSmallBanner2(BannerPos position) => ShowBannerSlot(Banner2Slot, position);

    public void ShowAdmobMediumBanner()
    {
        if (!isAdmobBannerInitialized || !isAdmobInitialized || !MemoryGatePasses)
        {
            return;
        }

        // An exception from the remote switch, the view or the load is logged and goes no further,
        // whereas ShowBannerSlot lets it reach the caller.
        try
        {
            if (!IsOnline || !Remote(MediumSlot.RemoteShowSwitch))
            {
                return;
            }

            Log.Info("QZ >> Admob:MediumBanner:ShowCall");
            if (mediumbanner is not null)
            {
                Log.Info("QZ >> Admob:MediumBanner:WillDisplay");
                mediumbanner.Show();
                mediumbanner.SetPosition(_AdmobMediumBannerPos);
            }
            else
            {
                Log.Info("QZ >> Admob: MediumBanner: No Ad Loaded");
                // Only starts a load. The new view is hidden by MediumSlot's rule, so this method
                // must be called again to show it.
                LoadAdmobMediumBanner();
            }
        }
        catch (Exception e)
        {
            Log.Exception("Medium Banner Error: " + e);
        }
    }

    /// <summary>
    /// Hiding keeps the view and its loaded flag, so a later show can use the view again without a
    /// new request.
    /// </summary>
    public void HideAdmobSmallBanner() => HideSlotView(Banner1Slot);

    public void HideAdmobSmallBanner2() => HideSlotView(Banner2Slot);

    public void HideAdmobMediumBanner() => HideSlotView(MediumSlot);

    public void DestroyBannerAd() => DestroySlotView(Banner1Slot);

    public void DestroyBanner2Ad() => DestroySlotView(Banner2Slot);

    public void DestroyMediumBannerAd() => DestroySlotView(MediumSlot);

    // ------------------------------------------------------------------ queries

    /// <summary>Banner 1's slot holds a view, loaded or not.</summary>
    public bool IsBannerAdAvailable => banner is not null;

    public bool IsBanner2AdAvailable => banner2 is not null;

    public bool IsMediumBannerAdAvailable => mediumbanner is not null;

    /// <summary>
    /// Goes by the flag the load events set, not by whether a view exists. After a failed load the
    /// slot still holds its view, so IsBannerAdAvailable is true while this is false.
    /// </summary>
    public bool IsAdmobSmallBannerReady() => isSmallBannerLoaded;

    public bool IsAdmobSmallBanner2Ready() => isSmallBanner2Loaded;

    public bool IsMediumBannerReady() => isMediumBannerLoaded;

    // ------------------------------------------------------------------ the slot routines

    private void CreateSlotView(AdmobBannerSlot slot, string unitId)
    {
        // A failed load leaves its view in the slot, so the next request finds it here. Destroying
        // it first avoids overwriting the reference to a view that was not destroyed.
        if (slot.GetView(this) is not null)
        {
            DestroySlotView(slot);
        }

        var size = slot.Size(this);
        if (size is null)
        {
            Log.Warning($"[Ads_Manager] No second-network size is set for {slot.Name}; using the standard banner.");
            size = AdSize.Banner;
        }

        var view = Admob.CreateBannerView(unitId, size, slot.Position(this));
        slot.SetView(this, view);
        // The handlers must be attached before LoadAd. Attached later, they could miss a result
        // that comes quickly, and the status would stay at Loading.
        RegisterSlotHandlers(slot, view);
        view.LoadAd(CreateAdRequest());
        // For banners 1 and 2 this reads isShowBanner at request time: false hides the new view
        // until a show call, true leaves it alone.
        if (slot.HideAfterRequest(this))
        {
            view.Hide();
        }
    }

    private void RegisterSlotHandlers(AdmobBannerSlot slot, BannerView view)
    {
        string tag = "QZ >> Admob:" + slot.Name;
        view.AdLoaded += () =>
        {
            Log.Info(tag + ":Loaded.");
            slot.Status.Set(AdLoadingStatus.Loaded);
            slot.SetLoaded(true);
        };
        view.AdLoadFailed += error =>
        {
            Log.Info(tag + ":NoInventory :: " + error.Message);
            // NoInventory, unlike Loading, does not block RunLoadRequest, so the slot can be asked
            // for again. Nothing here retries by itself.
            slot.Status.Set(AdLoadingStatus.NoInventory);
            slot.SetLoaded(false);
        };
        view.ImpressionRecorded += () =>
        {
            Log.Info(tag + ":Displayed");
            Log.Info(tag + ":Displayed recorded an impression");
        };
        view.Clicked += () => Log.Info(tag + " : Click.");
        view.FullScreenContentOpened += () => Log.Info(tag + " : Opening.");
        view.FullScreenContentClosed += () => Log.Info(tag + " : Closed.");
        view.Paid += value => Log.Info(PaidLine(slot.PaidSentence, value));
    }

    private void ShowBannerSlot(AdmobBannerSlot slot, BannerPos? position)
    {
        // All five conditions must hold. A refusal is silent, starts no load and leaves the slot's
        // position alone.
        if (!slot.MayShow(this) || !isAdmobInitialized || !MemoryGatePasses || !IsOnline || !Remote(slot.RemoteShowSwitch))
        {
            return;
        }

        // Null, from the overloads without a position, keeps the current one. A new position is
        // handed over before the view lookup, because both the SetPosition call below and a view
        // built by a load read slot.Position.
        if (position is { } pos)
        {
            slot.SetPosition?.Invoke(this, pos);
        }

        string tag = "QZ >> Admob:" + slot.Name;
        Log.Info(tag + ":ShowCall");
        if (slot.GetView(this) is { } view)
        {
            Log.Info(tag + ":Hide Previous");
            view.Hide();
            Log.Info(tag + ":WillDisplay");
            view.Show();
            view.SetPosition(slot.Position(this));
        }
        else
        {
            Log.Info(tag + ": No Ad Loaded");
            // The load passes through RunLoadRequest and may be refused there, for instance while
            // an earlier request is Loading. Whether the new view starts hidden is up to
            // HideAfterRequest.
            slot.Load(this);
        }
    }

    private void HideSlotView(AdmobBannerSlot slot)
    {
        if (slot.GetView(this) is { } view)
        {
            Log.Info(slot.HideLine);
            view.Hide();
        }
    }

    private void DestroySlotView(AdmobBannerSlot slot)
    {
        if (slot.GetView(this) is { } view)
        {
            Log.Info(slot.DestroyLine);
            view.Destroy();
            // Clearing the field marks the slot empty, so a second destroy does nothing and the
            // next show asks for a load.
            slot.SetView(this, null);
        }
    }

    /// <summary>The second network's paid line; it has no closing parenthesis.</summary>
    private static string PaidLine(string sentence, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", sentence, value.CurrencyCode, value.Value);

    /// <summary>What differs between the second network's three banner slots.</summary>
    private sealed record AdmobBannerSlot(
        string Name,
        string HideLine,
        string DestroyLine,
        string PaidSentence,
        Func<Ads_Manager, BannerView?> GetView,
        Action<Ads_Manager, BannerView?> SetView,
        LoadState Status,
        Action<bool> SetLoaded,
        Func<Ads_Manager, AdSize?> Size,
        Func<Ads_Manager, AdPosition> Position,
        Func<Ads_Manager, bool> HideAfterRequest,
        Func<Ads_Manager, bool> MayShow,
        Func<RemoteConfigurationSetting, bool> RemoteShowSwitch,
        Action<Ads_Manager, BannerPos>? SetPosition,
        Action<Ads_Manager> Load);
}
