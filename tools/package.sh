#!/usr/bin/env bash
# Builds the release files, the version in their names, into dist/ (or the folder given):
#   blastwalker-V-linux-x64.tar.gz     the self-contained folder, a .desktop file and the icon
#   blastwalker-V-windows-x64.zip      the folder with blastwalker.exe (and blastwalker.com for terminals)
#   blastwalker-V-macos-x64.zip        Blastwalker.app, unsigned
#   blastwalker-V-macos-arm64.zip      Blastwalker.app, unsigned
#   SHA256SUMS
# Each release file unpacks into one folder (or the .app). The unpacked Windows folder is left beside them, as
# dist/blastwalker-V-windows-x64/, for the tests that run it under Wine.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mkdir -p "${1:-dist}" && cd "${1:-dist}" && pwd)
version=$(dotnet msbuild src/Blastwalker.Desktop -getProperty:Version)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The runtimes one at a time: publishes of one project share its obj folder.
publish() {
    dotnet publish src/Blastwalker.Desktop -c Release -r "$1" --self-contained -o "$2" -nologo -v:q "${@:3}" >/dev/null
    rm -f "$2"/*.pdb
}

# Every file's time is the last commit's, so the same commit packs the same bytes.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
pack_tar() { # archive folder-name (inside $work)
    tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -czf "$1" "$2"
}
pack_zip() { # archive folder-name (inside $work)
    find "$work/$2" -exec touch -h -d "@$stamp" {} +
    rm -f "$1"
    (cd "$work" && find "$2" | LC_ALL=C sort | zip -qXy "$1" -@)
}

echo "package: version $version into $out"
rm -rf "$out"/blastwalker-* "$out/SHA256SUMS"

# Linux first: its program draws the icon that the other platforms' files carry.
linux=blastwalker-$version-linux-x64
publish linux-x64 "$work/$linux"
icon=$work/icon
"$work/$linux/blastwalker" --export-icon "$icon" >/dev/null
for size in 16 24 32 48 64 128 256; do
    mkdir -p "$work/$linux/icons/hicolor/${size}x${size}/apps"
    cp "$icon/blastwalker-$size.png" "$work/$linux/icons/hicolor/${size}x${size}/apps/blastwalker.png"
done
cp "$icon/blastwalker.png" "$work/$linux/blastwalker.png"
cat > "$work/$linux/blastwalker.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.0
Name=Blastwalker
Comment=A real-time 3D arena game of bombs and blasts
Exec=blastwalker
Icon=blastwalker
Terminal=false
Categories=Game;ActionGame;
EOF
pack_tar "$out/$linux.tar.gz" "$linux"

# Windows: the windowed program with the icon in it, and the same program marked as a console one under the
# name a terminal prefers (.com before .exe), so "blastwalker --help" in cmd or PowerShell prints and waits.
windows=blastwalker-$version-windows-x64
publish win-x64 "$work/$windows" -p:ApplicationIcon="$icon/blastwalker.ico"
cp "$work/$windows/blastwalker.exe" "$work/$windows/blastwalker.com"
pe=$(od -An -tu4 -j60 -N4 "$work/$windows/blastwalker.com" | tr -d ' ')
# The subsystem is a 16-bit field 68 bytes into the optional header, which follows the 24-byte PE header.
printf '\x03' | dd of="$work/$windows/blastwalker.com" bs=1 seek=$((pe + 24 + 68)) conv=notrunc status=none
pack_zip "$out/$windows.zip" "$windows"
rm -rf "${out:?}/$windows"
cp -r "$work/$windows" "$out/$windows"

# macOS: an app bundle a runtime each, unsigned (built here, never run). The oldest macOS is raylib's: the
# package's libraylib.dylib is built for 15.0 (the .NET runtime for 12.0); the tests hold the bundle to it.
mac_minimum=15.0
for arch in x64 arm64; do
    app=$work/mac-$arch/Blastwalker.app
    mkdir -p "$app/Contents/Resources"
    publish "osx-$arch" "$app/Contents/MacOS"
    cp "$icon/blastwalker.icns" "$app/Contents/Resources/blastwalker.icns"
    cat > "$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleName</key><string>Blastwalker</string>
    <key>CFBundleDisplayName</key><string>Blastwalker</string>
    <key>CFBundleIdentifier</key><string>game.blastwalker</string>
    <key>CFBundleExecutable</key><string>blastwalker</string>
    <key>CFBundleIconFile</key><string>blastwalker</string>
    <key>CFBundlePackageType</key><string>APPL</string>
    <key>CFBundleShortVersionString</key><string>$version</string>
    <key>CFBundleVersion</key><string>$version</string>
    <key>LSApplicationCategoryType</key><string>public.app-category.action-games</string>
    <key>LSMinimumSystemVersion</key><string>$mac_minimum</string>
    <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
    mv "$app" "$work/Blastwalker.app"
    pack_zip "$out/blastwalker-$version-macos-$arch.zip" Blastwalker.app
    rm -rf "$work/Blastwalker.app"
done

(cd "$out" && sha256sum "blastwalker-$version"-*.tar.gz "blastwalker-$version"-*.zip > SHA256SUMS)
ls -l "$out"
