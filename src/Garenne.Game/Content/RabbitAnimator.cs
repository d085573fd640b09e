/*
 * Animates the rabbit by writing the local transforms of named parts found under this object. Bind
 * looks the parts up and stores their rest pose, Update eases a run weight toward the state set by
 * Play, and Pose turns time and that weight into transforms. Pose works from the stored rest
 * values and not from the last frame, so offsets do not pile up. Bind therefore has to see the
 * parts at rest, as RabbitFactory leaves them.
 */
using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Game.Content;

/// <summary>
/// The rabbit's two animation states, played by moving its parts: "anim1" idle (breathing, ear
/// twitches) and "anim2" hopping run. Switching blends over a fraction of a second.
/// </summary>
public sealed class RabbitAnimator : Component
{
    public const string Idle = "anim1";
    public const string Run = "anim2";

    /// <summary>
    /// Null where the lookup found nothing: without the model nothing is posed, while any other
    /// missing part is skipped on its own.
    /// </summary>
    private Transform? _model, _head, _earL, _earR, _footL, _footR, _armL, _armR, _tail;
    private Vector3 _modelScale, _modelPos, _footLPos, _footRPos;
    private Quaternion _earLRot, _earRRot, _headRot;
    private float _runWeight;

    public string State { get; private set; } = Idle;
    /// <summary>Hops per second while running.</summary>
    public float HopRate { get; set; } = 2.6f;
    /// <summary>Shifts this rabbit's cycles so a crowd does not move in step.</summary>
    public float Phase { get; set; }

    public void Play(string state)
    {
        // An unknown name is ignored and the current state goes on.
        if (state != Idle && state != Run) return;
        State = state;
    }

    protected override void Start() => Bind();

    private void Bind()
    {
        _model = Transform.Find(RabbitParts.Model);
        if (_model == null) return;
        _head = _model.Find(RabbitParts.Head);
        _earL = _head?.Find(RabbitParts.EarLeft);
        _earR = _head?.Find(RabbitParts.EarRight);
        _footL = _model.Find(RabbitParts.FootLeft);
        _footR = _model.Find(RabbitParts.FootRight);
        _armL = _model.Find(RabbitParts.ArmLeft);
        _armR = _model.Find(RabbitParts.ArmRight);
        _tail = _model.Find(RabbitParts.Tail);
        _modelScale = _model.LocalScale;
        _modelPos = _model.LocalPosition;
        _headRot = _head?.LocalRotation ?? Quaternion.Identity;
        _earLRot = _earL?.LocalRotation ?? Quaternion.Identity;
        _earRRot = _earR?.LocalRotation ?? Quaternion.Identity;
        _footLPos = _footL?.LocalPosition ?? Vector3.Zero;
        _footRPos = _footR?.LocalPosition ?? Vector3.Zero;
    }

    protected override void Update()
    {
        if (_model == null) return;
        var dt = Runtime.Time.DeltaTime;
        // Closes part of the remaining gap each frame, so a switch in mid-blend carries on from
        // the present weight without a jump.
        _runWeight += ((State == Run ? 1f : 0f) - _runWeight) * MathUtil.Damp(10f, dt);
        Pose((float)Runtime.Time.Time + Phase, _runWeight);
    }

    /// <summary>Sets every part for time <paramref name="t"/> and a run blend from 0 (idle) to 1 (run).</summary>
    public void Pose(float t, float run)
    {
        if (_model == null) Bind();
        if (_model == null) return;
        var idle = 1f - run;

        // Idle: slow breathing and an ear twitch every few seconds.
        var breath = MathF.Sin(t * MathF.Tau * 0.45f);
        var twitchL = Twitch(t, 3.1f, 0.0f);
        var twitchR = Twitch(t, 4.3f, 1.7f);

        // Run: one hop per cycle, squash on landing, stretch in the air.
        var p = t * HopRate;
        // Subtracting the floor keeps the phase in 0 to 1 even for negative time. At t = 1 and 2.6
        // hops per second, p = 2.6 and phase = 0.6.
        var phase = p - MathF.Floor(p);
        var air = MathF.Sin(phase * MathF.PI);
        // The sixth power confines the squash to the moments near the ground: air = 0 gives 1, but
        // air = 0.5 gives only about 0.016. Height scale thus runs from 0.86 at landing to 1.07 at
        // the top of the hop.
        var land = MathF.Pow(1f - air, 6f);
        var hop = air * 0.2f;
        var stretchY = 1f + 0.07f * air - 0.14f * land;
        var swing = MathF.Cos(phase * MathF.Tau);

        var sy = idle * (1f + 0.02f * breath) + run * stretchY;
        // Width moves against height to suggest constant volume: 1.07 at landing, 0.97 in mid-air.
        var sxz = idle * (1f - 0.01f * breath) + run * (1f + 0.07f * land - 0.03f * air);
        _model.LocalScale = new Vector3(_modelScale.X * sxz, _modelScale.Y * sy, _modelScale.Z * sxz);
        _model.LocalPosition = _modelPos + new Vector3(0, run * hop, 0);
        _model.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(run * (6f - 10f * swing), 0, idle * 1.5f * MathF.Sin(t * 0.9f)));

        if (_head != null)
            _head.LocalRotation = _headRot * MathUtil.FromEulerDegrees(new Vector3(idle * 3f * MathF.Sin(t * 0.7f) - run * 4f * swing, idle * 6f * MathF.Sin(t * 0.37f), 0));
        if (_earL != null)
            _earL.LocalRotation = _earLRot * MathUtil.FromEulerDegrees(new Vector3(-run * (28f + 12f * swing) - idle * 2f * breath, 0, -idle * 18f * twitchL));
        // Same pitch as the left ear, but the twitch roll has the opposite sign, so the ears flick
        // in mirror image.
        if (_earR != null)
            _earR.LocalRotation = _earRRot * MathUtil.FromEulerDegrees(new Vector3(-run * (28f + 12f * swing) - idle * 2f * breath, 0, idle * 18f * twitchR));
        if (_footL != null)
        {
            _footL.LocalPosition = _footLPos + new Vector3(0, run * 0.04f * air, run * 0.08f * swing);
            _footL.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(run * 35f * swing, 0, 0));
        }
        if (_footR != null)
        {
            _footR.LocalPosition = _footRPos + new Vector3(0, run * 0.04f * air, run * 0.08f * swing);
            _footR.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(run * 35f * swing, 0, 0));
        }
        var arms = MathUtil.FromEulerDegrees(new Vector3(-run * 30f * swing + idle * 4f * breath, 0, 0));
        if (_armL != null) _armL.LocalRotation = arms;
        if (_armR != null) _armR.LocalRotation = arms;
        if (_tail != null) _tail.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 20f * MathF.Sin(t * (idle * 2f + run * 9f)), 0));
    }

    // A quick flick lasting a fifth of a second once per period.
    private static float Twitch(float t, float period, float offset)
    {
        // The remainder takes the sign of its left operand, so a negative time is moved up by one
        // period: −1 with period 3.1 becomes 2.1. The flick peaks at local = 0.1.
        var local = (t + offset) % period;
        if (local < 0) local += period;
        return local < 0.2f ? MathF.Sin(local / 0.2f * MathF.PI) : 0f;
    }
}
