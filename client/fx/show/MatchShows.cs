using Client.App;
using Client.Match.View;
using Platform;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>Makes a match's show view: shows read as timeline assets from their bundles, and the match's replay.</summary>
public static class MatchShows
{
    public const string ROOT_NAME = "Shows";

    /// <summary>The show view of <paramref name="matchView"/>; shows and the replay recorder live under a child
    /// "Shows" of <paramref name="parent"/> (a scene root without one).</summary>
    public static MatchShowView Create(MatchView matchView, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(matchView);
        GameObject? root = parent?.CreateChild(ROOT_NAME) ?? ComponentSingleton.HostScene?.CreateObject(ROOT_NAME);
        var view = new MatchShowView(matchView, matchView.Match.Show, (bundle, asset) => root == null ? null : Load(bundle, asset, root));
        if (root != null)
        {
            // The replay cameras aim at the rim.
            GameObject rim = root.CreateChild("ReplayRim");
            rim.Position = IM.Conv.Converter.ToEngine(matchView.Match.Court.RimCenter);
            view.ReplayTargets = new MatchViewReplayTargets(matchView, rim);
            view.Replay = new MatchReplay(matchView, view.Tape, root.CreateChild("Replay"), view.ReplayTargets);
        }
        return view;
    }

    /// <summary>The template of a show's own objects (its blenders, their binders and executer, its role list) is
    /// named after the show's timeline with this ending; a show without one gets an empty object.</summary>
    public const string OBJECTS_SUFFIX = Client.Match.MatchObjectNames.SHOW_OBJECTS_SUFFIX;

    /// <summary>Each blend track drives the blender on the show object named like the track (the show's root
    /// included); a track without one stays unbound.</summary>
    public static void BindBlendTracks(ShowSequence show)
    {
        ArgumentNullException.ThrowIfNull(show);
        foreach (TimelineTrack track in show.Director.Asset.Tracks)
            if (track.Kind == TrackKind.PositionBlend
                && show.Root.FindSelfOrDescendant(track.Name) is { } holder
                && holder.GetComponent<TimelinePositionBlender>() is { } blender)
                show.Bind(track.Name, blender);
    }

    /// <summary>Event tracks fire the events of the show object's <see cref="EventTable"/>; without one they stay
    /// unbound and fire nothing.</summary>
    public static void BindEventTracks(ShowSequence show)
    {
        ArgumentNullException.ThrowIfNull(show);
        if (show.Root.GetComponent<EventTable>() is not { } table)
            return;
        foreach (TimelineTrack track in show.Director.Asset.Tracks)
            if (track.Kind == TrackKind.Event)
                show.Bind(track.Name, table);
    }

    /// <summary>Node-binding tracks named like a show object (but <paramref name="skip"/>) carry that object to the
    /// nodes their clips name on <paramref name="model"/>.</summary>
    public static void BindShowObjectsTo(ShowSequence show, GameObject model, string skip)
    {
        ArgumentNullException.ThrowIfNull(show);
        ArgumentNullException.ThrowIfNull(model);
        foreach (TimelineTrack track in show.Director.Asset.Tracks)
            if (track.Kind == TrackKind.NodeBinding && track.Name != skip && GameUtils.FindRecursively(show.Root, track.Name) is { } carried)
            {
                show.Director.SetNodeRoot(track.Name, model);
                show.Bind(track.Name, carried);
            }
    }

    /// <summary>A show from the timeline asset <paramref name="asset"/> of <paramref name="bundle"/>, under
    /// <paramref name="root"/>; null (logged) when it is missing or unreadable.</summary>
    public static ShowSequence? Load(string bundle, string asset, GameObject root)
    {
        RawAsset? raw = GameAssetManager.HasInstance ? GameAssetManager.Instance.LoadAsset<RawAsset>(bundle, asset) : null;
        if (raw == null)
        {
            Logs.MatchView.Error("show {0} is not in bundle {1}", asset, bundle);
            return null;
        }
        try
        {
            TimelineAsset timeline = TimelineAsset.Parse(raw.Text, bundle + "^" + asset);
            GameObject? objects = GameAssetManager.Instance.LoadAsset<GameObject>(bundle, asset + OBJECTS_SUFFIX);
            GameObject showRoot = objects == null ? root.CreateChild(asset) : root.Scene.Instantiate(objects, root);
            var show = new ShowSequence(showRoot, new TimelineDirector(timeline));
            BindBlendTracks(show);
            BindEventTracks(show);
            return show;
        }
        catch (FormatException e)
        {
            Logs.MatchView.Error("show {0}: {1}", asset, e.Message);
            return null;
        }
    }
}
