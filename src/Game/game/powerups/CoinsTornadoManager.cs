using System.Collections;
using System.Globalization;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The coins tornado offer: reaching the level's tornado shows a button with the coins still lying in the
/// level; the ad's reward pulls every one of them onto the ball, one a frame, where the ball's coin rule
/// takes them.
/// </summary>
public class CoinsTornadoManager : Behaviour
{
    public static CoinsTornadoManager? Instance { get; private set; }

    public GameObject? TornadoButton;
    /// <summary>Hides the button when true (designer data).</summary>
    public bool TornadoActivated;
    /// <summary>The ad request; the facade on the remote switch's path when none is set.</summary>
    public PowerUpOffers.Request? AdRequest;

    public int TornadoReceived
    {
        get => Prefs.GetInt(PrefsManager.TORNADO_RECEIVED, 0);
        set => Prefs.SetInt(PrefsManager.TORNADO_RECEIVED, value);
    }

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The coins still lying in the level, in coins (pickups × coins per pickup).</summary>
    public static int CoinsLeft
    {
        get
        {
            int left = 0;
            if (TagManager.Instance is { } tags)
                foreach (var p in tags.Pickups)
                    if (p.Exists() && p.activeInHierarchy) left++;
            return left * (GameManager.Main?.CoinConversion ?? 1);
        }
    }

    public static string CoinsLeftLabel => Label(CoinsLeft);

    /// <summary>"+N"; kept per number, since the label is rewritten with every coin taken and a level is played again and again.</summary>
    public static string Label(int coinsLeft)
    {
        if ((uint)coinsLeft >= (uint)LabelCache.Length) return "+" + coinsLeft.ToString(CultureInfo.InvariantCulture);
        return LabelCache[coinsLeft] ??= "+" + coinsLeft.ToString(CultureInfo.InvariantCulture);
    }

    static readonly string?[] LabelCache = new string?[4096];

    public void ActivivateTornadoButton()
    {
        TornadoButton?.SetActive(!TornadoActivated);
        GameManager.Main?.UImanager?.UpdateTornadoText();
    }

    public void ActivateTornado() => PowerUpOffers.Run(PowerUpOffers.Tornado(), Grant, this, AdRequest);

    void Grant()
    {
        var tags = TagManager.Instance;
        if (tags?.Tornado is { } spot && spot.Exists())
        {
            Destroy(spot);
            spot.SetActive(false);   // destruction waits for the end of the frame
        }
        if (PowerUpOffers.InBonus) PowerUpOffers.Log("Level_{0}_Tornado_Received", PowerUpOffers.BonusNumber, this);
        PowerUpOffers.Log("Level_{0}_Tornado_Received", PowerUpOffers.Level, this);
        PowerUpOffers.Log("Game_Tornado_RVD_Received", this);
        TornadoReceived += 1;
        PowerUpOffers.Log("Game_Tornado_{0}_RVD_Received", TornadoReceived, this);
        TornadoButton?.SetActive(false);
        Debug.Log("TornadoActivated", this);
        if (tags is not null) StartCoroutine(Pull(tags.Pickups));
    }

    /// <summary>Every coin registered when it starts, onto the ball one a frame; gone ones cost no frame.</summary>
    static IEnumerator Pull(List<GameObject> pickups)
    {
        int count = pickups.Count;
        for (int i = 0; i < count; i++)
        {
            var coin = pickups[i];
            if (!coin.Exists() || !coin.activeInHierarchy) continue;
            if (PowerUpOffers.Ball is { } ball) coin.transform.position = ball.position;
            yield return new WaitForSeconds(0.001f);
        }
    }
}

/// <summary>On the level's tornado: the ball coming in shows the offer; calls forward to the scene's manager.</summary>
public class Tornado : Behaviour
{
    public Rollout.Engine.UI.Text? CoinsLeftText;

    public void ActivivateTornadoButton() => CoinsTornadoManager.Instance?.ActivivateTornadoButton();
    public void ActivateTornado() => CoinsTornadoManager.Instance?.ActivateTornado();

    public void UpdateCoinsLeftText()
    {
        if (CoinsLeftText is not null) CoinsLeftText.text = CoinsTornadoManager.CoinsLeftLabel;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Tags.Is(other, Tag.PLAYER)) ActivivateTornadoButton();
    }
}
