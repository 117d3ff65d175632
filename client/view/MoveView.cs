/*
 * Turns the progress of the shown locomotion state into foot-contact events, once per late update.
 * OnLateUpdate picks the state to follow and works out where its time stood a frame ago, and
 * Process raises OnHitGround for the contacts passed since then. Before that test, Fill rebuilds
 * the two contact slots from the state's motion: a clip gives its own contacts, a direct tree
 * those of its heaviest child, a 1D tree a mix of two neighbours. Contact times come from the
 * sample data, so without it no event is raised. The slots are one shared buffer, overwritten for
 * each state processed.
 */
using Client.App;
using Core;
using Client.Match.View;
using IM;
using static IM.AnimCtrlData;

namespace Client.View;

/// <summary>
/// Announces the moments a foot touches the ground while the player runs a locomotion state, in step with the
/// animation that is shown. Locomotion blends clips whose contacts fall at different normalized times; the view
/// blends those times with the blend weights of the moment and raises a notice as the state's time crosses one.
/// </summary>
public sealed class MoveView : ViewBase, Client.Fx.IFootSteps
{
    /// <summary>One foot contact: normalized time and foot (<see cref="Foot.Count"/> for none).</summary>
    public struct Contact
    {
        /// <summary>
        /// Stays zero in an empty slot, so test HitFoot, not the time, to tell whether a contact is
        /// there.
        /// </summary>
        public Number HitGroundTime;
        public Foot HitFoot;
    }

    /// <summary>The blended contacts of the state being processed.</summary>
    public sealed class BlendHitInfo
    {
        /// <summary>
        /// Two slots per cycle; Add ignores a clip's contacts beyond the second.
        /// </summary>
        public readonly Contact[] BlendEvts = new Contact[2];
        public readonly Contact[] Pending = new Contact[2];
        /// <summary>
        /// Sum of the weights added since the last Reset; Add skips motions without contacts, so
        /// their weight is missing from it.
        /// </summary>
        public float T;

        /// <summary>
        /// Must run before each new mix, because Add accumulates onto the times already in the
        /// slots.
        /// </summary>
        public void Reset()
        {
            for (int i = 0; i < 2; i++)
            {
                BlendEvts[i] = new Contact { HitGroundTime = Number.Zero, HitFoot = Foot.Count };
                Pending[i] = new Contact { HitGroundTime = Number.Zero, HitFoot = Foot.Count };
            }
            T = 0;
        }
    }

    private static readonly Number HALF = Number.One / new Number(2);

    private readonly PlayerView mPlayerView;
    private readonly Func<IAnimationStates?> mAnimation;
    private readonly IClipOverrides mOverrides;
    private readonly SampleData? mSampleData;
    private readonly string mName;
    private readonly BlendHitInfo mBlend = new();

    public MoveView(PlayerView playerView, IAnimationStates animation, IClipOverrides overrides, SampleData? sampleData)
        : this(playerView, Fixed(animation), overrides, sampleData)
    {
    }

    /// <param name="animation">The animation shown, read each frame; nothing is announced while there is none.</param>
    public MoveView(PlayerView playerView, Func<IAnimationStates?> animation, IClipOverrides overrides, SampleData? sampleData) : base(0)
    {
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mAnimation = animation ?? throw new ArgumentNullException(nameof(animation));
        mOverrides = overrides ?? throw new ArgumentNullException(nameof(overrides));
        mSampleData = sampleData;
        mName = "MoveView:" + playerView.Player;
        mBlend.Reset();
    }

    public override string Name => mName;

    /// <summary>A foot touched the ground.</summary>
    public event Action<Foot>? OnHitGround;

    /// <summary>
    /// The live buffer, not a copy: its contents change with the next state processed.
    /// </summary>
    public BlendHitInfo Blend => mBlend;

    private static Func<IAnimationStates?> Fixed(IAnimationStates animation)
    {
        // Checked here, outside the lambda, so a null animation fails at construction and not in
        // the first frame.
        ArgumentNullException.ThrowIfNull(animation);
        return () => animation;
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        if (mPlayerView.MatchView.Independent || mAnimation() is not { } animation)
            return;
        StateInfo current = animation.GetCurrentStateInfo(0);
        StateInfo next = animation.GetNextStateInfo(0);
        StateInfo primary = animation.GetPrimaryStateInfo(0);
        // The primary state decides whether anything is announced. Tag 0 is refused first because
        // Tag also returns 0 for a name it cannot find, and the two would otherwise match.
        int tag = primary.TagHash;
        if (primary.Data == null || tag == 0 || (tag != AnimHashes.Move && tag != Tag(AnimHashes.MoveDribble, "MoveDribble")
            && tag != Tag(AnimHashes.DefRun, "DefRun")))
            return;
        // The frame's length as a share of the state's cycle: 0.02 s in a state of 0.8 s gives
        // 0.025. A zero length gives a step of 0, so previous and present time coincide and
        // nothing is crossed.
        Number step = primary.Length > Number.Zero ? IM.Conv.Converter.ToFixed(deltaTime / (float)primary.Length) : Number.Zero;
        // During a transition the outgoing state is silent and the incoming one alone is followed,
        // so the two do not both announce their steps.
        if (!animation.InTransition(0) && current.Data != null)
            Process(animation, current, current.NormalizedTime - step);
        if (next.Data != null)
            Process(animation, next, next.NormalizedTime - step);
    }

    // Not every locomotion tag is among the hashes set up with the match; those are looked up by name.
    private static int Tag(int known, string name) => known != 0 ? known : HashMapper.TryGetHash(name) ?? 0;

    private void Process(IAnimationStates animation, StateInfo state, Number previous)
    {
        if (state.Data?.Motion is not { } motion)
            return;
        Number p = IM.Math.Repeat(previous, Number.One);
        Number n = IM.Math.Repeat(state.NormalizedTime, Number.One);
        Fill(animation, motion, animation.IsMirrored(state.Data));
        foreach (Contact contact in mBlend.BlendEvts)
        {
            // The earlier time is excluded and the present one included, so a contact landing
            // exactly on a frame is not raised again by the next. With a contact at 0.25, going
            // from 0.24 to 0.26 raises it; going on from 0.26 to 0.28 does not.
            if (contact.HitFoot != Foot.Count && n >= contact.HitGroundTime && p < contact.HitGroundTime)
                OnHitGround?.Invoke(contact.HitFoot);
        }
    }

    private void Fill(IAnimationStates animation, Motion motion, bool mirrored)
    {
        mBlend.Reset();
        switch (motion)
        {
            case Clip clip:
                Add(Contacts(clip), 1, mirrored);
                break;
            case BlendTree { Type: BlendTreeType.Direct } tree:
                Add(Contacts(Dominant(animation, tree)), 1, mirrored);
                break;
            case BlendTree { Type: BlendTreeType.Simple1D } tree:
                FillSimple1D(animation, tree, mirrored);
                break;
            default:
                NotSupported();
                break;
        }
    }

    private void FillSimple1D(IAnimationStates animation, BlendTree tree, bool mirrored)
    {
        StaticArray<BlendInfo> info = BlendTreeHelper.GetBlendInfo(tree, IM.Conv.Converter.ToFixed(animation.GetFloat(tree.ParamNameHash)));
        Motion? a = info[0].Child.Motion;
        Motion? b = info[1].Child.Motion;
        // The upper motion's share of the blend; the lower one has the rest.
        Number t = info[1].Weight;
        switch (a, b)
        {
            case (Clip lower, Clip upper):
            {
                List<HitGroundEvt>? ca = Contacts(lower), cb = Contacts(upper);
                bool hasA = ca is { Count: > 0 }, hasB = cb is { Count: > 0 };
                // The heavier side decides: if it has no contacts, nothing is announced. At
                // exactly one half neither side is heavier, and whichever has contacts is used.
                if ((t < HALF && !hasA) || (t > HALF && !hasB))
                    return;
                if (hasA != hasB)
                {
                    // Full weight, because scaling by the blend share would pull the contact times
                    // toward zero.
                    Add(hasA ? ca : cb, 1, mirrored);
                    return;
                }
                if (!hasA)
                    return;
                // Contacts are paired by index up to the shorter list, and the foot comes from the
                // lower clip. Times 0.2 and 0.4 at t = 0.25 give 0.25.
                var lerped = new List<HitGroundEvt>(ca!.Count);
                for (int i = 0; i < ca.Count && i < cb!.Count; i++)
                    lerped.Add(new HitGroundEvt { HitGroundTime = IM.Math.Lerp(ca[i].HitGroundTime, cb[i].HitGroundTime, t), HitFoot = ca[i].HitFoot });
                Add(lerped, 1, mirrored);
                break;
            }
            case (Clip single, BlendTree { Type: BlendTreeType.Direct } direct):
                AddClipAndDirect(animation, single, direct, t, mirrored);
                break;
            // A lower direct tree under an upper clip: the same rule with the sides exchanged.
            case (BlendTree { Type: BlendTreeType.Direct } direct, Clip single):
                AddClipAndDirect(animation, single, direct, Number.One - t, mirrored);
                break;
            default:
                NotSupported();
                break;
        }
    }

    /// <param name="directWeight">The direct tree's share of the blend.</param>
    private void AddClipAndDirect(IAnimationStates animation, Clip single, BlendTree direct, Number directWeight, bool mirrored)
    {
        List<HitGroundEvt>? clipContacts = Contacts(single);
        bool hasClip = clipContacts is { Count: > 0 };
        // Without contacts on the clip, the direct tree must hold at least half the blend and have
        // contacts on its clip children; its dominant child then counts in full.
        if (!hasClip && !(directWeight >= HALF && EveryChildHasContacts(direct)))
            return;
        // The two weights add up to 1, so the summed times form an average: 0.4 from the direct
        // tree at weight 0.25 and 0.2 from the clip at 0.75 give 0.25.
        Add(Contacts(Dominant(animation, direct)), hasClip ? (float)directWeight : 1, mirrored);
        if (hasClip)
            Add(clipContacts, 1 - (float)directWeight, mirrored);
    }

    private bool EveryChildHasContacts(BlendTree tree)
    {
        // Children that are not clips are passed over, and a tree without children counts as true.
        foreach (ChildMotion child in tree.Children)
        {
            if (child.Motion is Clip clip && Contacts(clip) is not { Count: > 0 })
                return false;
        }
        return true;
    }

    private Motion? Dominant(IAnimationStates animation, BlendTree tree)
    {
        int[] parameters = BlendTreeHelper.GetParameters(tree);
        var values = new StaticArray<ParamValue>(0);
        foreach (int hash in parameters)
            values.Add(new ParamValue(hash, IM.Conv.Converter.ToFixed(animation.GetFloat(hash))));
        StaticArray<BlendInfo> info = BlendTreeHelper.GetBlendInfo(tree, values);
        // With no blend info the first child stands in; a tree without children yields null, which
        // Contacts turns into no contacts.
        return info.Length == 0 ? tree.Children.FirstOrDefault()?.Motion : BlendTreeHelper.GetMaxWeightMotion(info).Motion;
    }

    private List<HitGroundEvt>? Contacts(Motion? motion)
    {
        // Nested trees give null here too, since contacts are recorded per clip.
        if (motion is not Clip || mSampleData == null)
            return null;
        // The name is resolved through the overrides, so the lookup follows them and not just the
        // motion in the state.
        return mSampleData.GetClipData(SampleManager.ClipName(motion, mOverrides))?.HitGroundEvts;
    }

    private void Add(List<HitGroundEvt>? contacts, float weight, bool mirrored)
    {
        if (contacts is not { Count: > 0 })
            return;
        for (int i = 0; i < 2; i++)
        {
            // A mirrored state swaps the foot and keeps the time. Slots past the end of the list
            // are filled as empty, which clears what an earlier Add left in Pending.
            mBlend.Pending[i] = i < contacts.Count
                ? new Contact { HitGroundTime = contacts[i].HitGroundTime, HitFoot = mirrored ? FootEx.Mirror(contacts[i].HitFoot) : contacts[i].HitFoot }
                : new Contact { HitGroundTime = Number.Zero, HitFoot = Foot.Count };
        }
        Number w = IM.Conv.Converter.ToFixed(weight);
        for (int i = 0; i < 2; i++)
        {
            ref Contact blended = ref mBlend.BlendEvts[i];
            Contact pending = mBlend.Pending[i];
            blended.HitGroundTime += pending.HitGroundTime * w;
            // Summing times makes sense only for the same foot in the same slot. A mismatch is
            // logged, and the foot added last stands.
            if (blended.HitFoot != Foot.Count && blended.HitFoot != pending.HitFoot)
                Logs.MatchView.Error("error hit foot pre:{0} now:{1}", blended.HitFoot, pending.HitFoot);
            blended.HitFoot = pending.HitFoot;
        }
        mBlend.T += weight;
    }

    private static void NotSupported() => Logs.MatchView.Error("not support");
}
