using System.Security;

namespace Stackfire.Tools.Release;

/// <summary>
/// What goes into each archive, all under one folder named like the archive (Stackfire-VERSION-RID):
/// Linux: the published folder, a desktop entry, the 256 and 512 px icons in the icon theme's layout and a script that
/// adds the entry to the user's application menu; Windows: the published folder; macOS: Stackfire.app, an application
/// bundle (Info.plist, the published folder in Contents/MacOS, the icon as Contents/Resources/Stackfire.icns).
/// </summary>
internal static class Layout
{
    public const string BundleIdentifier = "io.stackfire.game";
    public const string MinimumMacOS = "14.0";

    /// <summary>The application icon sizes the content holds (assets/Resources/Application/IconN.png).</summary>
    public static readonly int[] IconSizes = [256, 512];

    public static IReadOnlyList<ArchiveEntry> For(Target target, string version, string published)
    {
        var top = target.BaseName(version);
        if (target.IsMac)
            return MacBundle(target, version, published, top + "/Stackfire.app");
        var entries = Published(target, published, top);
        if (target.IsLinux)
        {
            foreach (var size in IconSizes)
                entries.Add(ArchiveEntry.FromFile($"{top}/icons/hicolor/{size}x{size}/apps/stackfire.png", Icon(published, size), executable: false));
            entries.Add(ArchiveEntry.FromText($"{top}/stackfire.desktop", DesktopEntry(version)));
            entries.Add(ArchiveEntry.FromText($"{top}/install-desktop-entry.sh", InstallScript, executable: true));
        }
        return entries;
    }

    /// <summary>The published folder's files under <paramref name="prefix"/>, with <see cref="IsExecutable"/> telling their modes.</summary>
    private static List<ArchiveEntry> Published(Target target, string published, string prefix)
    {
        var entries = new List<ArchiveEntry>();
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(published, file).Replace('\\', '/');
            entries.Add(ArchiveEntry.FromFile(prefix + "/" + relative, file, IsExecutable(target, relative)));
        }
        return entries;
    }

    /// <summary>
    /// Mode 0755 for the programs (the game and the runtime's crash-dump helper) and the native libraries, 0644 for the
    /// rest (assemblies, content). Not taken from the disk: the runtime pack's files arrive with execute bits on all of them.
    /// </summary>
    public static bool IsExecutable(Target target, string relativePath)
    {
        if (target.IsWindows)
            return false;
        var name = relativePath[(relativePath.LastIndexOf('/') + 1)..];
        return relativePath == target.Executable || relativePath == "createdump"
            || !relativePath.StartsWith("assets/", StringComparison.Ordinal) && (name.EndsWith(".so", StringComparison.Ordinal) || name.EndsWith(".dylib", StringComparison.Ordinal));
    }

    private static string Icon(string published, int size)
    {
        var icon = Path.Combine(published, "assets", "Resources", "Application", $"Icon{size}.png");
        return File.Exists(icon) ? icon : throw new FileNotFoundException($"the published content has no {size} px application icon (run tools/IconGen)", icon);
    }

    private static IReadOnlyList<ArchiveEntry> MacBundle(Target target, string version, string published, string bundle)
    {
        var entries = Published(target, published, bundle + "/Contents/MacOS");
        entries.Add(ArchiveEntry.FromText(bundle + "/Contents/Info.plist", InfoPlist(version)));
        entries.Add(ArchiveEntry.FromBytes(bundle + "/Contents/Resources/Stackfire.icns",
            Icns.Make(IconSizes.Select(size => (size, File.ReadAllBytes(Icon(published, size)))))));
        return entries;
    }

    /// <summary>The desktop entry as shipped: Exec names the game on the PATH; the install script writes it with this folder's absolute path.</summary>
    public static string DesktopEntry(string version) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.4
        Name=Stackfire
        GenericName=Runner shooter
        Comment=Steer the runner, topple the block stacks and build your castle ({version})
        Exec=Stackfire
        Icon=stackfire
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=runner;shooter;blocks;castle;
        StartupNotify=true
        StartupWMClass=Stackfire

        """;

    public static string InfoPlist(string version)
    {
        var v = SecurityElement.Escape(version);
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
                <key>CFBundleDevelopmentRegion</key>
                <string>en</string>
                <key>CFBundleDisplayName</key>
                <string>Stackfire</string>
                <key>CFBundleExecutable</key>
                <string>Stackfire</string>
                <key>CFBundleIconFile</key>
                <string>Stackfire</string>
                <key>CFBundleIdentifier</key>
                <string>{BundleIdentifier}</string>
                <key>CFBundleInfoDictionaryVersion</key>
                <string>6.0</string>
                <key>CFBundleName</key>
                <string>Stackfire</string>
                <key>CFBundlePackageType</key>
                <string>APPL</string>
                <key>CFBundleShortVersionString</key>
                <string>{v}</string>
                <key>CFBundleVersion</key>
                <string>{v}</string>
                <key>LSApplicationCategoryType</key>
                <string>public.app-category.arcade-games</string>
                <key>LSMinimumSystemVersion</key>
                <string>{MinimumMacOS}</string>
                <key>NSHighResolutionCapable</key>
                <true/>
            </dict>
            </plist>

            """;
    }

    /// <summary>
    /// Adds the entry to the user's application menu (or, with --remove, takes it out again): the icons into the user's
    /// icon theme, and the entry with Exec set to this folder's game, quoted and escaped as the desktop entry format asks.
    /// </summary>
    public const string InstallScript = """
        #!/bin/sh
        # Adds Stackfire to this user's application menu, pointing at the game in this folder.
        # Run it again after moving the folder; --remove takes the entry and the icons out again.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        entry="$data/applications/stackfire.desktop"
        if [ "${1:-}" = "--remove" ]; then
            rm -f "$entry" "$data/icons/hicolor/256x256/apps/stackfire.png" "$data/icons/hicolor/512x512/apps/stackfire.png"
            echo "Stackfire removed from the application menu"
            exit 0
        fi
        for size in 256 512; do
            mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
            cp "$here/icons/hicolor/${size}x${size}/apps/stackfire.png" "$data/icons/hicolor/${size}x${size}/apps/stackfire.png"
        done
        mkdir -p "$data/applications"
        # Inside a quoted Exec argument, " ` $ and \ are escaped with a backslash, and each backslash is doubled again
        # by the format's string escapes; % is written %%.
        game=$(printf '%s' "$here/Stackfire" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
        sed -e "/^Exec=/d" "$here/stackfire.desktop" > "$entry.tmp"
        printf 'Exec="%s"\n' "$game" >> "$entry.tmp"
        mv "$entry.tmp" "$entry"
        command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
        echo "Stackfire added to the application menu: $entry"

        """;
}
