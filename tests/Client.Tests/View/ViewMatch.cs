using Client.Match.View;
using Client.Tests.App;
using Client.Tests.Match;
using Client.View;
using IM;
using Net.Message;
using Platform;
using Tests.Shared;

namespace Client.Tests.View;

/// <summary>A headless match with its view tree of player and ball views, stepped turn by turn.</summary>
internal sealed class ViewMatch : IDisposable
{
    public const float FRAME = 1f / 30;

    // Opened before the setup, which loads the client tables into the flow's own config manager; the log stays the
    // one the test listens on.
    private readonly CoreFlow mCore = new(ownLog: false);
    private readonly AppHost mHost = new();
    private int mTurn;

    public ViewMatch() : this(null)
    {
    }

    /// <summary>With view infos (models), the view tree's preload runs before the match begins.</summary>
    public ViewMatch(IReadOnlyDictionary<int, Client.Match.ViewPlayerInfo>? infos, Action? setup = null)
    {
        setup?.Invoke();
        Match = HeadlessMatch.Create();
        Space = mHost.Scene.CreateObject("Space");
        Holder holder = mHost.Scene.CreateObject("MatchHost").AddComponent<Holder>();
        View = MatchViews.Create(Match, RaceType.None, holder, Space, infos);
        if (infos != null)
        {
            while (View.MoveNext())
            {
            }
        }
        Match.Begin();
        View.Enabled = true;
    }

    public IM.Match Match { get; }

    public MatchView View { get; }

    public GameObject Space { get; }

    public AppHost Host => mHost;

    public PlayerView PlayerView(int index) => (PlayerView)View.PlayerView(index)!;

    public BallView BallView(int id) => (BallView)View.BallView(id)!;

    /// <summary>One simulation turn, the inputs in the given player's slot.</summary>
    public void Step(int slot = 0, params ClientInput[] inputs)
    {
        var turn = new Turn { TurnID = ++mTurn };
        foreach (ClientInput input in inputs)
            turn.AddInput(slot, input);
        Match.Update(turn);
    }

    /// <summary>One frame of the views.</summary>
    public void Frame()
    {
        View.Update(FRAME);
        View.LateUpdate(FRAME);
    }

    /// <summary>A turn then a frame until the predicate holds; false when it did not within the limit.</summary>
    public bool PlayUntil(Func<bool> done, int limit = 30 * 60)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            Step();
            Frame();
        }
        return done();
    }

    /// <summary>
    /// A setup that loads the client's default motion and foot-step effect tables and body IK layouts into the app's
    /// configuration of the match's flow, where the effect pool, the effect systems and the player views' preload find
    /// them; it goes with the match.
    /// </summary>
    public static void UseClientTables()
    {
        // The motion table keys its files by clip names, which the match content registers.
        HeadlessMatch.Create().OnDestroy();
        string dir = Path.Combine(Path.GetTempPath(), "viewtables-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuilder.DefaultContent.Build(dir);
            IM.Config.ConfigManager.Destroy();
            IM.Config.ConfigManager manager = IM.Config.ConfigManager.Instance;
            var customizer = new IM.Config.HeadlessCustomizer(new IM.Config.FolderConfigLoader(dir), m =>
            {
                m.RegisterConfig(new Client.Fx.PlayerEffectDataConfig(), IM.Config.ConfigGroup.Match);
                m.RegisterConfig(new Client.Fx.EvtEffectConfig(), IM.Config.ConfigGroup.Match);
                m.RegisterConfig(new BodyIKConfig(), IM.Config.ConfigGroup.Match);
            });
            manager.Initialize(customizer);
            manager.QueueParseGroupAsync(IM.Config.ConfigGroup.Match);
            for (int frame = 0; frame < 1000 && !manager.completed; frame++)
            {
                manager.Update();
                customizer.Update();
            }
            Assert.True(manager.completed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public void Dispose()
    {
        View.Destroy();
        Match.OnDestroy();
        mHost.Dispose();
        mCore.Dispose();
    }

    private sealed class Holder : Component;
}
