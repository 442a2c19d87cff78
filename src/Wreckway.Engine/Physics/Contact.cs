namespace Wreckway.Engine.Physics;

/// <summary>What a body's components learn when it starts touching another body.</summary>
public sealed class Contact
{
}
