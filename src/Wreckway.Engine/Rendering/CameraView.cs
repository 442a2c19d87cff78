namespace Wreckway.Engine.Rendering;

/// <summary>Where the follow camera rides.</summary>
public enum CameraView
{
    /// <summary>Behind and above the car.</summary>
    Follow,

    /// <summary>On the car's front bumper, looking ahead.</summary>
    Bumper,
}
