using IM.Config;
using Platform;

namespace Client.Match;

/// <summary>
/// A match's shot solutions parsed ahead, beside the frames: the files are read on the calling thread (the loader
/// opens bundles), the parse, a long step that cannot be split, runs on a worker. It is the table's own parse of
/// the same bytes, so the tables are those the match would have parsed itself; a parse that fails is given up, and
/// the match parses the files again in its own group, which reports the fault as before.
/// </summary>
public sealed class ShootSolutionPrefetch
{
    private readonly ShootSolutionDataConfig mConfig;
    private readonly Task mParse;

    private ShootSolutionPrefetch(ShootSolutionDataConfig config, Task parse)
    {
        mConfig = config;
        mParse = parse;
    }

    /// <summary>Reads every file of the directory with <paramref name="loader"/> and starts the parse through
    /// <paramref name="run"/> (the thread pool when null).</summary>
    public static ShootSolutionPrefetch Start(IConfigLoader loader, Func<Action, Task>? run = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var config = new ShootSolutionDataConfig { Loader = loader };
        config.Load();
        return new ShootSolutionPrefetch(config, (run ?? Background.Run)(config.Parse));
    }

    /// <summary>The parse has ended, well or not.</summary>
    public bool IsDone => mParse.IsCompleted;

    /// <summary>The parsed table once the parse has ended well; null before that or after a failure.</summary>
    public ShootSolutionDataConfig? Result => mParse.IsCompletedSuccessfully ? mConfig : null;
}
