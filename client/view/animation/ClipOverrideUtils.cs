using Client.App;
using Client.View;
using IM;
using Platform;
using Platform.Animation;

// Script globals: the scripts see this namespace's classes under their own names.
namespace LuaScript;

/// <summary>
/// The (base clip, replacement) pairs of an override controller, as it hands them out and takes them back, with
/// access by the base clip's name. The positional indexer is the collection interface's only, so that scripts
/// index by name without ambiguity.
/// </summary>
public sealed class AnimationClipOverrides : IList<KeyValuePair<AnimationClip, AnimationClip?>>
{
    private readonly List<KeyValuePair<AnimationClip, AnimationClip?>> mPairs;

    public AnimationClipOverrides(int capacity) => mPairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>(System.Math.Max(0, capacity));

    public int Count => mPairs.Count;

    bool ICollection<KeyValuePair<AnimationClip, AnimationClip?>>.IsReadOnly => false;

    KeyValuePair<AnimationClip, AnimationClip?> IList<KeyValuePair<AnimationClip, AnimationClip?>>.this[int index]
    {
        get => mPairs[index];
        set => mPairs[index] = value;
    }

    public void Add(KeyValuePair<AnimationClip, AnimationClip?> item) => mPairs.Add(item);

    public void Clear() => mPairs.Clear();

    public bool Contains(KeyValuePair<AnimationClip, AnimationClip?> item) => mPairs.Contains(item);

    public void CopyTo(KeyValuePair<AnimationClip, AnimationClip?>[] array, int arrayIndex) => mPairs.CopyTo(array, arrayIndex);

    public int IndexOf(KeyValuePair<AnimationClip, AnimationClip?> item) => mPairs.IndexOf(item);

    public void Insert(int index, KeyValuePair<AnimationClip, AnimationClip?> item) => mPairs.Insert(index, item);

    public bool Remove(KeyValuePair<AnimationClip, AnimationClip?> item) => mPairs.Remove(item);

    public void RemoveAt(int index) => mPairs.RemoveAt(index);

    public List<KeyValuePair<AnimationClip, AnimationClip?>>.Enumerator GetEnumerator() => mPairs.GetEnumerator();

    IEnumerator<KeyValuePair<AnimationClip, AnimationClip?>> IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>>.GetEnumerator() =>
        mPairs.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => mPairs.GetEnumerator();

    private static readonly FlowStatic<IAnimationBundles?> BUNDLES = new(null);

    /// <summary>Where <see cref="Override(ClipOverrides, string)"/> loads its clips: the running match's bundles.</summary>
    public static IAnimationBundles? Bundles
    {
        get => BUNDLES.Value;
        set => BUNDLES.Value = value;
    }

    /// <summary>The replacement of the first pair whose base clip has that name; writing a name no pair has is logged.</summary>
    public AnimationClip? this[string name]
    {
        get
        {
            int index = IndexOfBase(name);
            return index < 0 ? null : mPairs[index].Value;
        }
        set
        {
            int index = IndexOfBase(name);
            if (index < 0)
            {
                Logs.MatchView.Error("Can't override, {0} -> {1}.", name, value?.Name);
                return;
            }
            mPairs[index] = new KeyValuePair<AnimationClip, AnimationClip?>(mPairs[index].Key, value);
        }
    }

    /// <summary>Replaces each base clip of the overrides with the clip of the replacement's name from the bundle.</summary>
    public void Override(ClipOverrides clipOverrides, string bundleName) => Override(clipOverrides, bundleName, Bundles);

    public void Override(ClipOverrides clipOverrides, string bundleName, IAnimationBundles? bundles)
    {
        ArgumentNullException.ThrowIfNull(clipOverrides);
        foreach ((NameHash from, NameHash to) in clipOverrides.Pairs)
        {
            string replacement = to.Name ?? string.Empty;
            AnimationClip? clip = bundles?.LoadClip(bundleName, replacement);
            if (clip == null)
                Logs.MatchView.Error("Can't load anim clip:{0}", replacement);
            else
                this[from.Name ?? string.Empty] = clip;
        }
    }

    private int IndexOfBase(string name)
    {
        for (int i = 0; i < mPairs.Count; i++)
        {
            if (mPairs[i].Key.Name == name)
                return i;
        }
        return -1;
    }
}

/// <summary>
/// Operations on an override controller, which scripts call as the controller's own methods
/// (<c>controller:GetClipNames()</c>).
/// </summary>
public static class OverrideControllerEx
{
    /// <summary>The controller's current pairs, in its order.</summary>
    public static AnimationClipOverrides GetOverrides(this AnimatorOverrideController overrideController)
    {
        ArgumentNullException.ThrowIfNull(overrideController);
        var overrides = new AnimationClipOverrides(overrideController.OverridesCount);
        overrideController.FillOverrides(overrides);
        return overrides;
    }

    /// <summary>The names of the base clips, in pair order.</summary>
    public static string[] GetClipNames(this AnimatorOverrideController overrideController)
    {
        AnimationClipOverrides overrides = overrideController.GetOverrides();
        var names = new string[overrides.Count];
        int i = 0;
        foreach (KeyValuePair<AnimationClip, AnimationClip?> pair in overrides)
            names[i++] = pair.Key.Name;
        return names;
    }

    /// <summary>The base clip of that name plays <paramref name="clip"/> instead.</summary>
    public static void SetOverride(this AnimatorOverrideController overrideController, string name, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(overrideController);
        overrideController[name] = clip;
    }
}
