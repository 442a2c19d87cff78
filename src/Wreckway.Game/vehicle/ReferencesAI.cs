using Wreckway.Engine.Core;

namespace Wreckway.Game.Vehicle;

/// <summary>Holds the wheel objects of a car and keeps the wheel layout tool off while it is itself on.</summary>
public class ReferencesAI : Component
{
    public SceneObject? GroundRayPt;
    public SceneObject? wheels;
    public SceneObject? wheelFL;
    public SceneObject? wheelFR;
    public SceneObject? wheelRL;
    public SceneObject? wheelRR;

    protected override void OnEnabled()
    {
        var editor = GetComponent<VehicleEditorAI>();
        if (editor != null)
            editor.Enabled = false;
    }

    protected override void OnDisabled()
    {
        var editor = GetComponent<VehicleEditorAI>();
        if (editor != null && !IsGone(editor))
            editor.Enabled = true;
    }
}
