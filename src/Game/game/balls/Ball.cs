using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// One ball skin of the catalogue. The record carries only designer data; whether it is owned, how many
/// ads were watched toward it and whether it is selected all live in the prefs, keyed by <see cref="Name"/>
/// (so renaming a ball forgets its ownership).
/// </summary>
[Serializable]
public class Ball
{
    /// <summary>Unique name; forms the prefs keys and analytics event names.</summary>
    public string Name = "";
    /// <summary>The ball's model, kept in the scene and inactive until it is shown or played.</summary>
    public GameObject? Model;
    /// <summary>Price in coins; −1 marks a free ball.</summary>
    public int Amount;
    /// <summary>Rewarded ads that unlock the ball.</summary>
    public int Ads;
    /// <summary>Picture used on buttons, life icons and offers.</summary>
    public Sprite? Icon;

    string AdsKey => Name + "_Ads";

    /// <summary>
    /// Whether the stored selection names this ball. A free ball asked while nothing was ever selected
    /// selects and owns itself first, which makes the first free ball the default on a fresh install.
    /// Writing selects the ball whatever the value.
    /// </summary>
    public bool IsSelected
    {
        get
        {
            if (IsFree && !Prefs.HasKey(PrefsManager.SELECTED_BALL))
            {
                Prefs.SetString(PrefsManager.SELECTED_BALL, Name);
                Prefs.SetInt(Name, 1);
            }
            return Prefs.GetString(PrefsManager.SELECTED_BALL, "") == Name;
        }
        set => Prefs.SetString(PrefsManager.SELECTED_BALL, Name);
    }

    /// <summary>Owned (bought or unlocked). Writing unlocks: selects the ball, then marks it owned; the value is not consulted.</summary>
    public bool IsPurchased
    {
        get => Prefs.HasKey(Name);
        set
        {
            IsSelected = true;
            Prefs.SetInt(Name, 1);
        }
    }

    public bool IsFree => Amount == -1;

    /// <summary>Neither owned nor free.</summary>
    public bool IsLocked => !IsPurchased && !IsFree;

    /// <summary>Unlocking always selects the ball.</summary>
    public void Unlock() => IsPurchased = true;

    /// <summary>
    /// Rewarded ads watched toward this ball. Callers add one per ad and unlock the ball themselves when the
    /// count reaches <see cref="Ads"/>; writing a count while the stored one had already reached it unlocks
    /// the ball and clears the key before the new value is stored.
    /// </summary>
    public int AdWatched
    {
        get => Prefs.GetInt(AdsKey, 0);
        set
        {
            int current = Prefs.GetInt(AdsKey, 0);
            if (current >= Ads)
            {
                Unlock();
                Prefs.DeleteKey(AdsKey);
            }
            Prefs.SetInt(AdsKey, value);
        }
    }

    public bool AllAdWatched => AdWatched >= Ads;

    public override string ToString() => $"{Name} ({(IsFree ? "free" : Amount + " coins")}, {Ads} ads)";
}
