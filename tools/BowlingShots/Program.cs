using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.BowlingShots;

/// <summary>
/// Wins level 2 in a window and bowls on the board that follows, writing four pictures of the throw:
/// aiming, rolling, the strike and the scored throw with its offer. For the docs.
/// With "reward" the bar starts nearly full instead, and the one picture is the reward panel the throw opens.
/// usage: BowlingShots PREFIX [reward]   (writes PREFIX-1.png … PREFIX-4.png, or PREFIX-reward.png)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: BowlingShots PREFIX [reward]");
            return 2;
        }
        if (!Display.Available(out string reason))
        {
            Console.Error.WriteLine($"BowlingShots: cannot open a window: {reason}");
            return 3;
        }
        string dataDir = Directory.CreateTempSubdirectory("rollout-bowlingshots").FullName;
        EngineLoop.Initialize(new EngineOptions { DataDir = dataDir, Headless = false });
        Prefs.SetInt(PrefsManager.LEVEL, 2);
        Prefs.SetInt("Classic Tutorial", 1);
        bool reward = args.Length > 1 && args[1] == "reward";
        BowlingPinManager.PinballReward = reward ? 97 : 34;   // a bar already under way
        // The services the loader would have started: the board's remote switch on, no interstitial over the win.
        var store = new GameObject("Firebase").AddComponent<VelkorAssets.Firebase.FirebaseManager>(f => f._defaultValues = new[]
        {
            new VelkorAssets.Firebase.FirebaseManager.DefaultValue { Key = "MiniGame", Value = "True", Type = VelkorAssets.Firebase.FirebaseManager.ValueType.Bool },
        });
        EngineObject.DontDestroyOnLoad(store.gameObject);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        var shot = new GameObject("Shot");
        shot.AddComponent<Scenario>(s => { s.Prefix = args[0]; s.RewardShot = reward; });
        EngineObject.DontDestroyOnLoad(shot);
        int ran = WindowHost.Run(new HostOptions { Frames = 60 * 60 });
        Console.WriteLine($"frames={ran}");
        return 0;
    }

    sealed class Scenario : Behaviour
    {
        public string Prefix = "";
        public bool RewardShot;
        int step, shots;
        float at;

        protected override void Update()
        {
            if (GameManager.Main is not { } gm || gm.PlayerReferences?.PlayerController is not { } controller) return;
            var board = FindObjectOfType<BowlingPinManager>();
            if (board is null) return;
            var bowl = board.Ball!.GetComponent<Bowl>()!;
            float now = Time.unscaledTime;
            switch (step)
            {
                case 0:
                    FindObjectOfType<SwipeDetector>()?.AutoSwipe();
                    if (controller.IsStall) return;
                    var body = gm.PlayerReferences.PlayerBody!;
                    body.position = TagManager.Instance!.EndPos + Vector3.up * 0.5f;
                    body.velocity = Vector3.zero;
                    step = 1;
                    break;
                case 1:
                    // Aiming: the arrow out, the swing on its way to the head pin.
                    if (!board.PinBallBoard!.activeInHierarchy) return;
                    if (at == 0f) at = now + 2.5f;   // the win's coins have flown into their counter by then
                    if (now < at || bowl.transform.eulerAngles.y is < 2.4f or > 3.2f) return;
                    Shoot();
                    InputSimulator.KeyPress(KeyCode.Space);
                    at = now;
                    step = 2;
                    break;
                case 2 when RewardShot:
                    if (board.GetRewardButton!.activeInHierarchy) { at = now + 0.5f; step = 7; }
                    break;
                case 7 when now > at: StartCoroutine(Capture("reward")); step = 6; break;
                case 2 when now - at > 0.5f: Shoot(); step = 3; break;     // rolling down the lane
                case 3 when now - at > 1.45f: Shoot(); step = 4; break;     // into the rack
                case 4 when board.GetMoreChanceCanvas!.activeInHierarchy && now - at > 0f:
                    at = now + 0.6f;   // once the offer has popped up
                    step = 5;
                    break;
                case 5 when now > at: Shoot(); step = 6; break;
                case 6: Application.Quit(); break;
            }
        }

        void Shoot()
        {
            if (!RewardShot) StartCoroutine(Capture((++shots).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        System.Collections.IEnumerator Capture(string name)
        {
            yield return new WaitForEndOfFrame();
            ScreenCapture.CaptureScreenshot($"{Prefix}-{name}.png");
        }
    }
}
