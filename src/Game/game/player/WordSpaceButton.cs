using Rollout.Engine;

namespace Classic;

/// <summary>A button standing in the 3D world: a tap on its "3DButton" collider raises <see cref="onADClicked"/>. It keeps facing the camera.</summary>
public class WordSpaceButton : Behaviour
{
    public const string ButtonName = "3DButton";

    public GameEvent onADClicked = new();
    public LayerMask layerMask = Physics.DefaultRaycastLayers;

    Camera? cam;

    protected override void Start() => cam = Camera.main;

    protected override void Update()
    {
        if (cam is null || !cam) return;
        if (Input.GetMouseButtonDown(0))
        {
            Ray ray = cam.ScreenPointToRay(Input.mousePosition);
            if (Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, layerMask) && hit.collider is { } c && c.gameObject.name == ButtonName)
                onADClicked.Invoke();
        }
        transform.LookAt(cam.transform);
    }
}
