/*
 * Checks that the preference store answers with defaults until a value is set, keeps its values in
 * a single file and does not convert between types. A second store on the same folder plays the
 * part of a restart, as it can know only what reached the disk. The folder is not created
 * beforehand, so a test can tell whether the store touched the disk at all.
 */
using Tarvik.Engine.Storage;

namespace Tarvik.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Missing_keys_give_the_defaults_without_creating_the_file()
    {
        var preferences = new PreferencesStore(_folder.Path);

        Assert.False(preferences.HasKey("PrivacyAndTerms"));
        Assert.Equal(0, preferences.GetInt("PrivacyAndTerms"));
        Assert.Equal(5, preferences.GetInt("PrivacyAndTerms", 5));
        Assert.Equal(1.5f, preferences.GetFloat("Rate", 1.5f));
        Assert.Equal("", preferences.GetString("Name"));
        Assert.Equal("x", preferences.GetString("Name", "x"));
        // Deleting a key that was never set must not write either; a write would have created the
        // folder.
        preferences.DeleteKey("Name");
        Assert.False(Directory.Exists(_folder.Path));
    }

    [Fact]
    public void Values_persist_across_a_restart_and_deleting_one_keeps_the_others()
    {
        var preferences = new PreferencesStore(_folder.Path);
        preferences.SetInt("PrivacyAndTerms", 1);
        preferences.SetFloat("Delay", 0.25f);
        preferences.SetString("Name", "grüß \"dich\"");
        preferences.SetInt("Launches", 2);
        preferences.DeleteKey("Launches");

        var restarted = new PreferencesStore(_folder.Path);

        Assert.Equal(1, restarted.GetInt("PrivacyAndTerms"));
        Assert.Equal(0.25f, restarted.GetFloat("Delay"));
        Assert.Equal("grüß \"dich\"", restarted.GetString("Name"));
        Assert.False(restarted.HasKey("Launches"));
        Assert.Equal(["Preferences.json"], _folder.FileNames());
    }

    /// <summary>
    /// A number keeps the type it was set with. 2f is whole and still not an int, and the int 3 is
    /// not handed out as a float. Only the getters treat such a value as missing: HasKey still
    /// finds it.
    /// </summary>
    [Fact]
    public void A_value_of_another_type_reads_as_missing()
    {
        var preferences = new PreferencesStore(_folder.Path);
        preferences.SetString("Count", "three");
        preferences.SetFloat("Ratio", 1.5f);
        preferences.SetFloat("Whole", 2f);
        preferences.SetInt("Launches", 3);

        Assert.Equal(-1, preferences.GetInt("Whole", -1));
        Assert.Equal(2f, preferences.GetFloat("Whole"));
        Assert.Equal(-1f, preferences.GetFloat("Launches", -1f));
        Assert.Equal(-1, preferences.GetInt("Count", -1));
        Assert.Equal(-1, preferences.GetInt("Ratio", -1));
        Assert.Equal("none", preferences.GetString("Ratio", "none"));
        Assert.Equal(1.5f, preferences.GetFloat("Ratio"));
        Assert.True(preferences.HasKey("Count"));
    }

    [Fact]
    public void A_float_that_json_cannot_hold_is_refused_and_changes_nothing()
    {
        var preferences = new PreferencesStore(_folder.Path);

        Assert.Throws<ArgumentOutOfRangeException>(() => preferences.SetFloat("Ratio", float.NaN));
        // JSON has no number for NaN, so the check must come before the value is kept in memory;
        // otherwise the key would exist here.
        Assert.False(preferences.HasKey("Ratio"));
    }
}
