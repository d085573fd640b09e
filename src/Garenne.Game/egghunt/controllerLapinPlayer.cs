using System.Numerics;
using Garenne.Engine.Input;
using Garenne.Engine.Physics;
using Garenne.Game.Settings;
using Garenne.Game.Names;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Drives a rabbit from the two input axes when it is the local player's (forward motion along the
/// ground and turning), runs the bread's boost and publishes the running flag for the animation.
/// </summary>
public sealed class controllerLapinPlayer : GameBehaviour
{
    public const float NormalSpeed = 6f;
    public const float BoostSpeed = 10f;
    public const float BoostSeconds = 10f;
    public const float RunThreshold = 0.2f;

    public bool animation;
    public float avancer;
    public float tourner;
    public float coefAvancer = NormalSpeed;
    public float coefTourner = 180f;
    public bool moi;
    public float clock;
    public bool booster;

    private CharacterBody? _body;

    protected override void Start()
    {
        clock = 0;
        animation = false;
        booster = false;
        _body = GetComponent<CharacterBody>();
    }

    // A frozen rabbit stands still, so it should not keep hopping.
    protected override void OnDisable() => animation = false;

    public void boost()
    {
        ShakeSystem.Shake(Runtime, ShakeSystem.Vent);
        booster = true;
        coefAvancer = BoostSpeed;
        clock = 0;
        ShowIndicator(true);
    }

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        avancer = Runtime.Input.GetAxis(InputState.Vertical);
        tourner = Runtime.Input.GetAxis(InputState.Horizontal);
        if (booster)
        {
            clock += dt;
            if (clock > BoostSeconds)
            {
                booster = false;
                coefAvancer = NormalSpeed;
                ShowIndicator(false);
            }
        }
        if (!moi)
        {
            animation = true;
            return;
        }
        animation = IsRunning(avancer);
        var velocity = Transform.Forward * (avancer * coefAvancer);
        if (_body is { IsActiveAndEnabled: true }) _body.SimpleMove(velocity);
        else Transform.Position += new Vector3(velocity.X, 0, velocity.Z) * dt;
        Transform.Rotate(new Vector3(0, tourner * coefTourner * dt, 0));
    }

    /// <summary>Running shows above the threshold either way; exactly ±0.2 does not.</summary>
    public static bool IsRunning(float avancer) => avancer > RunThreshold || avancer < -RunThreshold;

    private void ShowIndicator(bool show)
    {
        var ui = Runtime.Scenes.Find(ObjectNames.Ui);
        if (ui == null || ui.Transform.ChildCount == 0) return;
        ui.Transform.GetChild(0).GameObject.SetActive(show);
    }
}
