using Rollout.Engine;

namespace Classic.Levels;

/// <summary>A level's size and the time a clean run takes: what the difficulty table prints beside the bot's runs.</summary>
public static class LevelMeasure
{
    /// <summary>The speed a good run holds on a piece: slower where the track is narrow, turning or moving.</summary>
    public static float SpeedOn(string kind) => kind switch { "lift" => 8f, "beam" => 9f, "curve" => 11f, _ => JumpModel.CruiseSpeed };

    /// <summary>
    /// A track's length along its middle line and its par: that line ridden at <see cref="SpeedOn"/> with
    /// the coaster's rides added. A bonus field: the nearest-coin tour from the start and its countdown.
    /// </summary>
    public static (float Length, float Par) Of(LevelFile level)
    {
        var placed = LevelLayout.Flatten(level);
        if (level.Timer > 0) return (CoinTour(placed.SelectMany(LevelLayout.WorldCoins).ToList()), (float)level.Timer);
        float length = 0f, par = 0f;
        Vector3? last = null;
        foreach (var p in placed)
        {
            if (p.Kind.Middle is null) continue;
            float speed = SpeedOn(p.Kind.Name);
            foreach (var m in p.Kind.Middle(p.Piece))
            {
                var w = p.Pose.Point(m);
                if (last is { } a)
                {
                    float d = (w - a).magnitude;
                    length += d;
                    par += d / speed;
                }
                last = w;
            }
            if (p.Kind.Name == "coaster") par += p.Piece.F("duration", 4f);
        }
        return (length, par);
    }

    /// <summary>Metres rolled taking always the nearest coin next, from the start at the origin.</summary>
    static float CoinTour(List<Vector3> coins)
    {
        float length = 0f;
        var at = Vector3.zero;
        while (coins.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < coins.Count; i++)
                if (Flat(coins[i] - at).sqrMagnitude < Flat(coins[best] - at).sqrMagnitude) best = i;
            length += Flat(coins[best] - at).magnitude;
            at = coins[best];
            coins.RemoveAt(best);
        }
        return length;
    }

    static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);
}
