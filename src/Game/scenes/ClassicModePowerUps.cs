using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Scenes;

/// <summary>
/// The in-level power-ups of the game scene: their managers and their buttons and labels on the in-run
/// HUD (right edge, below the top bar), wired as a designer would.
/// </summary>
public static class ClassicModePowerUps
{
    public sealed class Parts
    {
        public CoinsTornadoManager Tornado = null!;
        public Button TornadoButton = null!;
        public Text TornadoCoins = null!;
    }

    public static Parts Build(ClassicModeHud hud, GameObject managers)
    {
        var parts = new Parts();
        var play = hud.Gameplay.transform;

        // Tornado: hidden until the ball reaches the level's tornado; its label shows the coins still lying.
        parts.TornadoButton = OfferButton(play, "Tornado Button", "TORNADO", new Vector2(-150f, 260f), Ui.Sky);
        parts.TornadoCoins = Ui.Label(parts.TornadoButton.transform, "Coins Left", "+0", 54f, new Vector2(0.5f, 0f), new Vector2(260f, 70f), new Vector2(0f, 50f), Ui.Gold, true, TextAnchor.MiddleCenter, 4f);
        parts.TornadoButton.gameObject.SetActive(false);
        hud.Manager.GameplayTornadoCoinsText = parts.TornadoCoins;
        hud.Manager._tornadoButton = parts.TornadoButton.gameObject;
        parts.Tornado = managers.AddComponent<CoinsTornadoManager>(t => t.TornadoButton = parts.TornadoButton.gameObject);
        parts.TornadoButton.onClick.AddListener(parts.Tornado.ActivateTornado);
        return parts;
    }

    /// <summary>A square offer button on the right edge with its caption and the "AD" badge.</summary>
    static Button OfferButton(Transform parent, string name, string caption, Vector2 position, Color color)
    {
        var b = Ui.Button(parent, name, "", new Vector2(1f, 0.5f), new Vector2(230f, 230f), position, color, null);
        Ui.Label(b.transform, "Caption", caption, 40f, new Vector2(0.5f, 1f), new Vector2(260f, 70f), new Vector2(0f, -60f), Color.white, true, TextAnchor.MiddleCenter, 4f);
        var badge = Ui.Panel(b.transform, "Ad Badge", new Vector2(1f, 1f), new Vector2(90f, 54f), new Vector2(-10f, 10f), Ui.Gold, 27f);
        badge.raycastTarget = false;
        Ui.Label(badge.transform, "Text", "AD", 34f, new Vector2(0.5f, 0.5f), new Vector2(90f, 54f), Vector2.zero, Ui.Ink, true, TextAnchor.MiddleCenter, 0f);
        return b;
    }
}
