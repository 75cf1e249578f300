using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>The desktop store's own sheets, drawn in the game above its interface: a titled card with buttons.</summary>
public static class StoreSheet
{
    public const int SortingOrder = 60;

    /// <summary>A kept canvas with a dimmed backdrop and a card; the caller adds the card's content.</summary>
    public static (GameObject root, Transform card) Create(string name, string title, Vector2 cardSize, Color ribbon)
    {
        var canvas = Canvas.Create(name, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var back = Ui.Rect("Backdrop", canvas.transform).Stretch();
        back.gameObject.AddComponent<Image>(i => i.color = new Color(0.05f, 0.06f, 0.16f, 0.62f));
        var card = Ui.Panel(back, "Card", new Vector2(0.5f, 0.5f), cardSize, Vector2.zero, Color.FromBytes(226, 232, 255), 64f);
        card.gradientTop = Color.white;
        card.outlineWidth = 6f;
        card.outlineColor = Color.white;
        var band = Ui.Panel(card.transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(cardSize.x - 100f, 150f), new Vector2(0f, 60f), ribbon, 75f);
        band.gradientTop = Color.Lerp(ribbon, Color.white, 0.3f);
        band.raycastTarget = false;
        Ui.Label(band.transform, "Title", title, 76f, new Vector2(0.5f, 0.5f), new Vector2(cardSize.x - 120f, 140f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 6f);
        return (canvas.gameObject, card.transform);
    }
}
