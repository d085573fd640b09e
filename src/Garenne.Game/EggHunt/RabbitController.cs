using System.Numerics;
using Garenne.Engine.Input;
using Garenne.Engine.Physics;
using Garenne.Engine.Core;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Drives a rabbit from the two input axes when it is the local player's (forward motion along the
/// ground and turning), runs the bread's boost and publishes the running flag for the animation.
/// </summary>
public sealed class RabbitController : GameBehaviour
{
    public const float NormalSpeed = 6f;
    public const float BoostSpeed = 10f;
    public const float BoostSeconds = 10f;
    public const float RunThreshold = 0.2f;

    public bool IsHopping { get; private set; }
    public float Forward { get; private set; }
    public float Turn { get; private set; }
    public float Speed { get; set; } = NormalSpeed;
    public float TurnSpeed { get; init; } = 180f;
    public bool IsLocalPlayer { get; init; }
    /// <summary>Shown while the bread's boost runs (the hunt's screen has one; a rabbit elsewhere none).</summary>
    public GameObject? BoostIndicator { get; init; }
    public float BoostClock { get; private set; }
    public bool IsBoosted { get; private set; }

    private CharacterBody? _body;

    protected override void Start()
    {
        BoostClock = 0;
        IsHopping = false;
        IsBoosted = false;
        _body = GetComponent<CharacterBody>();
    }

    // A frozen rabbit stands still, so it should not keep hopping.
    protected override void OnDisable() => IsHopping = false;

    public void Boost()
    {
        VibrationPlayer.Shake(Runtime, VibrationPlayer.Wind);
        IsBoosted = true;
        Speed = BoostSpeed;
        BoostClock = 0;
        ShowIndicator(true);
    }

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        Forward = Runtime.Input.GetAxis(InputState.Vertical);
        Turn = Runtime.Input.GetAxis(InputState.Horizontal);
        if (IsBoosted)
        {
            BoostClock += dt;
            if (BoostClock > BoostSeconds)
            {
                IsBoosted = false;
                Speed = NormalSpeed;
                ShowIndicator(false);
            }
        }
        if (!IsLocalPlayer)
        {
            IsHopping = true;
            return;
        }
        IsHopping = IsRunning(Forward);
        var velocity = Transform.Forward * (Forward * Speed);
        if (_body is { IsActiveAndEnabled: true }) _body.SimpleMove(velocity);
        else Transform.Position += new Vector3(velocity.X, 0, velocity.Z) * dt;
        Transform.Rotate(new Vector3(0, Turn * TurnSpeed * dt, 0));
    }

    /// <summary>Running shows above the threshold either way; exactly ±0.2 does not.</summary>
    public static bool IsRunning(float avancer) => avancer > RunThreshold || avancer < -RunThreshold;

    private void ShowIndicator(bool show) => BoostIndicator?.SetActive(show);
}
