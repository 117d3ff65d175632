/*
 * Exercises the Preferences store against real files in a throwaway folder. A test writes through
 * one store and reads through a second one on the same folder, so what it sees has come back from
 * disk and not from memory. The damage tests put a bad file in place first, then collect the
 * warnings passed to the callback and check which defaults come out.
 */
namespace Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the GUID gives each case its own folder and
    /// cases can't see each other's files.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The field only names the folder without creating it, and Directory.Delete throws on a
        // missing one.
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
        // A stored whole number can be read as a float: 3 comes back as 3f. The reverse is refused
        // for 0.5, which GetInt answers with the default.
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
        // The bytes are read back so that the backup can be compared exactly with what was on
        // disk, even for the empty file.
        byte[] stored = File.ReadAllBytes(Path.Combine(mFolder, Preferences.FILE_NAME));
        var warnings = new List<string>();

        var prefs = new Preferences(mFolder, warnings.Add);
        string warning = Assert.Single(warnings);
        Assert.Contains(Preferences.FILE_NAME + ".bad", warning);
        Assert.Equal(1f, prefs.GetFloat("musicValue", 1));
        // What the player had is kept beside before the defaults replace it.
        Assert.Equal(stored, File.ReadAllBytes(prefs.FilePath + Preferences.BAD_SUFFIX));

        prefs.SetFloat("musicValue", 0.25f);
        Assert.Equal(0.25f, new Preferences(mFolder, warnings.Add).GetFloat("musicValue"));
        // Still the single warning from the first load, so the replaced file was read without
        // complaint.
        Assert.Single(warnings);
    }

    [Fact]
    public void An_oversized_file_or_value_takes_the_defaults_with_a_warning_and_keeps_the_rest()
    {
        Directory.CreateDirectory(mFolder);
        string path = Path.Combine(mFolder, Preferences.FILE_NAME);
        // One character over the limit for 'language', beside a valid 'quality' that must survive.
        File.WriteAllText(path, "{\"language\": \"" + new string('x', Preferences.MAX_TEXT_LENGTH + 1) + "\", \"quality\": 3}");
        var warnings = new List<string>();

        var prefs = new Preferences(mFolder, warnings.Add);
        Assert.Equal("EN", prefs.GetString("language", "EN"));
        Assert.Equal(3, prefs.GetInt("quality"));
        Assert.Contains("the value of 'language' is longer than", Assert.Single(warnings));

        // SetLength reaches one byte over the limit without writing content, and the using block
        // closes the file before the store opens it.
        using (FileStream file = File.Create(path))
            file.SetLength(Preferences.MAX_FILE_BYTES + 1);
        warnings.Clear();
        Assert.Equal(2, new Preferences(mFolder, warnings.Add).GetInt("quality", 2));
        Assert.Contains("more than the " + Preferences.MAX_FILE_BYTES, Assert.Single(warnings));
    }
}
