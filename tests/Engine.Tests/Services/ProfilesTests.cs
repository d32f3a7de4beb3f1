/*
 * Checks which profile names are accepted, where a profile's folder is made, and how the data root
 * is chosen from environment variables. The environment and home folder are passed in as
 * arguments, so the tests leave the process's real variables alone.
 */
namespace Engine.Tests.Services;

public class ProfilesTests
{
    /// <summary>
    /// Accepted names here use ASCII letters, digits, "_" and "-", from 1 to 64 characters.
    /// Separators and dots are refused because the name becomes a folder name.
    /// </summary>
    [Theory]
    [InlineData("default", true)]
    [InlineData("a", true)]
    [InlineData("Player_2", true)]
    [InlineData("pilot-1", true)]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123", true)] // 64
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234", false)] // 65
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/abs", false)]
    [InlineData("~", false)]
    [InlineData("has space", false)]
    [InlineData("tab\t", false)]
    [InlineData("nul\0", false)]
    [InlineData("joão", false)]  // non-ASCII letters could normalise into other names on some file systems
    [InlineData("ａｂｃ", false)] // full-width letters
    public void Profile_names_are_validated(string? name, bool valid)
    {
        Assert.Equal(valid, Profiles.IsValidName(name));
        using var dir = new TempFolder();
        if (valid)
        {
            var folder = Profiles.FolderFor(name!, dir.Path);
            Assert.Equal(Path.Combine(dir.Path, "profiles", name!), folder);
            Assert.True(Directory.Exists(folder));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => Profiles.FolderFor(name!, dir.Path));
            // The name must be refused before anything is created; not even the "profiles" folder
            // may appear.
            Assert.Empty(dir.Names());
        }
    }

    /// <summary>
    /// The application's own variable wins and is used as it stands, while the XDG folder gets a
    /// subfolder. An empty value counts as unset.
    /// </summary>
    [Theory]
    [InlineData("/data/quiz", "/xdg", "/data/quiz")]
    [InlineData(null, "/xdg", "/xdg/eventquiz")]
    [InlineData("", "/xdg", "/xdg/eventquiz")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/eventquiz")] // relative XDG values are ignored
    [InlineData(null, null, "/home/p/.local/share/eventquiz")]
    public void The_data_root_follows_the_environment(string? eventquizData, string? xdgDataHome, string expected)
    {
        var env = new Dictionary<string, string?> { ["EVENTQUIZ_DATA"] = eventquizData, ["XDG_DATA_HOME"] = xdgDataHome };
        Assert.Equal(expected, Profiles.DataRootFrom(name => env.GetValueOrDefault(name), "/home/p"));
    }

    [Fact]
    public void A_relative_data_root_is_made_absolute()
    {
        // A relative path in the application's own variable is resolved against the current
        // directory, unlike a relative XDG value, which is ignored.
        var root = Profiles.DataRootFrom(name => name == "EVENTQUIZ_DATA" ? "quizdata" : null, "/home/p");
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "quizdata"), root);
    }
}
