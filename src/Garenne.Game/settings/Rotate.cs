using System.Numerics;

namespace Garenne.Game.Settings;

/// <summary>Spins its object: by frame time, or (online) from the shared match clock so every client shows the same angle.</summary>
public sealed class Rotate : GameBehaviour
{
    public Vector3 vSpeed = new(0, 1, 0);
    public Vector3 angle;
    public float vittesse = 100f;
    public bool angleLocal;
    public bool online;
    public IMatchClock? onlineRef;

    protected override void Start() => angle = angleLocal ? Transform.LocalEulerAngles : Transform.EulerAngles;

    protected override void Update()
    {
        if (online)
        {
            if (onlineRef == null) return;
            angle = vSpeed * (float)onlineRef.ElapsedMatchTime * vittesse;
        }
        else angle += vSpeed * Runtime.Time.DeltaTime * vittesse;
        if (angleLocal) Transform.LocalEulerAngles = angle;
        else Transform.EulerAngles = angle;
    }
}
