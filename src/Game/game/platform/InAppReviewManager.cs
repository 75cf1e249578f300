using System.Collections;
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// Asks once in the player's life for a store rating, right after level 1 is first won. The desktop store's
/// review flow is a rating sheet drawn in the game: five stars, RATE (opens <c>store_review_url</c>) and
/// NOT NOW. A launched sheet counts as reviewed, whatever the answer.
/// </summary>
public class InAppReviewManager : Behaviour
{
    public static InAppReviewManager? Instance { get; private set; }

    public const string IN_APP_REVIEW = "InAppReview";

    /// <summary>Stars the player picked on the sheet (0: none), and whether RATE was pressed.</summary>
    public int Stars { get; private set; }
    public bool Rated { get; private set; }

    /// <summary>The sheet while it is up.</summary>
    public GameObject? Sheet { get; private set; }

    bool asking;
    ReviewInfo? _reviewInfo;

    /// <summary>The review request's answer: the page the sheet links to.</summary>
    public sealed record ReviewInfo(Uri StorePage);

    public enum ReviewErrorCode { NoError, NoStorePage, SheetUnavailable }

    public static bool InAppReviewed
    {
        get => Prefs.GetInt(IN_APP_REVIEW, 0) == 1;
        set => Prefs.SetInt(IN_APP_REVIEW, value ? 1 : 0);
    }

    protected override void Awake()
    {
        // A loader service: kept across loads, so a sheet up at a scene change is still answered.
        if (Instance.Exists() && Instance != this) { Destroy(gameObject); return; }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (Sheet.Exists()) Destroy(Sheet!);
    }

    public void ShowReview()
    {
        if (InAppReviewed || Application.isEditor || asking) return;
        if (_prepared is not null && Sheet.Exists())
        {
            // Built ahead: shown now and waited on from Update, so the win that asks makes no garbage.
            asking = true;
            _prepared = null;
            AdManager.Main?.ToggleBannerAd(-1, false);
            Sheet!.SetActive(true);
            _waiting = true;
            return;
        }
        StartCoroutine(RequestReview());
    }

    ReviewInfo? _prepared;
    bool _waiting;

    /// <summary>
    /// Builds the sheet hidden while a level loads when its win will ask (level 1, not yet reviewed, a store page
    /// set); the ask then only shows it. Anything that stops the sheet is said by the ask itself, as before.
    /// </summary>
    public void Prepare()
    {
        if (InAppReviewed || Application.isEditor || asking || Sheet.Exists()) return;
        if (!VelkorAssets.Networking.WebGet.IsWebAddress(GameSettings.Get(GameSettings.StoreReviewUrl), out var page)) return;
        var info = new ReviewInfo(page);
        try { Sheet = BuildSheet(info); }
        catch (Exception) { Sheet = null; return; }   // the ask builds it again and says why it cannot
        Sheet.SetActive(false);
        _prepared = info;
    }

    protected override void Update()
    {
        if (!_waiting || (Sheet.Exists() && Sheet!.activeInHierarchy)) return;
        _waiting = false;
        Answered();
    }

    void Answered()
    {
        FirebaseManager.Main?.LogEvent("In_App_Review_Showed");
        InAppReviewed = true;
        AdManager.Main?.ToggleBannerAd(0, true);
        asking = false;
    }

    IEnumerator RequestReview()
    {
        asking = true;
        // 1. The request: the store's answer is the page to rate on.
        var request = RequestReviewFlow(out var error);
        if (request is null)
        {
            Debug.Log("1: In App Review Error: " + error, this);
            asking = false;
            yield break;
        }
        _reviewInfo = request;
        AdManager.Main?.ToggleBannerAd(-1, false);
        // 2. Launch: the sheet, until the player answers it.
        var launch = LaunchReviewFlow(_reviewInfo, out var launchError);
        _reviewInfo = null;
        if (launch is null)
        {
            Debug.Log("2: In App Review Error: " + launchError, this);
            asking = false;
            yield break;
        }
        while (Sheet.Exists() && Sheet!.activeInHierarchy) yield return null;
        Answered();
    }

    static ReviewInfo? RequestReviewFlow(out ReviewErrorCode error)
    {
        string url = GameSettings.Get(GameSettings.StoreReviewUrl);
        if (!VelkorAssets.Networking.WebGet.IsWebAddress(url, out var page))
        {
            error = ReviewErrorCode.NoStorePage;
            if (url.Length > 0) Debug.Notice($"store_review_url '{url}' is not an http(s) address; no rating sheet");
            return null;
        }
        error = ReviewErrorCode.NoError;
        return new ReviewInfo(page);
    }

    GameObject? LaunchReviewFlow(ReviewInfo info, out ReviewErrorCode error)
    {
        try
        {
            Sheet = BuildSheet(info);
            error = ReviewErrorCode.NoError;
            return Sheet;
        }
        catch (Exception e)
        {
            Debug.LogWarning("the rating sheet could not be drawn: " + e.Message, this);
            error = ReviewErrorCode.SheetUnavailable;
            return null;
        }
    }

    GameObject BuildSheet(ReviewInfo info)
    {
        var (root, card) = StoreSheet.Create("Review Sheet", "ENJOYING ROLLOUT?", new Vector2(900f, 900f), Ui.Gold);
        Ui.Label(card, "Ask", "Tap a star to rate the game", 52f, new Vector2(0.5f, 1f), new Vector2(800f, 90f), new Vector2(0f, -190f), Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        var stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var b = Ui.Button(card, "Star " + n, "", new Vector2(0.5f, 0.5f), new Vector2(140f, 140f), new Vector2((i - 2) * 150f, 110f), new Color(1f, 1f, 1f, 0f), () => Pick(n));
            b.targetGraphic!.GetComponent<Image>()!.outlineWidth = 0f;
            stars[i] = Ui.Icon(b.transform, "Icon", SpriteFactory.Star(), new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), Vector2.zero, Grey);
        }
        void Pick(int n)
        {
            Stars = n;
            for (int i = 0; i < 5; i++) stars[i].color = i < n ? Color.white : Grey;
        }
        Ui.Button(card, "Rate", "RATE", new Vector2(0.5f, 0f), new Vector2(600f, 140f), new Vector2(0f, 300f), Ui.Mint, () =>
        {
            Rated = true;
            Application.OpenURL(info.StorePage.AbsoluteUri);
            Close();
        }, 62f);
        Ui.Button(card, "Not Now", "NOT NOW", new Vector2(0.5f, 0f), new Vector2(600f, 120f), new Vector2(0f, 140f), Ui.Night, Close, 52f);
        return root;
    }

    static readonly Color Grey = new(1f, 1f, 1f, 0.35f);

    void Close()
    {
        AudioManager.Manager?.ButtonClick();
        if (Sheet.Exists()) Sheet!.SetActive(false);
        if (Sheet.Exists()) Destroy(Sheet!);
    }
}
