using Client.App;
using Client.View;
using IM;
using Platform.Animation;

// Script globals: the scripts see this namespace's classes under their own names.
namespace LuaScript;

/// <summary>
/// The (base clip, replacement) pairs of an override controller, as it hands them out and takes them back, with
/// access by the base clip's name.
/// </summary>
public sealed class AnimationClipOverrides : List<KeyValuePair<AnimationClip, AnimationClip?>>
{
    public AnimationClipOverrides(int capacity) : base(capacity)
    {
    }

    /// <summary>Where <see cref="Override(ClipOverrides, string)"/> loads its clips: the running match's bundles.</summary>
    public static IAnimationBundles? Bundles { get; set; }

    /// <summary>The replacement of the first pair whose base clip has that name; writing a name no pair has is logged.</summary>
    public AnimationClip? this[string name]
    {
        get
        {
            int index = IndexOfBase(name);
            return index < 0 ? null : this[index].Value;
        }
        set
        {
            int index = IndexOfBase(name);
            if (index < 0)
            {
                Logs.MatchView.Error("Can't override, {0} -> {1}.", name, value?.Name);
                return;
            }
            this[index] = new KeyValuePair<AnimationClip, AnimationClip?>(this[index].Key, value);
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
        for (int i = 0; i < Count; i++)
        {
            if (this[i].Key.Name == name)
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
        overrideController.GetOverrides(overrides);
        return overrides;
    }

    /// <summary>The names of the base clips, in pair order.</summary>
    public static string[] GetClipNames(this AnimatorOverrideController overrideController)
    {
        AnimationClipOverrides overrides = overrideController.GetOverrides();
        var names = new string[overrides.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = overrides[i].Key.Name;
        return names;
    }

    /// <summary>The base clip of that name plays <paramref name="clip"/> instead.</summary>
    public static void SetOverride(this AnimatorOverrideController overrideController, string name, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(overrideController);
        overrideController[name] = clip;
    }
}
