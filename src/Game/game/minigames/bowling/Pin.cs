using Rollout.Engine;

namespace Classic;

/// <summary>One pin of the bowling board: its body and the pose it is put back to for another throw.</summary>
[Serializable]
public class Pin
{
    public Rigidbody? rb;
    /// <summary>Start position, taken on the board's first frame.</summary>
    public Vector3 pinPos;
    /// <summary>Start rotation as Euler angles in degrees, each in 0..360, taken on the board's first frame.</summary>
    public Vector3 pinRot;
}
