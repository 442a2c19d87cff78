namespace Wreckway.Engine.Physics;

/// <summary>
/// A joint limit: <see cref="Limit"/> in metres (linear) or degrees (angular); <see cref="Bounciness"/>
/// 0..1 is the share of the approach speed the body keeps, reversed, when it reaches the limit (linear
/// limits and the angular x limits; the y and z swing limits stop without bouncing);
/// <see cref="ContactDistance"/> (metres or degrees) is how near the limit a body already counts as
/// having reached it.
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
