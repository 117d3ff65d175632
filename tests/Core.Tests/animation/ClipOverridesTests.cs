/*
 * Checks how override text of the form "from:to|from:to" becomes a clip lookup, and how the name
 * and hash registry behind it behaves. ClipOverrides resolves names to hashes through HashMapper,
 * so names must be collected before parsing; ShowClipOverrides works on plain names. HashMapper is
 * reached statically, so tests that register their own entries use separate hash ranges.
 * LogCapture is opened before the call whose messages are checked.
 */
using IM;
using Core.Tests.math;
using Core.Tests.config;

namespace Core.Tests.animation;

public sealed class ClipOverridesTests
{
    /// <summary>
    /// The placeholder takes the whole input text, not just the faulty piece. Tests compare the
    /// full message, so the wording must match exactly.
    /// </summary>
    private const string FORMAT = "[Config] ClipOverrides格式不正确：{0}";
    private const string REPEATED = "[Config] ClipOverrides条目重复：{0}";

    public ClipOverridesTests()
    {
        HashMapper.Collect("clip.a", 8001);
        HashMapper.Collect("clip.b", 8002);
        HashMapper.Collect("clip.c", 8003);
    }

    /// <summary>
    /// Builds a hash without a name, which shows that lookups go by hash alone.
    /// </summary>
    private static NameHash H(int hash) => new(hash, null);

    /// <summary>
    /// The final separator leaves an empty last piece. That is reported as a format error, but the
    /// pair read before it stays in the table.
    /// </summary>
    [Fact]
    public void TrailingSeparatorLogsTheFormatAndKeepsTheEntriesBefore()
    {
        using var log = new LogCapture();
        var overrides = ClipOverrides.Parse("clip.a:clip.b|");
        Assert.Equal([string.Format(FORMAT, "clip.a:clip.b|")], log.Errors);
        Assert.Equal(1, overrides.Count);
        Assert.Equal(H(8002), overrides.OverrideClip(H(8001)));
    }

    [Fact]
    public void RepeatedSourceLogsOnceAndTheFirstWins()
    {
        using var log = new LogCapture();
        var overrides = ClipOverrides.Parse("clip.a:clip.b|clip.a:clip.c");
        // One message for the text, and the entry to clip.b (8002) stays; the later one to clip.c
        // is dropped.
        Assert.Equal([string.Format(REPEATED, "clip.a:clip.b|clip.a:clip.c")], log.Errors);
        Assert.Equal(8002, overrides.OverrideClip(H(8001)).Hash);
        Assert.Equal(1, overrides.Count);
    }

    /// <summary>
    /// A piece needs exactly two names: three and one are both refused. As the bad piece comes
    /// first, nothing has been stored yet.
    /// </summary>
    [Theory]
    [InlineData("clip.a:clip.b:clip.c")]
    [InlineData("clip.a")]
    public void MalformedFirstPieceGivesAnEmptyTable(string text)
    {
        using var log = new LogCapture();
        Assert.Equal(0, ClipOverrides.Parse(text).Count);
        Assert.Equal([string.Format(FORMAT, text)], log.Errors);
    }

    /// <summary>
    /// Having no text is a normal case: both parsers return an empty table and log nothing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoTextNoEntries(string? text)
    {
        using var log = new LogCapture();
        Assert.Equal(0, ClipOverrides.Parse(text).Count);
        Assert.Equal(0, ShowClipOverrides.Parse(text).Count);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void ClipWithoutEntryPassesUnchangedWithItsName()
    {
        var overrides = ClipOverrides.Parse("clip.a:clip.b");
        // Hash 8003 is registered as clip.c, so getting "given" back shows that the argument's own
        // name is kept and not looked up again.
        NameHash result = overrides.OverrideClip(new NameHash(8003, "given"));
        Assert.Equal(8003, result.Hash);
        Assert.Equal("given", result.Name);
        Assert.Equal("clip.b", overrides.OverrideClip(H(8001)).Name);
    }

    [Fact]
    public void UncollectedNameFails()
    {
        // The source name is collected, so the failure comes from the target. Unlike a malformed
        // piece, an unknown name throws instead of being logged.
        var error = Assert.Throws<KeyNotFoundException>(() => ClipOverrides.Parse("clip.a:clip.never"));
        Assert.Equal("Hash for string:\"clip.never\" not collected.", error.Message);
    }

    [Fact]
    public void ShowOverridesKeepPlainNames()
    {
        using var log = new LogCapture();
        // None of these names is collected, so no hashes are involved. The repeated x is dropped,
        // reading goes on to w, and q, which has no entry, comes back as it is.
        var overrides = ShowClipOverrides.Parse("x:y|x:z|w:v");
        Assert.Equal([string.Format(REPEATED, "x:y|x:z|w:v")], log.Errors);
        Assert.Equal(("y", "v", "q"), (overrides.OverrideClip("x"), overrides.OverrideClip("w"), overrides.OverrideClip("q")));
    }

    [Fact]
    public void NameHashIdentityIsTheHash()
    {
        NameHash none = 0;
        Assert.Null(none.Name);
        Assert.Equal("(0)", none.ToString());

        NameHash lazy = 8001;
        Assert.Equal("clip.a", lazy.Name);
        Assert.Equal("clip.a(8001)", lazy.ToString());
        // Equality ignores the name: "other" and "clip.a" are equal because both carry 8001.
        Assert.Equal(new NameHash(8001, "other"), lazy);
        Assert.Equal(8001, (int)NameHash.Parse("clip.a"));
        Assert.Equal("hash:424242", HashMapper.GetString(424242));
        Assert.Null(HashMapper.TryGetHash("clip.never"));
    }

    [Fact]
    public void CollectingANameAgainKeepsTheLaterHashAndBothReverseEntries()
    {
        HashMapper.Collect("clip.twice", 8101);
        HashMapper.Collect("clip.twice", 8102);
        Assert.Equal(8102, HashMapper.GetHash("clip.twice"));
        // The second call replaces the hash for the name but does not remove the reverse entry of
        // 8101.
        Assert.Equal(("clip.twice", "clip.twice"), (HashMapper.GetString(8101), HashMapper.GetString(8102)));
    }

    [Fact]
    public void UnregisteredStateTagIsLogged()
    {
        HashMapper.Collect(PlayerStateType.Shoot, 8201);
        using var log = new LogCapture();
        Assert.Equal(PlayerStateType.Shoot, HashMapper.GetPlayerState(8201));
        // An unknown tag gives null plus one logged error, not an exception.
        Assert.Null(HashMapper.GetPlayerState(8202));
        Assert.Single(log.Errors, m => m.StartsWith("[Common] No player state for tag:hash:8202(8202)", StringComparison.Ordinal));
    }
    /// <summary>Tags collected from many threads at once are all kept, and a later type for a tag replaces the earlier one.</summary>
    [Fact]
    public void StateTagsCollectedAtOnceAreAllKeptAndTheLaterTypeWins()
    {
        Parallel.For(0, 64, i => HashMapper.Collect(PlayerStateType.Block, 96400 + i));
        for (int i = 0; i < 64; i++) Assert.Equal(PlayerStateType.Block, HashMapper.GetPlayerState(96400 + i));
        HashMapper.Collect(PlayerStateType.Steal, 96400);
        // Repeating the same pair is allowed. The check below also shows that the neighbouring tag
        // keeps its type.
        HashMapper.Collect(PlayerStateType.Steal, 96400);
        Assert.Equal((PlayerStateType.Steal, PlayerStateType.Block), (HashMapper.GetPlayerState(96400), HashMapper.GetPlayerState(96401)));
    }
}
