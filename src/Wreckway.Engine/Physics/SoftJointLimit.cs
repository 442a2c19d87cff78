namespace Wreckway.Engine.Physics;

/// <summary>
/// A joint limit: <see cref="Limit"/> in metres (linear) or degrees (angular); <see cref="Bounciness"/>
/// 0..1 is the share of the approach speed the body keeps, reversed, when it reaches the limit;
/// <see cref="ContactDistance"/> widens the zone where the limit already holds the body back.
/// </summary>
public struct SoftJointLimit
{
    public SoftJointLimit(float limit, float bounciness = 0f, float contactDistance = 0f)
    {
        Limit = limit;
        Bounciness = bounciness;
        ContactDistance = contactDistance;
    }

    public float Limit { get; set; }

    public float Bounciness { get; set; }

    public float ContactDistance { get; set; }
}
