/*
 * Checks that Preferences keeps typed values on disk and copes with a file it cannot read. Each
 * test builds Preferences over a private directory; a second instance over the same directory
 * stands for a restart.
 */
using Tova.Engine.Logging;
using Tova.Engine.Prefs;

namespace Tova.Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The first test relies on Preferences to create the directory,
    /// and Dispose would throw if it did not exist.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tova-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var p = new Preferences(_dir);
        p.SetInt("voice", 1);
        p.SetFloat("volume", 0.5f);
        p.SetString("name", "玩家");
        // No save or close call comes before this, so the setters alone must have put the values
        // where a new instance finds them.
        var again = new Preferences(_dir);
        Assert.Equal(1, again.GetInt("voice"));
        Assert.Equal(0.5f, again.GetFloat("volume"));
        Assert.Equal("玩家", again.GetString("name"));
        Assert.Equal(7, again.GetInt("volume", 7)); // stored as float: the int default answers
        Assert.False(again.HasKey("sound"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    // Found by fuzzing: a key written twice, and one spelled with half of a surrogate pair, threw out of the constructor.
    [InlineData("{ \"voice\": { \"int\": 1 }, \"voice\": { \"int\": 2 } }")]
    [InlineData("{ \"\\ud800\": { \"int\": 1 } }")]
    public void A_damaged_file_starts_empty_and_is_kept_aside(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), text);
        using var log = Log.Capture();
        var p = new Preferences(_dir);
        // Two of the texts contain a voice entry, but nothing is salvaged from a damaged file.
        Assert.False(p.HasKey("voice"));
        Assert.True(File.Exists(Path.Combine(_dir, Preferences.FileName + ".damaged")));
        Assert.True(log.Contains("damaged", LogLevel.Warning));
    }
}
