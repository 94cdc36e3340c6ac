/*
 * Tests how the shell compares version texts and how it picks entries from file lists. The
 * decision test runs against an UpdateView in a World of its own; the parsing and list tests call
 * VersionText and FileList directly with literal text.
 */
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.update;

public sealed class VersionFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per case, so no two cases share a world.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Parts compare as numbers (1.10 is above 1.9), a third part is ignored (1.2.9 equals 1.2),
    /// and a local version ahead of the server gives 0.
    /// </summary>
    public static TheoryData<string, string, string, int> Decisions => new()
    {
        { "1.5", "1.5", "1.5", 0 },
        { "1.5", "0.0", "1.5", 3 },
        { "1.6", "1.5", "1.5", 2 },
        { "2.0", "1.5", "1.5", 1 },
        { "1.6", "1.7", "1.5", 0 },
        { "1.5", "1.4", "1.6", 3 },
        { "1.10", "1.9", "1.9", 2 },
        { "1.2.9", "1.2", "1.2", 0 },
        { "1.6\n", "1.5\r\n", " +1.5 ", 2 },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_update_decision_compares_the_three_versions(string server, string local, string package, int code)
    {
        using var log = Log.Capture();
        var view = new GameObject(_world, "UIUpdate").AddComponent<UpdateView>();
        Assert.Equal(code, view.CheckStateForTests(server, local, package));
        // The texts are logged untrimmed, before any other info message.
        Assert.Equal(
            new[] { "updateVersionStr info: " + server, "localVersionStr info: " + local, "streamVersionStr info: " + package },
            log.Messages(LogLevel.Info).Take(3));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("1.x")]
    [InlineData("a.1")]
    [InlineData("99999999999.1")]
    [InlineData("1.1\0")]
    [InlineData("1\0.1")]
    [InlineData("1.1\0\0\n")]
    public void A_version_text_that_does_not_parse_is_a_format_error(string text)
    {
        // The number too big for an int must also give FormatException, not OverflowException.
        Assert.Throws<FormatException>(() => VersionText.OrderValue(text));
        Assert.False(VersionText.TryParse(text, out _));
    }

    /// <summary>
    /// Fields after the second are ignored, but a carriage return counts: "1\r" differs from "1".
    /// Repeated new names are returned twice.
    /// </summary>
    public static TheoryData<string, string, string[]> ChangedCases => new()
    {
        { "a|2\nb|1\nc", "a|1", new[] { "a", "b" } },
        { "a|1|y", "a|1|x", Array.Empty<string>() },
        { "a|2", "a|1\na|2", new[] { "a" } },
        { "a|1\na|1", "", new[] { "a", "a" } },
        { "a|1\r\nb|1", "a|1\nb|1", new[] { "a" } },
        { "", "a|1", Array.Empty<string>() },
        { "data/x|1\n\n|\nnofields", "", new[] { "data/x", "" } },
    };

    [Theory]
    [MemberData(nameof(ChangedCases))]
    public void Changed_entries_follow_the_first_old_line_of_a_name(string newList, string oldList, string[] expected)
    {
        Assert.Equal(expected, FileList.ChangedEntries(newList, oldList));
    }

    [Fact]
    public void All_entries_skip_lines_without_two_fields()
    {
        Assert.Equal(new[] { "a", "data/b" }, FileList.AllEntries("a|1\n\nnope\ndata/b|2|9\n"));
    }
}
