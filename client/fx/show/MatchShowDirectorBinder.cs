using System.Globalization;
using Client.Match.View;

namespace Client.Fx;

/// <summary>Binds a show's tracks to the player models, the basket and the camera.</summary>
public static class MatchShowDirectorBinder
{
    /// <summary>
    /// Numbered tracks take players: 1 the list's first, 5 its second, other numbers nothing. "BasketAnim" takes the
    /// basket; "CM1" or "CM2" (by <paramref name="cambindpos"/> 1 or 2) takes the camera.
    /// </summary>
    public static void BindPlayerList(ShowSequence? show, IReadOnlyList<IPlayerView?> playerViewList, object? camera,
        int cambindpos, IBasketView? basket = null, MatchView? matchView = null)
    {
        ArgumentNullException.ThrowIfNull(playerViewList);
        if (show == null) return;
        // The show's clips pose the models: the match's animation lets go of them first.
        foreach (IPlayerView? view in playerViewList) view?.ReleaseBaseController();
        foreach (string track in show.Tracks)
        {
            if (int.TryParse(track, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                int slot = number == 1 ? 0 : number == 5 ? 1 : -1;
                IPlayerView? view = slot >= 0 && slot < playerViewList.Count ? playerViewList[slot] : null;
                show.Bind(track, view?.Transform);
            }
            else if (track == "BasketAnim") show.Bind(track, basket);
            else if (track == "CM1") show.Bind(track, cambindpos == 1 ? camera : null);
            else if (track == "CM2") show.Bind(track, cambindpos == 2 ? camera : null);
        }
        // The show's blenders take their targets from this cast.
        BindBlenders(show.Root, playerViewList, matchView);
    }

    private static void BindBlenders(Platform.GameObject at, IReadOnlyList<IPlayerView?> playerViewList, MatchView? matchView)
    {
        foreach (TimelinePositionBlenderBinder binder in at.Components.OfType<TimelinePositionBlenderBinder>())
        {
            binder.MatchView ??= matchView;
            binder.Bind(playerViewList);
        }
        foreach (Platform.GameObject child in at.Children)
            BindBlenders(child, playerViewList, matchView);
    }

    /// <summary>Track "Player" takes the player's model, which the show's clips then pose and move.</summary>
    public static void BindPlayer(ShowSequence? show, IPlayerView? player)
    {
        if (show == null || player == null) return;
        player.ReleaseBaseController();
        if (player.Transform?.GetComponent<Platform.Animation.Animator>() is { } animator) animator.ApplyRootMotion = true;
        foreach (string track in show.Tracks)
            if (track == "Player") show.Bind(track, player.Transform);
    }
}
