using System.Collections;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// A level's jetpack: taking it freezes the ball, fits it with the jetpack and throws it in one jump onto
/// the level's hidden mini level; at the mini level's end the screen fades to black and the ball is put back
/// on the track. The first jetpack of the player's life is free, later ones cost a rewarded ad.
/// </summary>
public class Jetpack : Behaviour
{
    public static Jetpack? Jet { get; private set; }

    public const string FREE_JETPACK_KEY = "JetpackFreeGiven";
    public const float JumpHeight = 20f, JumpDuration = 2.5f, FadeDuration = 0.5f;

    // The level's parts.
    public GameObject? MiniLevel;
    public PlayerTracker? MiniLevelPlayerTracker;
    public Transform? MiniGameStartPos;
    // The scene's parts (taken from the scene's JetpackHud when the level does not bring its own).
    public GameObject? PlayerJetpack;
    public GameObject? JetpackButton;
    public GameObject? FadeCanvas;
    public Image? FadePanel;

    public string FirJetpackKey = "";
    public bool JetpackActivated;
    /// <summary>The ad request; the facade on the remote switch's path when none is set.</summary>
    public PowerUpOffers.Request? AdRequest;

    /// <summary>True once the free jetpack has been given; setting it stores the flag whatever the value.</summary>
    public bool IsJetpackFree
    {
        get => Prefs.HasKey(FirJetpackKey);
        set => Prefs.SetInt(FirJetpackKey, 1);
    }

    public int JetPackReceived
    {
        get => Prefs.GetInt(PrefsManager.JETPACK_RECEIVED, 0);
        set => Prefs.SetInt(PrefsManager.JETPACK_RECEIVED, value);
    }

    protected override void Awake()
    {
        FirJetpackKey = FREE_JETPACK_KEY;
        if (!Jet.Exists()) Jet = this;
        if (JetpackHud.Instance is { } hud)
        {
            PlayerJetpack ??= hud.PlayerJetpack;
            JetpackButton ??= hud.Button;
            FadeCanvas ??= hud.FadeCanvas;
            FadePanel ??= hud.FadePanel;
        }
    }

    protected override void Start()
    {
        // Its colliders are built now, under the loading panel, and kept while it is off: the pick-up builds none in play.
        if (MiniLevel is not null && MiniLevel.activeInHierarchy) Physics.Prebuild(MiniLevel);
        MiniLevel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Jet == this) Jet = null;
    }

    public void ShowJetpackButton() => JetpackButton?.SetActive(!JetpackActivated);

    public void ActivateJetpack()
    {
        foreach (var name in PowerUpOffers.JetpackClicks()) PowerUpOffers.Log(name, this);
        if (!Prefs.HasKey(FREE_JETPACK_KEY))
        {
            Prefs.SetInt(FREE_JETPACK_KEY, 1);
            Success();
            return;
        }
        // On the interstitial path the jetpack follows the ad's close, as the other power-ups' rewards do.
        PowerUpOffers.Run(PowerUpOffers.JetpackAd(), Success, this, AdRequest);
    }

    public void Success()
    {
        // An ad's reward for a jetpack already taken in this level gives nothing more.
        if (JetpackActivated) return;
        MiniLevel?.SetActive(true);
        if (TagManager.Instance?.Jetpack is { } spot && spot.Exists()) Destroy(spot);
        StartCoroutine(Fly());
    }

    IEnumerator Fly()
    {
        yield return new WaitForSeconds(0.25f);
        Debug.Log("JetPack Activated", this);
        JetpackActivated = true;
        AudioManager.Manager?.PlayOneShot(AUDIO.JETPACK);
        ShowJetpackButton();
        if (MiniLevelPlayerTracker is not null) { MiniLevelPlayerTracker.TrackPlayer = false; MiniLevelPlayerTracker.ActivateBillboard = false; }

        var refs = GameManager.Main?.PlayerReferences;
        var controller = refs?.PlayerController;
        var body = refs?.PlayerBody;
        controller?.StallPlayer(true);
        if (body is not null)
        {
            body.velocity = Vector3.zero;
            body.angularVelocity = Vector3.zero;
            body.rotation = Quaternion.identity;   // the pack rides upright on the ball's back
            body.transform.rotation = Quaternion.identity;
            // Carried by the jump, not by gravity or contacts, until it lands; the sphere sits out the flight so
            // no contact of the ball is left open while the body is moved by hand.
            body.isKinematic = true;
            if (refs!.PlayerSphereCollider is { } sphere) sphere.enabled = false;
        }
        PlayerJetpack?.SetActive(true);
        if (body is not null && MiniGameStartPos is not null)
        {
            var b = body;
            Tweens.Jump(() => b.position, v => { b.position = v; b.transform.position = v; }, MiniGameStartPos.position, JumpHeight, 1, JumpDuration, false)
                .SetTarget(b.transform).SetLink(b.gameObject)
                .OnComplete(() =>
                {
                    PlayerJetpack?.SetActive(false);
                    if (refs!.PlayerSphereCollider is { } sphere) sphere.enabled = true;
                    b.isKinematic = false;
                    b.velocity = Vector3.zero;
                    controller?.StallPlayer(false);
                    AudioManager.Manager?.PlayOneShot(AUDIO.YAHOO);
                });
        }

        PowerUpOffers.Log("Level_{0}_Jetpack_Received", PowerUpOffers.Level, this);
        PowerUpOffers.Log("Game_Jetpack_RVD_Received", this);
        JetPackReceived += 1;
        PowerUpOffers.Log("Game_Jetpack_{0}_RVD_Received", JetPackReceived, this);
    }

    /// <summary>The end of the mini level: black, the ball back at its checkpoint, the mini level gone.</summary>
    public void Land()
    {
        FadeCanvas?.SetActive(true);
        if (FadePanel is null) { Back(); return; }
        FadePanel.TweenAlpha(1f, FadeDuration).OnComplete(Back);
    }

    void Back()
    {
        GameManager.Main?.RespawnPlayer();
        FadePanel?.TweenAlpha(0f, FadeDuration);
        FadeCanvas?.SetActive(false);
        MiniLevel?.SetActive(false);
    }
}

/// <summary>The jetpack offer button's script.</summary>
public class JetpackButton : Behaviour
{
    public GameObject? Billboard;

    public void ActivateJetpack() => Jetpack.Jet?.ActivateJetpack();

    /// <summary>The ball reached the spot: the free jetpack is taken at once; later ones wait for the button.</summary>
    public void SetButton()
    {
        if (Prefs.HasKey(Jetpack.FREE_JETPACK_KEY)) Jetpack.Jet?.ShowJetpackButton();
        else ActivateJetpack();
    }
}

/// <summary>On the jetpack stand: the ball coming in asks the button whether to offer or give the jetpack.</summary>
public class JetpackSpot : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Tags.Is(other, Tag.PLAYER) || Jetpack.Jet is not { JetpackActivated: false } jet) return;
        jet.JetpackButton?.GetComponent<JetpackButton>()?.SetButton();
    }
}

/// <summary>At the end of a mini level: the ball coming in lands the jetpack back on the track.</summary>
public class JetpackLanding : Behaviour
{
    bool _landed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_landed || !Tags.Is(other, Tag.PLAYER)) return;
        _landed = true;
        Jetpack.Jet?.Land();
    }
}

/// <summary>The scene's side of the jetpack: its button, the model on the ball and the fade layer.</summary>
public class JetpackHud : Behaviour
{
    public static JetpackHud? Instance { get; private set; }
    public GameObject? Button;
    public GameObject? PlayerJetpack;
    public GameObject? FadeCanvas;
    public Image? FadePanel;

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
