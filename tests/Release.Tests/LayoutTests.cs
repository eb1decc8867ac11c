/*
 * Checks which files each platform's release holds, where they lie and which are marked
 * executable. For builds a fake published folder for one target and returns the layout's entries
 * keyed by path; the tests then look up paths, flags and text. The Linux desktop files are also
 * tried for real: the install script is unpacked and run, and ExecArguments decodes the command
 * line it wrote.
 */
using System.Xml.Linq;
using Stackfire.Tools.Release;

namespace Stackfire.Release.Tests;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Each call of For adds a folder here. They live until Dispose because the tests open entries
    /// after For has returned.
    /// </summary>
    private readonly List<PublishedFolder> _folders = [];

    public void Dispose() => _folders.ForEach(f => f.Dispose());

    private (PublishedFolder Folder, Dictionary<string, ArchiveEntry> Entries) For(string rid)
    {
        var target = Target.All.Single(t => t.Rid == rid);
        var folder = new PublishedFolder(windows: target.IsWindows, mac: target.IsMac);
        _folders.Add(folder);
        // ToDictionary throws on a repeated path, so two entries landing on the same place fail
        // any test that uses For.
        return (folder, Layout.For(target, "1.2.3", folder.Folder).ToDictionary(e => e.Path));
    }

    [Theory]
    [InlineData("linux-x64", "Stackfire-1.2.3-linux-x64.tar.gz")]
    [InlineData("win-x64", "Stackfire-1.2.3-win-x64.zip")]
    [InlineData("osx-x64", "Stackfire-1.2.3-osx-x64.tar.gz")]
    [InlineData("osx-arm64", "Stackfire-1.2.3-osx-arm64.tar.gz")]
    public void Target_ArchiveName_IsNameVersionPlatform(string rid, string expected)
    {
        Assert.Equal(expected, Target.All.Single(t => t.Rid == rid).ArchiveName("1.2.3"));
    }

    [Fact]
    public void Linux_PublishedFolderDesktopEntryIconsAndScript_UnderOneFolderWithTheirModes()
    {
        var (_, entries) = For("linux-x64");
        const string top = "Stackfire-1.2.3-linux-x64/";

        Assert.All(entries.Keys, path => Assert.StartsWith(top, path, StringComparison.Ordinal));
        string[] executables = ["Stackfire", "createdump", "libraylib.so", "install-desktop-entry.sh"];
        // Compared as a complete list, so a file wrongly gaining the executable mark fails as
        // surely as one losing it.
        Assert.Equal(executables.Order(StringComparer.Ordinal), entries.Values.Where(e => e.Executable).Select(e => e.Path[top.Length..]).Order(StringComparer.Ordinal));
        // This file is packed but is not among the executables above: a .so name under assets does
        // not earn the mark.
        Assert.Contains(top + "assets/Resources/Plugins/odd.so", entries.Keys);
        // The fake icons are plain text naming their size, which shows that each image went to the
        // folder of its own size.
        Assert.Equal("png-256", Text(entries[top + "icons/hicolor/256x256/apps/stackfire.png"]));
        Assert.Equal("png-512-bigger", Text(entries[top + "icons/hicolor/512x512/apps/stackfire.png"]));
        var desktop = Text(entries[top + "stackfire.desktop"]);
        Assert.StartsWith("[Desktop Entry]\n", desktop, StringComparison.Ordinal);
        // The line breaks on both sides make this match a whole line, not a part of a longer
        // value.
        Assert.Contains("\nExec=Stackfire\n", desktop, StringComparison.Ordinal);
        Assert.Contains("\nIcon=stackfire\n", desktop, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Linux_DesktopEntry_PassesTheValidator()
    {
        var validator = Tool.Find("desktop-file-validate");
        Skip.If(validator is null, "desktop-file-validate (desktop-file-utils) is not installed");
        var (folder, entries) = For("linux-x64");
        var file = folder.Write("stackfire.desktop", Text(entries["Stackfire-1.2.3-linux-x64/stackfire.desktop"]));

        var (code, output) = Tool.Run(validator, [file]);

        // Warnings can come with exit code 0, so any output at all counts as a failure and is
        // shown as the message.
        Assert.True(code == 0 && output.Length == 0, output);
    }

    [SkippableFact]
    public void Linux_InstallScript_WritesAnEntryWhoseExecIsThisFoldersGameAndRemovesIt()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the script is for Linux desktops");
        var (folder, entries) = For("linux-x64");
        // A folder name with every character the entry's quoting has to escape.
        var unpacked = Path.Combine(folder.Root, "my games $HOME \"x\" `y` 100% back\\slash", "Stackfire-1.2.3-linux-x64");
        foreach (var entry in entries.Values)
        {
            // The archive's top folder is cut off because the unpacked path already ends with it.
            var target = Path.Combine(unpacked, entry.Path["Stackfire-1.2.3-linux-x64/".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Both streams are closed before the script is started, since Linux refuses to run a
            // file that is still open for writing.
            using (var source = entry.Open())
            using (var file = File.Create(target))
                source.CopyTo(file);
            if (entry.Executable && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(target, (UnixFileMode)0b111_101_101);
        }
        var data = Path.Combine(folder.Root, "data home");
        // Sends the installation into the test's own folder instead of the user's real data
        // folder; the space in the name tests the script's quoting as well.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };

        // Started from "/" so that the script has to find the game from its own location and not
        // from the working directory.
        var (code, output) = Tool.Run(Path.Combine(unpacked, "install-desktop-entry.sh"), [], "/", env);

        Assert.True(code == 0, output);
        var installed = Path.Combine(data, "applications", "stackfire.desktop");
        var exec = File.ReadAllLines(installed).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The decoded value must be exactly one argument. A quoting mistake would split the path
        // at a space or change one of its special characters.
        Assert.Equal([Path.Combine(unpacked, "Stackfire")], ExecArguments(exec));
        Assert.Equal("png-512-bigger", File.ReadAllText(Path.Combine(data, "icons", "hicolor", "512x512", "apps", "stackfire.png")));
        if (Tool.Find("desktop-file-validate") is { } validator)
            Assert.Equal(0, Tool.Run(validator, [installed]).Code);

        // The same environment is needed again, or the removal would look in a different data
        // folder.
        Assert.Equal(0, Tool.Run(Path.Combine(unpacked, "install-desktop-entry.sh"), ["--remove"], "/", env).Code);
        Assert.False(File.Exists(installed));
    }

    [Theory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void Mac_ApplicationBundle_InfoPlistNamesTheExecutableAndIconItHolds(string rid)
    {
        var (_, entries) = For(rid);
        var contents = $"Stackfire-1.2.3-{rid}/Stackfire.app/Contents/";

        var plist = XDocument.Parse(Text(entries[contents + "Info.plist"]));
        // A plist dict alternates key and value elements, so each value is the node after its key.
        // Parse drops the whitespace between them by default, which makes the cast to XElement
        // hold.
        var keys = plist.Root!.Element("dict")!.Elements("key").ToDictionary(k => k.Value, k => (XElement)k.NextNode!);
        Assert.Equal("Stackfire", keys["CFBundleExecutable"].Value);
        // The file name is taken from the plist itself, so renaming the program in only one of the
        // two places fails here.
        Assert.True(entries[contents + "MacOS/" + keys["CFBundleExecutable"].Value].Executable);
        Assert.Equal("1.2.3", keys["CFBundleShortVersionString"].Value);
        Assert.Equal("APPL", keys["CFBundlePackageType"].Value);
        // The plist gives the icon without its extension, so it is added before the lookup.
        Assert.Contains(contents + "Resources/" + keys["CFBundleIconFile"].Value + ".icns", entries.Keys);
        Assert.Contains(contents + "MacOS/assets/Scenes/BuildList.json", entries.Keys);
        Assert.True(entries[contents + "MacOS/libraylib.dylib"].Executable);
        Assert.All(entries.Keys, p => Assert.StartsWith($"Stackfire-1.2.3-{rid}/Stackfire.app/Contents/", p, StringComparison.Ordinal));
    }

    [Fact]
    public void Windows_PublishedFolderOnly_NothingMarkedExecutable()
    {
        var (_, entries) = For("win-x64");

        Assert.Contains("Stackfire-1.2.3-win-x64/Stackfire.exe", entries.Keys);
        Assert.DoesNotContain(entries.Values, e => e.Executable);
        Assert.DoesNotContain(entries.Keys, p => p.EndsWith(".desktop", StringComparison.Ordinal));
    }

    private static string Text(ArchiveEntry entry)
    {
        using var reader = new StreamReader(entry.Open());
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The arguments of a desktop entry's Exec value: the string escapes first (\\ stands for \), then the quoting,
    /// inside which \" \` \$ and \\ stand for the character and the bare ones are refused; %% stands for %.
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        // For a folder named back\slash the entry holds four backslashes: this step leaves two,
        // and the loop below turns that pair into one.
        var unescaped = value.Replace("\\\\", "\\", StringComparison.Ordinal);
        var args = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < unescaped.Length; i++)
        {
            var c = unescaped[i];
            if (quoted && c == '\\')
            {
                Assert.True(i + 1 < unescaped.Length && "\"`$\\".Contains(unescaped[i + 1], StringComparison.Ordinal), $"a lone backslash in {value}");
                // Advancing i consumes the escaped character, so an escaped quote is not taken for
                // the closing one.
                current.Append(unescaped[++i]);
            }
            else if (quoted && c is '`' or '$')
                Assert.Fail($"an unescaped {c} inside quotes in {value}");
            else if (c == '%')
            {
                // Checked inside and outside quotes alike: 100%% gives 100%, while a single %
                // would be a field code for the launcher to replace.
                Assert.True(i + 1 < unescaped.Length && unescaped[i + 1] == '%', $"a field code in {value}");
                current.Append(unescaped[++i]);
            }
            else if (c == '"')
                quoted = !quoted;
            else if (c == ' ' && !quoted)
            {
                // Only a space outside quotes ends an argument; inside them it falls through to
                // the last branch and is kept.
                args.Add(current.ToString());
                current.Clear();
            }
            else
                current.Append(c);
        }
        // No space follows the last argument, so it is added here.
        args.Add(current.ToString());
        return args;
    }
}
