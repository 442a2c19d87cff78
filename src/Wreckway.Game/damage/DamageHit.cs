using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

/// <summary>One damaging contact, as the damage model took it.</summary>
public readonly record struct DamageHit(SceneObject Other, float Impulse, float ScaledImpulse, float HealthLost, Vector3 Point);
