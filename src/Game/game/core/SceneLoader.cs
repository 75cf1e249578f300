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
        if (_sceneLoaded) return;   // one prepared reload is enough; a second would queue behind the held one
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
