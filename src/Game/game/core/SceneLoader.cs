using Rollout.Engine;

namespace Classic;

/// <summary>Prepares a reload of the gameplay scene in the background and activates it on request.</summary>
public class SceneLoader : Behaviour
{
    public static SceneLoader? Instance { get; private set; }

    public AsyncOperation? asyncOperation;
    bool _sceneLoaded;

    public bool SceneLoaded => _sceneLoaded;

    protected override void OnEnable()
    {
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadScene()
    {
        // One prepared reload is enough. A second load would queue behind the held first one, and activating
        // only the kept (second) request would never release the first: the reload would hang.
        if (_sceneLoaded) return;
        _sceneLoaded = true;
        asyncOperation = SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().buildIndex);
        if (asyncOperation is not null) asyncOperation.allowSceneActivation = false;
    }

    public void ActivateScene()
    {
        if (asyncOperation is null) return;
        asyncOperation.allowSceneActivation = true;
        Debug.Log("Scene Activated", this);
    }
}
