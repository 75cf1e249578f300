using System.Collections;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>Spread pattern of a coin burst.</summary>
public enum SpawnStates
{
    FreeHand = 0,
    Circle = 1,
    FireRound = 2,
}

/// <summary>One kind of reward burst: where the icons appear, how they spread and where they fly.</summary>
[Serializable]
public class Item
{
    public SpawnStates spanState = SpawnStates.Circle;
    /// <summary>What the icons finally fly to (the coin counter's icon).</summary>
    public Transform? target;
    /// <summary>The interface container the icons are created under.</summary>
    public Transform? InitParent;
    /// <summary>Its place on screen is the burst's origin.</summary>
    public Transform? InitPosition;
    /// <summary>One coin icon; <see cref="ItemSpawner.CoinIcon"/> makes the standard one.</summary>
    public Prefab? _IconTemplate;
    /// <summary>Blend over the spread phase's normalised time (linear when unset); clamped to 0..1.</summary>
    public AnimationCurve? _SpreadCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Blend over the fly-in's normalised time (linear when unset); clamped to 0..1.</summary>
    public AnimationCurve? _EndCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float StartDelay;
    /// <summary>Radius of the spread in canvas units (the 1080 × 1920 reference), so it looks the same at any window size.</summary>
    public float SpreadRange = 250f;
    public float SpreadDuration = 0.4f;
    public float DelayAfterSpread = 0.2f;
    public float EndDuration = 0.6f;
    /// <summary>Number of icons in the burst.</summary>
    public int CashLimit = 10;
    /// <summary>Raised when the icons start flying in (their flight time is not waited for).</summary>
    public GameEvent OnComplete = new();
    /// <summary>
    /// While this answers true the burst is held: icons not yet shown wait hidden, icons in flight hide and
    /// stop where they are, and <see cref="OnComplete"/> waits. For a burst whose counter something covers.
    /// </summary>
    public Func<bool>? Hold;

    public bool Held => Hold?.Invoke() == true;
}

/// <summary>
/// The reward coin burst: coin icons burst out of a point on screen, spread, pause and fly into the coin
/// counter. It only animates; the caller credits the coins and updates the counter. Every burst lives in
/// its own routines on game time, so several can run at once and all freeze while the game is paused.
/// </summary>
/// <remarks>
/// Positions are 2D points in the layout plane of the burst's container (<see cref="Item.InitParent"/>), in
/// canvas units with the origin at the container's pivot; an icon is anchored at that origin and its
/// anchored position is the point. The origin and the target are found through their rectangles on
/// screen, so the icons leave the origin and land on the counter wherever layout has put them, at any
/// window size, even when the three live under different panels.
/// </remarks>
public class ItemSpawner : Behaviour
{
    public const float TwoPi = 6.2831855f;

    public Item? SpecialRewardItem;
    public Item? MenuAdRewardItem;
    public Item? WinCashItem;
    public Item? Win2XCashItem;
    public Item? SpecialOfferItem;
    public Item? BallSelectionAdRewardItem;
    public Item? BallPurchasedItem;

    // Icons in flight, so a burst stopped by deactivation leaves none frozen on screen.
    readonly HashSet<GameObject> live = new();

    public void ShowWinCash() => ShowCash(WinCashItem);
    public void ShowWin2XCash() => ShowCash(Win2XCashItem);
    public void SpecialReward() => ShowCash(SpecialRewardItem);
    public void MenuAdRewardPack() => ShowCash(MenuAdRewardItem);
    public void SpecialOfferPack() => ShowCash(SpecialOfferItem);
    public void BallSelectionAdRewardPack() => ShowCash(BallSelectionAdRewardItem);
    public void BallPurchasedPack() => ShowCash(BallPurchasedItem);

    /// <summary>Starts a burst for <paramref name="item"/>; a running burst goes on.</summary>
    public void ShowCash(Item? item)
    {
        if (item is null)
        {
            Debug.LogWarning("ItemSpawner: no reward item to show", this);
            return;
        }
        if (item.CashLimit > 0 && !CanCreateIcons(item))
            Debug.LogWarning("ItemSpawner: the burst needs an icon template and a container; it shows no icons", this);
        switch (item.spanState)
        {
            case SpawnStates.FreeHand:
            {
                Vector2 origin = Origin(item);
                for (int i = 0; i < item.CashLimit; i++)
                    Launch(item, origin, origin + Rollout.Engine.Random.insideUnitCircle * item.SpreadRange);
                StartCoroutine(OnCompleteEvent(item));
                break;
            }
            case SpawnStates.Circle:
            {
                Vector2 origin = Origin(item);
                foreach (var end in Ring(item, origin)) Launch(item, origin, end);
                StartCoroutine(OnCompleteEvent(item));
                break;
            }
            case SpawnStates.FireRound:
                StartCoroutine(FireRound(item));
                break;
            default:
                Debug.LogWarning($"ItemSpawner: unknown spread pattern {item.spanState}", this);
                break;
        }
    }

    /// <summary>The ring of <see cref="SpawnStates.Circle"/>, one icon per frame; the completion timer starts the frame after the last.</summary>
    public IEnumerator FireRound(Item item)
    {
        Vector2 origin = Origin(item);
        foreach (var end in Ring(item, origin))
        {
            Launch(item, origin, end);
            yield return null;
        }
        StartCoroutine(OnCompleteEvent(item));
    }

    /// <summary>The ring's spread ends: the angle starts at 0 and grows by 2π / count after each icon.</summary>
    static IEnumerable<Vector2> Ring(Item item, Vector2 origin)
    {
        float step = TwoPi / item.CashLimit;
        float angle = 0f;
        for (int i = 0; i < item.CashLimit; i++)
        {
            yield return RingPoint(origin, angle, item.SpreadRange);
            angle += step;
        }
    }

    /// <summary>Raises the item's callbacks when its icons start flying in.</summary>
    public static IEnumerator OnCompleteEvent(Item item)
    {
        yield return new WaitForSeconds(item.StartDelay);
        while (item.Held) yield return null;
        yield return new WaitForSeconds(item.SpreadDuration + item.DelayAfterSpread);
        while (item.Held) yield return null;
        item.OnComplete.Invoke();
    }

    /// <summary>
    /// One icon's flight: hidden for the start delay, spread from <paramref name="StartPos"/> to
    /// <paramref name="EndPos"/>, a pause, then into <paramref name="TargetPosition"/> as it is when the
    /// fly-in begins; destroyed on arrival.
    /// </summary>
    public static IEnumerator DastiCash(Item item, GameObject Coin, Vector2 StartPos, Vector2 EndPos, Transform? TargetPosition)
    {
        Coin.SetActive(false);
        yield return new WaitForSeconds(item.StartDelay);
        while (item.Held && Coin.Exists()) yield return null;
        if (!Coin.Exists()) yield break;
        Coin.SetActive(true);

        float t = 0f;
        while (t < item.SpreadDuration)
        {
            if (!Coin.Exists()) yield break;
            if (Hidden(item, Coin)) { yield return null; continue; }
            t += Time.deltaTime;
            SetPoint(Coin, Vector2.Lerp(StartPos, EndPos, Blend(item._SpreadCurve, t / item.SpreadDuration)));
            yield return null;
        }

        yield return new WaitForSeconds(item.DelayAfterSpread);
        while (item.Held && Coin.Exists()) { Coin.SetActive(false); yield return null; }
        if (!Coin.Exists()) yield break;
        Coin.SetActive(true);

        Vector2 from = GetPoint(Coin);
        Vector2 to = from;
        if (TargetPosition.Exists()) to = PointIn(Coin.transform.parent, TargetPosition!);
        else Debug.LogWarning("ItemSpawner: the burst has no target; icons vanish where they are");
        t = 0f;
        while (t < item.EndDuration)
        {
            if (!Coin.Exists()) yield break;
            if (Hidden(item, Coin)) { yield return null; continue; }
            t += Time.deltaTime;
            SetPoint(Coin, Vector2.Lerp(from, to, Blend(item._EndCurve, t / item.EndDuration)));
            yield return null;
        }

        Destroy(Coin);
        yield return null;
    }

    /// <summary>Hides the icon while its burst is held and shows it again after; true while held.</summary>
    static bool Hidden(Item item, GameObject coin)
    {
        bool held = item.Held;
        if (coin.activeSelf == held) coin.SetActive(!held);
        return held;
    }

    /// <summary>A coin icon of the interface's look, <paramref name="size"/> canvas units square.</summary>
    public static Prefab CoinIcon(float size = 90f) => new("Coin Icon", () =>
    {
        var go = new GameObject("Coin Icon");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(size, size);
        go.AddComponent<Image>(i =>
        {
            i.sprite = SpriteFactory.Coin();
            i.preserveAspect = true;
            i.raycastTarget = false;
        });
        return go;
    });

    protected override void OnDisable()
    {
        // Deactivation stops the routines; switching the component off alone leaves them running.
        if (!gameObject.activeInHierarchy) DestroyLive();
    }

    protected override void OnDestroy() => DestroyLive();

    void DestroyLive()
    {
        foreach (var icon in live)
            if (icon.Exists()) Destroy(icon);
        live.Clear();
    }

    void Launch(Item item, Vector2 origin, Vector2 spreadEnd)
    {
        var icon = CreateIcon(item, origin);
        if (icon is null) return;
        StartCoroutine(DastiCash(item, icon, origin, spreadEnd, item.target));
    }

    GameObject? CreateIcon(Item item, Vector2 origin)
    {
        if (!CanCreateIcons(item)) return null;
        var icon = Instantiate(item._IconTemplate!, item.InitParent);
        var rt = icon.GetComponent<RectTransform>() ?? icon.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = OriginAnchor(item.InitParent!);
        icon.transform.localPosition = Vector3.zero;
        rt.anchoredPosition = origin;
        live.RemoveWhere(static g => !g.Exists());
        live.Add(icon);
        return icon;
    }

    static bool CanCreateIcons(Item item) => item._IconTemplate is not null && item.InitParent.Exists();

    Vector2 Origin(Item item)
    {
        if (!item.InitParent.Exists()) return Vector2.zero;
        if (item.InitPosition.Exists()) return PointIn(item.InitParent!, item.InitPosition!);
        Debug.LogWarning("ItemSpawner: the burst has no origin; it starts at its container's pivot", this);
        return Vector2.zero;
    }

    static Vector2 RingPoint(Vector2 origin, float angle, float range)
        => origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * range;

    static float Blend(AnimationCurve? curve, float normalized)
        => Mathf.Clamp01(curve is { Length: > 0 } ? curve.Evaluate(normalized) : normalized);

    static Vector2 GetPoint(GameObject icon) => icon.GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.zero;

    static void SetPoint(GameObject icon, Vector2 p)
    {
        var rt = icon.GetComponent<RectTransform>();
        if (rt is not null) rt.anchoredPosition = p;
    }

    // --- the burst plane -------------------------------------------------------------------------

    /// <summary>
    /// Where <paramref name="t"/> stands on screen, as a point of the layout plane that
    /// <paramref name="space"/> places its children in (canvas units, origin at its pivot).
    /// </summary>
    public static Vector2 PointIn(Transform? space, Transform t) => ToPlane(space, ScreenPoint(t));

    /// <summary>The screen pixel (origin bottom-left) of a transform's pivot.</summary>
    public static Vector2 ScreenPoint(Transform t)
    {
        var rt = LayoutOwner(t);
        if (rt is null) return new Vector2(Screen.width * 0.5f + t.position.x, Screen.height * 0.5f + t.position.y);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Vector2 bl = new(c[0].x, c[0].y), tl = new(c[1].x, c[1].y), br = new(c[3].x, c[3].y);
        Vector2 pv = rt.pivot;
        return bl + (br - bl) * pv.x + (tl - bl) * pv.y;
    }

    static Vector2 ToPlane(Transform? space, Vector2 screen)
    {
        var rt = LayoutOwner(space);
        if (rt is null) return screen - new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        return rt.ScreenPointToLocalPoint(screen, out Vector2 p) ? p : Vector2.zero;
    }

    // The anchor that puts a child's anchor point at the container's pivot, where the plane's origin is.
    static Vector2 OriginAnchor(Transform space)
    {
        var rt = LayoutOwner(space);
        if (rt is null) return new Vector2(0.5f, 0.5f);
        Rect r = rt.rect;
        return new Vector2(r.width > 0f ? -r.x / r.width : 0.5f, r.height > 0f ? -r.y / r.height : 0.5f);
    }

    // An object with no layout rectangle is laid out as its nearest ancestor with one.
    static RectTransform? LayoutOwner(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }
}
