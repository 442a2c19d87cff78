using System.CommandLine;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Game.Persistence;

namespace Wreckway.App;

/// <summary>
/// <c>--level N</c>: start at level N (counting from 1). It sets the saved level progress to that level
/// before the game starts, so it carries on from there as if the levels before it had been won; use it
/// with a scratch <c>--data-dir</c> to leave real progress alone.
/// </summary>
public sealed class LevelChoice : IAppOptionSet
{
    private readonly Option<int?> level = new("--level")
    {
        CustomParser = r => AppCommandLine.ParseInt(r, "--level"),
        Description = "Start at this level (1 to the number of levels); sets the saved level progress.",
        HelpName = "N",
    };

    private int? chosen;

    public void AddTo(RootCommand command)
    {
        level.Validators.Add(r =>
        {
            if (AppCommandLine.Value<int?>(r) is not { } n)
                return;
            int count;
            try
            {
                count = LevelLibrary.Shipped.Count;
            }
            catch (LevelFileException)
            {
                return; // the game stops on the broken level file itself, with its file and field
            }
            if (n < 1 || n > count)
                r.AddError($"--level must be between 1 and {count}.");
        });
        command.Options.Add(level);
    }

    public AppOptions Read(ParseResult result, AppOptions options)
    {
        chosen = result.GetValue(level);
        return options;
    }

    public void OnHostReady(GameHost host, AppOptions options)
    {
        if (chosen is not { } n)
            return;
        host.Preferences.SetInt(SaveKeys.ClearedLevel, n - 1);
        // A start scene already built read the old progress: build it again.
        var active = host.Scenes.ActiveSceneName;
        if (!string.IsNullOrEmpty(active))
            host.Scenes.LoadNow(active);
    }
}
