using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The gameplay scene's balls shop and idle dance: the turntable stage in front of the camera, the shop's
/// buttons and events, and the dance holder that follows the ball.
/// </summary>
public static class BallsShopWiring
{
    /// <summary>Metres in front of the camera where the turntable stands, and its height on the screen (0..1).</summary>
    public const float StageDistance = 4.6f, StageViewportY = 0.64f;

    public static (BallsShop shop, FreeTime freeTime) Build(ClassicModeHud hud, GameManager gm, ActionManager actions,
        BallsManager balls, Transform player, Transform camera)
    {
        var c = hud.BallShop;
        var t = hud.Transition;
        var click = () => AudioManager.Manager?.ButtonClick();

        var stage = new GameObject("Balls Shop Stage").transform;
        var parked = new GameObject("Ball Parent").transform;
        parked.SetParent(stage, false);
        var rotator = new GameObject("Ball Rotator").transform;
        rotator.SetParent(stage, false);

        var shop = gm.gameObject.AddComponent<BallsShop>(s =>
        {
            s._ballsManager = balls;
            s.BallParent = parked;
            s.BallRotator = rotator;
            s.BallY = 0f;
            s.BallZ = 4.5f;
            s.MoveDuration = 0.35f;
            s._ease = Ease.OutCubic;
            s.rotationSpeed = 20f;
            s.ButtonsToDisable = new[] { c.Next, c.Previous, c.Select, c.Buy, c.WatchAd, c.Try };
            s.TryBallButtonObj = c.TryButton;
            s.TryBallButtonIcon = c.TryIcon;
            s.BallpriceText = c.Price;
            s.SlectButtonText = c.SelectCaption;
            s.AdCountText = c.AdCounts;
        });
        gm._ballsShop = shop;
        hud.Spawner.BallPurchasedItem = PurchaseBurst(hud);
        shop.OnUnlockedBallClick.AddListener(() => { c.ShowOwned(true); c.Name.text = shop.ShownBall?.Name ?? ""; });
        shop.OnLockedBallClick.AddListener(() => { c.ShowOwned(false); c.Name.text = shop.ShownBall?.Name ?? ""; });
        // The tried ball is for the next run: back to the menu with it.
        shop.OnTryBallClick.AddListener(() => hud.BallsBackButton.onClick.Invoke());

        // The dance holder hangs under an anchor that follows the ball (not its spin).
        var anchor = new GameObject("Free Time Anchor").transform;
        var holder = new GameObject("Free Time Holder").transform;
        holder.SetParent(anchor, false);
        holder.gameObject.SetActive(false);
        var freeTime = gm.gameObject.AddComponent<FreeTime>(f =>
        {
            f._parent = holder;
            f.Anchor = anchor;
            f._wakeUpDuration = 0.3f;
            f._danceMoveIntensity = 0.8f;   // around the rest height of 1: the ball hops up to 1.8 m and back
            f._kharataIntensity = 1.25f;    // a squash the ball still reads as a ball in
        });
        gm._freeTime = freeTime;
        freeTime.Held = () => hud.BallSelection.activeInHierarchy;
        // The level's ending takes the ball: no dance after the finish.
        actions.OnWin.AddListener(() => freeTime.IsFree = false);

        var menuLook = hud.Menu.GetComponent<CanvasGroup>() ?? hud.Menu.AddComponent<CanvasGroup>();
        actions.OnBallSelection.AddListener(() =>
        {
            freeTime.Settle();
            menuLook.alpha = 0f;   // the turntable needs the middle of the screen
            PlaceStage(stage, camera);
            shop.SetBallsOnStart();
            shop.BallCanRotate = true;
        });
        actions.OnBallsSelectionBack.AddListener(() =>
        {
            if (t.IsOpen(hud.NoCoins, ClassicModeHud.NoCoinsId)) t.Deactivate_NoCoins();   // the popup belongs to the screen
            shop.BallShopBack();
            shop.BallSelectionBackAd();
            menuLook.alpha = 1f;
        });

        On(c.Next, click, shop.ShowNextBall);
        On(c.Previous, click, shop.ShowPreviousBall);
        On(c.Select, click, shop.SelectCurrentBall);
        On(c.Buy, click, shop.PurchaseCurrentBall);
        On(c.WatchAd, click, shop.PurchaseByAd);
        On(c.Try, click, shop.TrySelectedBall);
        On(c.NoCoinsWatchAd, click, shop.PurchaseByAdOnNoCoins);
        On(c.NoCoinsClose, click, t.Deactivate_NoCoins);
        return (shop, freeTime);
    }

    /// <summary>
    /// A purchase's coins: they leave the coin counter's corner and pour into the bought ball on the turntable.
    /// Both points are on the overlay, so the burst plays the same when the purchase is made from the menu.
    /// </summary>
    static Item PurchaseBurst(ClassicModeHud hud)
    {
        var overlay = hud.ToastParent;
        var from = Classic.Content.Ui.Rect("Purchase Burst Origin", overlay).Pin(new Vector2(1f, 1f), new Vector2(10f, 10f), new Vector2(-300f, -290f)).transform;
        var to = Classic.Content.Ui.Rect("Purchase Burst Target", overlay).Pin(new Vector2(0.5f, StageViewportY), new Vector2(10f, 10f), Vector2.zero).transform;
        return new Item
        {
            spanState = SpawnStates.FireRound,
            InitParent = overlay,
            InitPosition = from,
            target = to,
            _IconTemplate = ItemSpawner.CoinIcon(),
            SpreadRange = 180f,
            SpreadDuration = 0.3f,
            DelayAfterSpread = 0.15f,
            EndDuration = 0.5f,
            CashLimit = 14,
        };
    }

    /// <summary>The stage faces the camera with its z axis running to the screen's left, so balls cross it.</summary>
    static void PlaceStage(Transform stage, Transform camera)
    {
        var cam = camera.GetComponent<Camera>();
        stage.position = cam is not null
            ? cam.ViewportToWorldPoint(new Vector3(0.5f, StageViewportY, StageDistance))
            : camera.position + camera.forward * StageDistance;
        stage.rotation = Quaternion.LookRotation(-camera.right, camera.up);
    }

    static void On(Button b, params Action[] actions)
    {
        foreach (var a in actions) b.onClick.AddListener(() => a());
    }
}
