using Rollout.Engine;

namespace Classic;

/// <summary>The rule of the long-lived single instances: the first live one wins and is kept across loads; a later copy destroys its object.</summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="self"/> became the instance; false when it destroyed itself.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance.Exists() && !ReferenceEquals(instance, self))
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        instance = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    public static void Release<T>(ref T? instance, T self) where T : Behaviour
    {
        if (ReferenceEquals(instance, self)) instance = null;
    }
}
