using System.Numerics;
using Platform.Audio;

namespace Platform.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> against the objects bound to its tracks. The owner advances it with
/// <see cref="Update"/>; each track knows at most one clip it is inside, entering and leaving clips as time passes,
/// so a frame costs a walk over the tracks and allocates nothing. Event clips fire only in play, never when the
/// timeline is <see cref="Sample"/>d. Activation and node-binding objects are hidden from the first frame outside
/// their clips and get their earlier active state back when the timeline stops. A node-binding track may instead be
/// given a template (<see cref="BindTemplate"/>): each play binds a copy of it, which goes when the play stops.
/// </summary>
public sealed class TimelineDirector
{
    private readonly object?[] mBindings;
    private readonly int[] mActive;
    private readonly bool[] mWasActive;
    private readonly GameObject?[] mNodeRoots;
    private readonly (GameObject? Parent, Vector3 Position, Quaternion Rotation)[] mRestore;
    private readonly GameObject?[] mTemplates;
    private readonly NodeBindingMixer?[] mMixers;
    private readonly NodeBindingBehaviour?[]?[] mBehaviours;
    private float mTime;
    private bool mStarted;

    public TimelineDirector(TimelineAsset asset)
    {
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        int n = asset.Tracks.Count;
        mBindings = new object?[n];
        mActive = new int[n];
        mWasActive = new bool[n];
        mNodeRoots = new GameObject?[n];
        mRestore = new (GameObject?, Vector3, Quaternion)[n];
        mTemplates = new GameObject?[n];
        mMixers = new NodeBindingMixer?[n];
        mBehaviours = new NodeBindingBehaviour?[n][];
        Array.Fill(mActive, -1);
    }

    public TimelineAsset Asset { get; }

    public float Time => mTime;

    public float Duration => Asset.Length;

    public bool IsPlaying { get; private set; }

    /// <summary>Finds the clip of a sound track's "bundle^asset" text; none plays nothing.</summary>
    public Func<string, AudioClip?>? ClipResolver { get; set; }

    /// <summary>Told when a play reaches its end on its own (not on <see cref="Stop"/>).</summary>
    public event Action<TimelineDirector>? Finished;

    public int TrackIndex(string trackName)
    {
        for (int i = 0; i < Asset.Tracks.Count; i++)
            if (Asset.Tracks[i].Name == trackName) return i;
        return -1;
    }

    public object? BindingOf(string trackName) => TrackIndex(trackName) is int i and >= 0 ? mBindings[i] : null;

    /// <summary>Binds a track; null unbinds. False, and nothing bound, when there is no such track or the object is not
    /// of the track's <see cref="TimelineTrack.BindingType"/>.</summary>
    public bool Bind(string trackName, object? target)
    {
        int i = TrackIndex(trackName);
        if (i < 0) return false;
        return Bind(i, target);
    }

    public bool Bind(int track, object? target)
    {
        if (target != null && !Asset.Tracks[track].BindingType.IsInstanceOfType(target)) return false;
        if (mActive[track] >= 0) Exit(track);
        mBindings[track] = target;
        return true;
    }

    /// <summary>Makes a node-binding track play a copy of <paramref name="template"/>, made when play starts and
    /// destroyed when it stops (the template itself is never touched); null ends that. False when there is no such
    /// node-binding track.</summary>
    public bool BindTemplate(string trackName, GameObject? template)
    {
        int i = TrackIndex(trackName);
        if (i < 0 || Asset.Tracks[i].Kind != TrackKind.NodeBinding) return false;
        mTemplates[i] = template;
        return true;
    }

    /// <summary>The copy a template track plays now, or null.</summary>
    public GameObject? TemplateCopy(string trackName) =>
        TrackIndex(trackName) is int i and >= 0 && mTemplates[i] != null ? mBindings[i] as GameObject : null;

    /// <summary>The object under which a node-binding track looks up its clips' nodes by name (the director's own
    /// parent when none is set or the node is not found).</summary>
    public void SetNodeRoot(string trackName, GameObject? root)
    {
        if (TrackIndex(trackName) is int i and >= 0) mNodeRoots[i] = root;
    }

    /// <summary>Where node-binding objects go when their node is not found.</summary>
    public GameObject? Owner { get; set; }

    public void Play()
    {
        if (IsPlaying) Stop();
        mTime = 0;
        IsPlaying = true;
        mStarted = false;
        BuildNodeBindings();
        Evaluate(0, -1, true);
    }

    // What a play's graph holds for each node-binding track: its mixer, its templated copy, and one behaviour a clip
    // attaching the bound object under that clip's node (the fallback object when the node is missing).
    private void BuildNodeBindings()
    {
        for (int i = 0; i < Asset.Tracks.Count; i++)
        {
            TimelineTrack track = Asset.Tracks[i];
            if (track.Kind != TrackKind.NodeBinding) continue;
            mMixers[i] = new NodeBindingMixer();
            if (mTemplates[i] is { IsDestroyed: false } template)
                mBindings[i] = template.Scene.Instantiate(template, Owner);
            mBehaviours[i] = Behaviours(track, mNodeRoots[i]);
        }
    }

    private NodeBindingBehaviour?[] Behaviours(TimelineTrack track, GameObject? nodeRoot)
    {
        var behaviours = new NodeBindingBehaviour?[track.Clips.Count];
        for (int c = 0; c < behaviours.Length; c++)
        {
            NodeBindingClip clip = NodeBindingClip.Parse(track.Clips[c].Value);
            GameObject? parent = (nodeRoot is { } root ? clip.GetSceneObject(root) : null) ?? Owner;
            behaviours[c] = parent == null ? null : new NodeBindingBehaviour(parent, clip.PositionOffset, clip.RotationOffset);
        }
        return behaviours;
    }

    /// <summary>Leaves every clip, restores what the tracks hid and stops.</summary>
    public void Stop()
    {
        if (!IsPlaying && !mStarted) return;
        for (int i = 0; i < mActive.Length; i++)
            if (mActive[i] >= 0) Exit(i);
        for (int i = 0; i < mBindings.Length; i++)
        {
            if (mTemplates[i] != null)
            {
                // The play's own copy goes with it, by whichever clip behaviour holds it.
                foreach (NodeBindingBehaviour? behaviour in mBehaviours[i] ?? [])
                    behaviour?.DestroyTemplate();
                if (mBindings[i] is GameObject { IsDestroyed: false } copy) copy.Destroy();
                mBindings[i] = null;
            }
            // An object may have gone with the scene it was attached into (a torn-down match).
            else if (mStarted && mBindings[i] is GameObject { IsDestroyed: false } go && Asset.Tracks[i].Kind is TrackKind.Activation or TrackKind.NodeBinding)
            {
                if (Asset.Tracks[i].Kind == TrackKind.NodeBinding) Unparent(i, go);
                go.Active = mWasActive[i];
            }
            mMixers[i] = null;
            mBehaviours[i] = null;
        }
        IsPlaying = false;
        mStarted = false;
    }

    public void Update(float deltaTime)
    {
        if (!IsPlaying) return;
        float last = mTime;
        mTime = Math.Min(mTime + Math.Max(0, deltaTime), Duration);
        Evaluate(mTime, last, true);
        if (mTime >= Duration)
        {
            Stop();
            Finished?.Invoke(this);
        }
    }

    /// <summary>Shows the timeline at <paramref name="time"/> without playing it: clips are entered and left, but
    /// no event fires.</summary>
    public void Sample(float time)
    {
        float last = mTime;
        mTime = Math.Clamp(time, 0, Duration);
        Evaluate(mTime, last, false);
    }

    private void Evaluate(float time, float last, bool playing)
    {
        IReadOnlyList<TimelineTrack> tracks = Asset.Tracks;
        bool first = !mStarted;
        mStarted = true;
        for (int i = 0; i < tracks.Count; i++)
        {
            TimelineTrack track = tracks[i];
            object? bound = mBindings[i];
            if (first && bound is GameObject { IsDestroyed: false } go && track.Kind is TrackKind.Activation or TrackKind.NodeBinding)
            {
                mWasActive[i] = go.Active;
                if (mMixers[i] is { } mixer) mixer.ProcessFrame(go);
                else go.Active = false;
            }
            if (track.Kind == TrackKind.Event)
            {
                EventTrack.Evaluate(track, last, time, playing, bound as ITimelineEvents);
                continue;
            }
            int inside = -1;
            for (int c = 0; c < track.Clips.Count; c++)
            {
                TimelineClip clip = track.Clips[c];
                // A clip that ends where the timeline ends holds its last frame.
                if (time >= clip.Start && (time < clip.End || (clip.End >= Duration && time >= Duration && clip.End > clip.Start)))
                    inside = c;
            }
            if (inside != mActive[i])
            {
                if (mActive[i] >= 0) Exit(i);
                if (inside >= 0) Enter(i, inside);
            }
            if (inside >= 0 && track.Kind == TrackKind.PositionBlend && bound is ITimelineBlend blend)
            {
                TimelineClip clip = track.Clips[inside];
                (float from, float to) = clip.Weights;
                float t = clip.Length > 0 ? Math.Clamp((time - clip.Start) / clip.Length, 0, 1) : 1;
                blend.BlendWeight = from + (to - from) * t;
            }
        }
    }

    // By the track's kind, not the bound object's type: one object may serve tracks of several kinds.
    private void Enter(int i, int c)
    {
        mActive[i] = c;
        TimelineClip clip = Asset.Tracks[i].Clips[c];
        object? bound = mBindings[i];
        switch (Asset.Tracks[i].Kind)
        {
            case TrackKind.Animation when bound is ITimelineAnimated animated:
                animated.PlayAnimation(clip.Value);
                break;
            case TrackKind.Activation when bound is GameObject { IsDestroyed: false } go:
                go.Active = true;
                break;
            case TrackKind.NodeBinding when bound is GameObject { IsDestroyed: false } go:
                Attach(i, c, go, clip.Value);
                break;
            case TrackKind.Camera when bound is ITimelineCamera camera:
                camera.TakeShot(clip.Value);
                break;
            case TrackKind.Sound when bound is AudioSource source:
                if (ClipResolver?.Invoke(clip.Value) is { } sound)
                {
                    source.Clip = sound;
                    source.Play();
                }
                break;
        }
    }

    private void Exit(int i)
    {
        int c = mActive[i];
        TimelineClip clip = Asset.Tracks[i].Clips[c];
        mActive[i] = -1;
        object? bound = mBindings[i];
        switch (Asset.Tracks[i].Kind)
        {
            case TrackKind.NodeBinding when BehaviourOf(i, c) is { } behaviour && bound is GameObject { IsDestroyed: false }:
                behaviour.OnBehaviourPause();
                break;
            case TrackKind.Activation or TrackKind.NodeBinding when bound is GameObject { IsDestroyed: false } go:
                go.Active = false;
                break;
            case TrackKind.Camera when bound is ITimelineCamera camera:
                camera.ReleaseShot(clip.Value);
                break;
            case TrackKind.Sound when bound is AudioSource source:
                source.Stop();
                break;
            case TrackKind.PositionBlend when bound is ITimelineBlend blend:
                blend.BlendWeight = 0;
                break;
        }
    }

    private NodeBindingBehaviour? BehaviourOf(int track, int clip) => mBehaviours[track] is { } clips ? clips[clip] : null;

    private void Attach(int i, int c, GameObject go, string clipText)
    {
        if (mTemplates[i] == null && mRestore[i].Parent == null && go.Parent != null)
            mRestore[i] = (go.Parent, go.LocalPosition, go.LocalRotation);
        // A clip entered outside a play (sampled before any play) finds its track's nodes now.
        mBehaviours[i] ??= Behaviours(Asset.Tracks[i], mNodeRoots[i]);
        if (mBehaviours[i]![c] is not { } behaviour)
        {
            go.SetParent(null, true);
            go.LocalPosition = NodeBindingClip.Parse(clipText).PositionOffset;
            go.Active = true;
            return;
        }
        behaviour.ProcessFrame(go);
        behaviour.OnBehaviourPlay();
    }

    private void Unparent(int i, GameObject go)
    {
        if (mRestore[i].Parent is { IsDestroyed: false } parent)
        {
            go.SetParent(parent, false);
            go.LocalPosition = mRestore[i].Position;
            go.LocalRotation = mRestore[i].Rotation;
        }
        mRestore[i] = default;
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, children before
    /// grandchildren; a "/" path is followed child by child.</summary>
    public static GameObject? FindNode(GameObject root, string name) =>
        NodeBindingClip.GetSceneObject(root, name, name.Contains('/', StringComparison.Ordinal) ? FindMode.ByPath : FindMode.ByName);
}
