/*
 * Compares the controller's sideways speed with its skid threshold every frame and switches the
 * trail and the smoke to match. Both effects are looked up on this object at creation, and either
 * may be absent; without a controller nothing is updated.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;

namespace Wreckway.Game.Vehicle;

/// <summary>Draws a skid trail and tyre smoke under one wheel while the car slides sideways.</summary>
public class SkidMarksAi : Component
{
    public Trail? skidMark;
    public Particles? smoke;
    public AiCarContrtoller? carController;

    protected override void OnCreated()
    {
        smoke = GetComponent<Particles>();
        skidMark = GetComponent<Trail>();
        if (skidMark != null)
            skidMark.Emitting = false;
        var wheel = Transform.Parent?.Parent;
        float r = wheel?.Object.GetComponent<SphereCollider>()?.Radius ?? 0f;
        // Sits 0.03 above the bottom of the wheel two levels up: a radius of 0.34 gives a height
        // of -0.31. With no wheel collider the radius counts as 0.
        Transform.LocalPosition = new Vector3(0f, 0.03f - r, 0f);
        if (skidMark != null && carController != null)
            skidMark.StartWidth = carController.skidWidth;
    }

    protected override void OnEnabled()
    {
        if (skidMark != null)
            skidMark.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (skidMark != null)
            skidMark.Enabled = false;
    }

    protected override void OnUpdate()
    {
        var controller = carController;
        if (controller == null)
            return;
        bool skidding = controller.grounded && MathF.Abs(controller.carVelocity.X) > controller.SkidEnable;
        if (skidMark != null)
            skidMark.Emitting = skidding;
        if (smoke == null)
            return;
        // Play and Stop are called only when the state changes, not on every frame of a skid.
        if (skidding && !smoke.IsPlaying)
            smoke.Play();
        else if (!skidding && smoke.IsPlaying)
            smoke.Stop();
    }
}
