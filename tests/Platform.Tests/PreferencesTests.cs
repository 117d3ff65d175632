namespace Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mFolder))
            Directory.Delete(mFolder, true);
    }

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        var prefs = new Preferences(mFolder);
        prefs.SetFloat("musicValue", 0.7f);
        prefs.SetInt("count", 3);
        prefs.SetString("name", "ab");
        prefs.SetFloat("gone", 1);
        prefs.DeleteKey("gone");

        var again = new Preferences(mFolder);
        Assert.Equal(0.7f, again.GetFloat("musicValue"));
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(3f, again.GetFloat("count"));
        Assert.Equal("ab", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.False(File.Exists(prefs.FilePath + ".tmp"));
    }

    [Fact]
    public void Missing_keys_and_values_of_another_kind_give_the_default()
    {
        var prefs = new Preferences(mFolder);
        prefs.SetString("name", "ab");
        prefs.SetFloat("half", 0.5f);

        Assert.Equal(9f, prefs.GetFloat("none", 9));
        Assert.Equal(9f, prefs.GetFloat("name", 9));
        Assert.Equal(9, prefs.GetInt("half", 9));
        Assert.Equal("x", prefs.GetString("half", "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("bad", float.NaN));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_starts_from_defaults_with_a_warning_and_is_replaced_at_the_next_change(string content)
    {
        Directory.CreateDirectory(mFolder);
        File.WriteAllText(Path.Combine(mFolder, Preferences.FILE_NAME), content);
        var warnings = new List<string>();

        var prefs = new Preferences(mFolder, warnings.Add);
        Assert.Single(warnings);
        Assert.Equal(1f, prefs.GetFloat("musicValue", 1));

        prefs.SetFloat("musicValue", 0.25f);
        Assert.Equal(0.25f, new Preferences(mFolder, warnings.Add).GetFloat("musicValue"));
        Assert.Single(warnings);
    }
}
