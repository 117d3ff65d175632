/*
 * Checks how animation names turn into hashes and back through HashMapper, NameHash and
 * AnimHashes, how state infos compare, and how body sides and directions mirror. NameHashTests
 * opens a registry and a hash table for its own flow when an instance is made and closes both in
 * Dispose, so what a test collects or fills ends with it. BodySideTests needs no such set-up: it
 * calls static helpers directly and shares no state.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using Tools.AnimData;

namespace Core.Tests.animation;

public sealed class NameHashTests : IDisposable
{
    // These tests give names other hashes and fill the animation hashes themselves: in a registry and a table of
    // their own, which other tests' matches never read.
    private readonly IDisposable mNames = HashMapper.OpenInFlow();
    /// <summary>
    /// Starts from an empty table, which the tests that expect an entry to be zero depend on.
    /// </summary>
    private readonly IDisposable mHashes = AnimHashes.InFlow();

    public void Dispose()
    {
        // Closes the two scopes in the reverse of the order in which the fields opened them.
        mHashes.Dispose();
        mNames.Dispose();
    }

    [Fact]
    public void WhatAFlowCollectsAndFillsStaysInIt()
    {
        // The class's flow has its own registry and table; a thread started without its context sees the process's.
        HashMapper.Collect("flow.only", 7301);
        (int? Name, string Reverse) process = default;
        var apart = new Thread(() => process = (HashMapper.TryGetHash("flow.only"), HashMapper.GetString(7301)));
        // UnsafeStart does not carry the execution context over. A plain Start would, and the
        // thread would then see this flow's registry instead of the process's.
        apart.UnsafeStart();
        // Join makes the thread's write to process visible here, and the time limit turns a hang
        // into a failed test.
        Assert.True(apart.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal((null, "hash:7301"), process);
        // The flow's table starts empty, whatever the process's matches filled in theirs.
        Assert.Equal(0, AnimHashes.Move);

        // A copy opened over the flow's starts with what the flow had, and keeps its own from then on.
        using (HashMapper.OpenInFlow())
        {
            Assert.Equal(7301, HashMapper.GetHash("flow.only"));
            HashMapper.Collect("flow.only", 7302);
            Assert.Equal(7302, HashMapper.GetHash("flow.only"));
        }
        Assert.Equal(7301, HashMapper.GetHash("flow.only"));
    }

    [Fact]
    public void UncollectedNameFailsWithItsNameQuoted()
    {
        // GetHash and Parse throw for an uncollected name, while TryGetHash answers null and the
        // reverse lookup falls back to a text made from the number.
        var error = Assert.Throws<KeyNotFoundException>(() => HashMapper.GetHash("never.collected.X"));
        Assert.Equal("Hash for string:\"never.collected.X\" not collected.", error.Message);
        Assert.Throws<KeyNotFoundException>(() => NameHash.Parse("never.collected.X"));
        Assert.Null(HashMapper.TryGetHash("never.collected.X"));
        Assert.Equal("hash:-77", HashMapper.GetString(-77));
    }

    [Fact]
    public void CollectingANameTwiceKeepsTheLaterHashAndBothReverseEntries()
    {
        // The second call replaces the forward entry with 7102 but leaves the reverse entry of
        // 7101, so a hash handed out earlier still finds its name.
        HashMapper.Collect("twice.name", 7101);
        HashMapper.Collect("twice.name", 7102);
        Assert.Equal(7102, HashMapper.GetHash("twice.name"));
        Assert.Equal("twice.name", HashMapper.GetString(7101));
        Assert.Equal("twice.name", HashMapper.GetString(7102));
    }

    [Fact]
    public void NameHashNamesComeFromTheRegistryAndEqualityIsByHash()
    {
        NameHash empty = 0;
        Assert.Null(empty.Name);
        Assert.Equal("(0)", empty.ToString());

        HashMapper.Collect("lazy.clip", 7201);
        // Built from a bare number, so its Name has to come from a registry lookup of 7201.
        NameHash lazy = 7201;
        Assert.Equal("lazy.clip", lazy.Name);
        Assert.Equal("lazy.clip(7201)", lazy.ToString());
        Assert.Equal(new NameHash(7201, "other"), lazy);
    }

    [Fact]
    public void StateInfoEqualityNeedsTheSameUserDataObject()
    {
        var state = new AnimCtrlData.State { Name = "S", NameHash = 5 };
        object a = new(), b = new();
        var x = new StateInfo(a) { Data = state };
        var y = new StateInfo(b) { Data = state };
        // Differs from x in NormalizedTime but holds the same user data object, so it must equal
        // x: the time takes no part in equality.
        var z = new StateInfo(a) { Data = state, NormalizedTime = Number.One };
        Assert.NotEqual(x, y);
        Assert.Equal(x, z);
        Assert.False(x.Equals("not a state info"));
        // A default info has no Data, and its NameHash must still answer 0 rather than throw.
        Assert.Equal(0, default(StateInfo).NameHash);
    }

    [Fact]
    public void AnimHashesLeaveTheUnfilledEntriesAtZero()
    {
        // Keeps the order in which Initialize asks for names. The indexed ones come grouped by
        // index: primary, current and next for 0, then primary for 1.
        var asked = new List<string>();
        // A match sets the dribble's hash itself; Initialize alone must not.
        AnimHashes.Initialize(name => { asked.Add(name); return NameHashes.Of(name); });
        Assert.Equal(0, AnimHashes.MoveDribble);
        Assert.Equal(0, AnimHashes.Switch);
        Assert.Equal(NameHashes.Of("Move"), AnimHashes.Move);
        Assert.Equal(NameHashes.Of("NextState1"), AnimHashes.NextState[1]);
        Assert.Equal(["Move", "Hold", "Speed"], asked.Take(3));
        Assert.Equal(["SkillState", "PrimaryState0", "CurrentState0", "NextState0", "PrimaryState1"],
            asked.SkipWhile(n => n != "SkillState").Take(5));
        Assert.DoesNotContain("Switch", asked);
    }

    [Theory]
    [InlineData("Shoot01:True", "Shoot01", true)]
    [InlineData("Idle:false", "Idle", false)]
    public void AnimInfoSplitsNameAndBallFlag(string text, string anim, bool withBall)
    {
        var info = new AnimInfo(text);
        Assert.Equal(anim, info.Anim);
        Assert.Equal(withBall, info.WithBall);
    }

    [Fact]
    public void AnimInfoWithoutBallFlagFails()
    {
        // Without a colon there is no second part to read; with "yes" the part exists but does not
        // parse as a boolean.
        Assert.Throws<IndexOutOfRangeException>(() => new AnimInfo("Idle"));
        Assert.Throws<FormatException>(() => new AnimInfo("Idle:yes"));
    }
}

public sealed class BodySideTests
{
    [Fact]
    public void MirroringTwiceGivesBackEveryMountPoint()
    {
        // Runs up to and including Count, so the end marker has to survive the double mirror too.
        for (var m = MountPoint.LeftHand; m <= MountPoint.Count; m++)
            Assert.Equal(m, MountPointEx.Mirror(MountPointEx.Mirror(m)));
        Assert.Equal(MountPoint.RightKnee, MountPointEx.Mirror(MountPoint.LeftKnee));
        Assert.Equal(MountPoint.Head, MountPointEx.Mirror(MountPoint.Head));
    }

    /// <summary>
    /// Side tells which half of the body a point belongs to, Hand which hand it is. LeftFootBall is
    /// on the left but is no hand, so Hand gives Count. Head and Root belong to neither half alone
    /// and give Hold as their side, and Ball gives Count for both.
    /// </summary>
    [Theory]
    [InlineData(MountPoint.LeftFootBall, Hand.Left, Hand.Count)]
    [InlineData(MountPoint.RightHand, Hand.Right, Hand.Right)]
    [InlineData(MountPoint.Hold, Hand.Hold, Hand.Hold)]
    [InlineData(MountPoint.Head, Hand.Hold, Hand.Count)]
    [InlineData(MountPoint.Root, Hand.Hold, Hand.Count)]
    [InlineData(MountPoint.Ball, Hand.Count, Hand.Count)]
    public void SideAndHand(MountPoint point, Hand side, Hand hand)
    {
        Assert.Equal(side, MountPointEx.Side(point));
        Assert.Equal(hand, MountPointEx.Hand(point));
    }

    [Fact]
    public void HandsFeetAndDirections()
    {
        // Mirroring a direction turns it to its opposite on both axes and is not a left-right
        // reflection: BackBackLeft becomes ForwardForwardRight.
        Assert.Equal(Dir.Left, DirEx.Mirror(Dir.Right));
        Assert.Equal(Dir.Back, DirEx.Mirror(Dir.Forward));
        Assert.Equal(Dir.ForwardForwardRight, DirEx.Mirror(Dir.BackBackLeft));
        Assert.Equal(Dir.None, DirEx.Mirror(Dir.None));
        Assert.Equal(Hand.Count, HandEx.Mirror(Hand.Count));
        Assert.Equal(Hand.Hold, HandEx.Mirror(Hand.Hold));
        Assert.Equal(MountPoint.LeftHand, HandEx.MountPoint(Hand.Left));
        Assert.Equal(MountPoint.Count, HandEx.MountPoint(Hand.Count));
        Assert.Equal(Foot.Count, FootEx.Mirror(Foot.Count));
        Assert.Equal(FootBall.Left, FootBallEx.Mirror(FootBall.Right));
        // Hold covers both hands, so it contains Left here and Right below, while a single hand
        // does not contain the other.
        Assert.True(MountPointEx.Contains(MountPoint.Hold, Hand.Left));
        Assert.False(MountPointEx.Contains(MountPoint.LeftHand, Hand.Right));
        Assert.True(HandEx.Contains(Hand.Hold, Hand.Right));
    }
}
