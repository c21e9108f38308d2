/*
 * Checks the AppStream metadata file in the packaging folder, once with the appstreamcli validator
 * and once by reading its XML. ToolFact makes the first check depend on the installed tool; the
 * second needs no tool and compares the file with the application id, the build's version, the
 * menu entry beside it and the licence text, so that they cannot drift apart unnoticed.
 */
using System.Xml.Linq;
using Bubbles.Tests.Executable;
using Xunit;

namespace Bubbles.Tests.Install;

/// <summary>Runs only where this command is installed (from this Debian package); in CI (CI=true) always.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string command, string package)
    {
        // xUnit skips a test whose Skip holds text and runs one where it is null, so the answer of
        // WhyNot both decides and gives the reason.
        Skip = NeedsTools.WhyNot((command, package));
    }
}

/// <summary>The AppStream file software centres read, as install.sh installs it.</summary>
public sealed class AppStreamTests
{
    private static string File => Path.Combine(Repo.Packaging, Repo.AppId + ".metainfo.xml");

    [ToolFact("appstreamcli", "appstream")]
    public void The_appstream_file_passes_appstreamcli_validate()
    {
        var r = GameProcess.Shell("appstreamcli validate --no-net \"$0\"", null, File);

        Assert.True(r.ExitCode == 0, r.Stdout + string.Join(" | ", r.StderrLines));
    }

    [Fact]
    public void The_appstream_file_names_this_version_first_the_menu_entry_and_the_licences()
    {
        var c = XDocument.Load(File).Root!;

        Assert.Equal(Repo.AppId, (string?)c.Element("id"));
        Assert.Equal(GameBuild.Version, (string?)c.Element("releases")!.Elements("release").First().Attribute("version"));
        var launchable = (string)c.Element("launchable")!;
        Assert.Equal(Repo.AppId + ".desktop", launchable);
        // The File property hides the class of that name here, hence the full name.
        Assert.True(System.IO.File.Exists(Path.Combine(Repo.Packaging, launchable)), "no menu entry " + launchable + " beside it");
        Assert.Equal("MIT", (string?)c.Element("project_license"));   // LICENSE
        Assert.Contains("MIT License", System.IO.File.ReadAllText(Path.Combine(Repo.Root, "LICENSE")));
        Assert.Equal("CC0-1.0", (string?)c.Element("metadata_license"));
        Assert.Equal("oars-1.1", (string?)c.Element("content_rating")!.Attribute("type"));
    }
}
