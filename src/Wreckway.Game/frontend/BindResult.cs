namespace Wreckway.Game.Frontend;

/// <summary>The answer to a rebinding: done, or why not.</summary>
/// <param name="Bound">The key was bound.</param>
/// <param name="ClashWith">The action that already has the key, when that is why it was refused.</param>
/// <param name="Message">What the screen shows.</param>
public readonly record struct BindResult(bool Bound, GameAction? ClashWith, string Message);
