/*
 * Keeps the README's controls table equal to the default key and gamepad bindings, and checks the
 * form of the built-in gamepad mapping lines.
 */
using Fareway.Backend;
using Fareway.Engine;

namespace Fareway.Tests;

public class ControlsDocumentationTests
{
    private static string RepoFile(string name)
    {
        // Climbs from the test binaries to the folder holding the solution file, so the working
        // directory does not matter. It throws if no parent has one.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fareway.sln"))) return Path.Combine(dir.FullName, name);
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void The_readme_controls_table_is_the_default_bindings()
    {
        using var app = Fareway.Testing.TestApp.Launch(); // defaults, nothing stored
        // Takes every table row except the header and separator, so a second table in the README
        // would add rows and fail the count.
        var rows = File.ReadAllLines(RepoFile("README.md"))
            .Where(l => l.StartsWith("| ") && !l.StartsWith("| Action") && !l.StartsWith("|---"))
            .Select(l => l.Trim('|').Split('|').Select(c => c.Trim()).ToArray())
            .ToList();
        var expected = InputMap.Actions.Select(a => new[] { InputMap.Title(a), InputMap.KeyLabel(InputMap.KeyFor(a)), InputMap.PadLabel(a) }).ToList();
        Assert.Equal(expected.Count, rows.Count);
        // Rows are compared by position, so the table must also keep the order of
        // InputMap.Actions.
        for (int i = 0; i < rows.Count; i++) Assert.Equal(expected[i], rows[i]);
    }

    [Fact]
    public void Every_gamepad_mapping_line_is_well_formed()
    {
        foreach (var line in GamepadMappings.Lines)
        {
            // The trailing comma goes first, as it would leave an empty last part with no value
            // after a colon.
            var parts = line.TrimEnd(',').Split(',');
            Assert.Matches("^[0-9a-f]{32}$", parts[0]);
            Assert.False(string.IsNullOrWhiteSpace(parts[1]));
            var map = parts.Skip(2).Select(p => p.Split(':')).ToDictionary(p => p[0], p => p[1]);
            Assert.Equal("Linux", map["platform"]);
            // Each control must name a button (b3), an axis (a2) or one direction of hat 0 (h0.4).
            foreach (var name in new[] { "a", "b", "x", "y", "back", "start", "leftx", "lefty", "dpup", "dpdown", "dpleft", "dpright", "leftshoulder", "rightshoulder", "lefttrigger", "righttrigger" })
                Assert.Matches("^(b\\d+|a\\d+|h0\\.(1|2|4|8))$", map[name]);
        }
        // The first 32 characters identify the device, so no device may be listed twice.
        Assert.Equal(GamepadMappings.Lines.Length, GamepadMappings.Lines.Select(l => l[..32]).Distinct().Count());
    }
}
