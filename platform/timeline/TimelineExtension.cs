using System.Numerics;

namespace Platform.Timeline;

/// <summary>How a node-binding clip finds its node under the clip's root.</summary>
public enum FindMode
{
    /// <summary>The first object of the name, children before grandchildren.</summary>
    ByName = 0,
    /// <summary>A "/" path of child names from the root.</summary>
    ByPath = 1,
}

/// <summary>An event track: its clips fire their named events once, when play reaches their start.</summary>
public static class EventTrack
{
    /// <summary>Fires, in clip order, every event clip whose start lies in (<paramref name="last"/>, <paramref name="time"/>].
    /// Only in play: a sampled frame fires nothing.</summary>
    public static void Evaluate(TimelineTrack track, float last, float time, bool playing, ITimelineEvents? events)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (!playing || events == null)
            return;
        for (int c = 0; c < track.Clips.Count; c++)
            if (track.Clips[c].Start > last && track.Clips[c].Start <= time)
                new SceneEventPlayable(EventClip.EventName(track.Clips[c]), events).OnTrigger();
    }
}

/// <summary>An event clip: its text is its event's name; empty fires nothing.</summary>
public static class EventClip
{
    public const float DEFAULT_LENGTH = 2;

    public static string EventName(TimelineClip clip) => clip?.Value ?? "";
}

/// <summary>What an event clip plays: the named event of its owner, fired when the clip starts.</summary>
public readonly struct SceneEventPlayable(string eventName, ITimelineEvents? target)
{
    public string EventName { get; } = eventName ?? "";

    public void OnTrigger()
    {
        if (EventName.Length > 0)
            target?.OnTimelineEvent(EventName);
    }
}

/// <summary>
/// A node-binding clip's text: "node" or "node|x,y,z|rx,ry,rz" (a position and Euler angles in degrees relative to
/// the node). The node is found under the clip's root by name, or by path when it holds a "/".
/// </summary>
public readonly record struct NodeBindingClip(string NodeName, FindMode NodeFindMode, Vector3 PositionOffset, Vector3 RotationOffset)
{
    public static NodeBindingClip Parse(string text)
    {
        string[] parts = (text ?? "").Split('|');
        string node = parts[0].Trim();
        return new NodeBindingClip(node, node.Contains('/', StringComparison.Ordinal) ? FindMode.ByPath : FindMode.ByName,
            parts.Length > 1 ? Vector(parts[1]) : Vector3.Zero, parts.Length > 2 ? Vector(parts[2]) : Vector3.Zero);
    }

    /// <summary>The node under <paramref name="root"/> by the clip's find mode, or null.</summary>
    public GameObject? GetSceneObject(GameObject root) => GetSceneObject(root, NodeName, NodeFindMode);

    public static GameObject? GetSceneObject(GameObject root, string childName, FindMode mode)
    {
        ArgumentNullException.ThrowIfNull(root);
        switch (mode)
        {
            case FindMode.ByName:
                return Recursion(root, childName);
            case FindMode.ByPath:
                return root.FindPath(childName);
            default:
                return null;
        }
    }

    /// <summary>The first child of the name, else the first found the same way in each child in order.</summary>
    public static GameObject? Recursion(GameObject parent, string childName)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.FindDescendant(childName);
    }

    private static Vector3 Vector(string text)
    {
        string[] v = text.Split(',');
        return v.Length == 3
            && float.TryParse(v[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float x)
            && float.TryParse(v[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float y)
            && float.TryParse(v[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float z)
            ? new Vector3(x, y, z) : Vector3.Zero;
    }
}

/// <summary>What a node-binding clip plays: the track's bound object attached under the clip's node with the clip's
/// offsets (its own scale kept), shown while the clip plays.</summary>
public sealed class NodeBindingBehaviour(GameObject parent, Vector3 posOffset, Vector3 rotOffset)
{
    private GameObject? mTemplate;
    private bool mTemplateVisibleCache;

    public GameObject Parent { get; } = parent ?? throw new ArgumentNullException(nameof(parent));

    public GameObject? Template => mTemplate;

    public bool TemplateVisible
    {
        get => mTemplateVisibleCache;
        set
        {
            mTemplateVisibleCache = value;
            if (mTemplate is { IsDestroyed: false } template)
                template.Active = value;
        }
    }

    /// <summary>A frame with the track's bound object: a new one is attached and shown as the clip says.</summary>
    public void ProcessFrame(GameObject? bound)
    {
        if (ReferenceEquals(bound, mTemplate))
            return;
        mTemplate = bound;
        InitTemplate();
        TemplateVisible = mTemplateVisibleCache;
    }

    public void InitTemplate()
    {
        if (mTemplate is not { IsDestroyed: false } template)
            return;
        template.SetParent(Parent, true);
        template.LocalPosition = posOffset;
        const float toRadians = MathF.PI / 180;
        template.LocalRotation = Quaternion.CreateFromYawPitchRoll(rotOffset.Y * toRadians, rotOffset.X * toRadians, rotOffset.Z * toRadians);
    }

    /// <summary>Destroys the bound object, when there is one: a copy made for the timeline goes with its play.</summary>
    public void DestroyTemplate()
    {
        if (mTemplate is { IsDestroyed: false } template)
            template.Destroy();
        mTemplate = null;
    }

    public void OnBehaviourPlay() => TemplateVisible = true;

    public void OnBehaviourPause() => TemplateVisible = false;
}

/// <summary>A node-binding track's mixer: on its first frame it hides the bound object.</summary>
public sealed class NodeBindingMixer
{
    private bool mInited;

    public bool Inited => mInited;

    public void ProcessFrame(GameObject? bound)
    {
        if (mInited)
            return;
        mInited = true;
        OnGetTemplate(bound);
    }

    /// <summary>The track's bound object, first met: hidden until a clip shows it.</summary>
    public void OnGetTemplate(GameObject? template)
    {
        if (template is { IsDestroyed: false })
            template.Active = false;
    }
}
