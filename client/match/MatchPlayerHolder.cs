using Client.Match.AI;
using IM;
using Platform;

namespace Client.Match;

/// <summary>
/// Stands in for a player's view until the view tree has one: the object that carries the player's AI
/// components, bound to the simulated player, starting its AI when the match enters Playing.
/// </summary>
public sealed class MatchPlayerHolder : Component, IControlPlayerView
{
    private Player? mPlayer;
    private IDisposable? mStateListener;

    public Player Player => mPlayer ?? throw new InvalidOperationException("the holder is not bound to a player");

    public AIComponent? AIComponent { get; set; }

    public GameObject Model => GameObject;

    public void Bind(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        mPlayer = player;
        mStateListener?.Dispose();
        mStateListener = RxAdaptation.Subscribe<MatchStateChangedEvent>(player.Match.StateMachine.Subject, OnMatchStateChanged);
    }

    protected override void OnDestroy()
    {
        mStateListener?.Dispose();
        mStateListener = null;
    }

    private void OnMatchStateChanged(MatchStateChangedEvent evt)
    {
        if (evt.CurState == MatchStateType.Playing && AIComponent is { IsDestroyed: false } ai)
            ai.StartAI();
    }
}

/// <summary>One <see cref="MatchPlayerHolder"/> per player of the match, under one parent object.</summary>
public sealed class MatchPlayerHolders : IControlPlayerViews
{
    public const string OBJECT_NAME = "Players";

    private readonly List<MatchPlayerHolder> mHolders = [];

    public MatchPlayerHolders(GameObject parent, IM.Match match)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(match);
        Root = parent.CreateChild(OBJECT_NAME);
        foreach (Player player in match.Players)
        {
            MatchPlayerHolder holder = Root.CreateChild("Player" + player.Index.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .AddComponent<MatchPlayerHolder>();
            holder.Bind(player);
            mHolders.Add(holder);
        }
    }

    public GameObject Root { get; }

    public IReadOnlyList<MatchPlayerHolder> Holders => mHolders;

    public IControlPlayerView? PlayerView(int index)
    {
        foreach (MatchPlayerHolder holder in mHolders)
            if (!holder.IsDestroyed && holder.Player.Index == index)
                return holder;
        return null;
    }
}
