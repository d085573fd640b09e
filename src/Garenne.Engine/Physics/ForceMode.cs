namespace Garenne.Engine.Physics;

/// <summary>How a force given to a rigid body changes its velocity.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass counts).</summary>
    Force,
    /// <summary>Metres per second squared over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds at once (mass counts).</summary>
    Impulse,
    /// <summary>Metres per second at once (mass ignored).</summary>
    VelocityChange,
}
