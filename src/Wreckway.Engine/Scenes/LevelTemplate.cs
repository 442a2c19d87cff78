using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scenes;

/// <summary>
/// A stored tree of objects that can be copied into the scene any number of times; each copy is a
/// fresh tree built by the template's builder.
/// </summary>
public sealed class LevelTemplate(string name, Func<GameHost, Transform?, SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a fresh copy under <paramref name="parent"/> (null: the scene root).</summary>
    public SceneObject CopyIntoScene(GameHost host, Transform? parent = null)
    {
        var root = build(host, parent);
        if (parent != null && root.Transform.Parent != parent)
            root.Transform.SetParent(parent, keepWorldPose: false);
        return root;
    }

    public override string ToString() => Name;
}
