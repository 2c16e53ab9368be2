/*
 * Pins down how CommandLine.Parse turns arguments into options or an error. A row gives its
 * arguments as one string, which Split cuts at single spaces, so no value in a row can contain a
 * space. Valid lines are compared field by field, and malformed ones must give no options and an
 * error with a telling fragment.
 */
using Duskflit.Desktop;
using Xunit;

namespace Duskflit.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A null in a row means the option was not given and must stay unset; the scene has no unset
    /// state and falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("nothing", "", null, 0, null, null, null, false)]
    [InlineData("all options", "--data-dir d --scene 3 --frames 60 --screenshot s.png --seed -7 --autoplay", "d", 3, 60, "s.png", -7, true)]
    [InlineData("equals form", "--scene=2 --frames=1 --seed=42", null, 2, 1, null, 42, false)]
    [InlineData("last one wins", "--scene 1 --scene 0", null, 0, null, null, null, false)]
    public void Valid_sets_parse(string row, string line, string? dataDir, int scene, int? frames, string? shot, int? seed, bool autoplay)
    {
        var r = CommandLine.Parse(Split(line));
        // Checked first, so a refused line fails with the parser's own error and not with a null
        // reference on Options.
        Assert.True(r.Ok, $"{row}: {r.Error}");
        var o = r.Options!;
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.False(o.Help);
    }

    /// <summary>
    /// The rows 4 and -1 sit just outside the range 0 to 3. "--scene -1" must fail on the range, so
    /// -1 has to be read as a value, while "--data-dir --autoplay" must not take the next option as
    /// its value.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--fly", "unknown option")]
    [InlineData("bare word", "menu", "unknown option")]
    [InlineData("missing value at the end", "--scene", "needs a value")]
    [InlineData("value swallowed by next option", "--data-dir --autoplay", "needs a value")]
    [InlineData("non-numeric scene", "--scene one", "whole number")]
    [InlineData("non-numeric frames", "--frames 1.5", "whole number")]
    [InlineData("non-numeric seed", "--seed x", "whole number")]
    [InlineData("scene above range", "--scene 4", "0 to 3")]
    [InlineData("unknown stage", "--stage shop", "--stage must be one of")]
    [InlineData("scene below range", "--scene -1", "0 to 3")]
    [InlineData("zero frames", "--frames 0", "at least 1")]
    [InlineData("flag with a value", "--autoplay=yes", "takes no value")]
    [InlineData("empty data dir", "--data-dir=", "needs a folder")]
    [InlineData("unknown test scene", "--test-scene 4d", "must be one of")]
    public void Malformed_options_are_refused(string row, string line, string fragment)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.False(r.Ok, row);
        Assert.Null(r.Options);
        // Just a fragment is compared, so the wording around it can change.
        Assert.Contains(fragment, r.Error);
    }

    [Fact]
    public void Help_is_recognised()
    {
        var r = CommandLine.Parse(new[] { "--help" });
        Assert.True(r.Ok);
        Assert.True(r.Options!.Help);
        Assert.Contains("--screenshot FILE", CommandLine.Usage);
    }

    /// <summary>
    /// Splitting an empty string gives one empty element, which the parser would see as an
    /// argument, so an empty line is turned into an empty array.
    /// </summary>
    private static string[] Split(string line) =>
        line.Length == 0 ? System.Array.Empty<string>() : line.Split(' ');
}
