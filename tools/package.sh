#!/usr/bin/env bash
# Packaged builds of Kestrelbane: one versioned archive per runtime identifier, in dist/.
#   tools/package.sh linux-x64 win-x64 osx-x64 osx-arm64      (no RID: all four)
# Each is `dotnet publish src/Kestrelbane -c Release -r RID` (self-contained, ReadyToRun: no .NET needs to
# be installed to play; debug information embedded, no .pdb files) plus the player's README.md
# (tools/package/README.md: starting, controls, options, where files live, removing it), LICENSE and
# THIRD-PARTY-NOTICES (with the .NET runtime's own notices beside them). Linux:
# Kestrelbane-VERSION-linux-x64.tar.gz with a .desktop entry, the icon at the desktop sizes and
# install-desktop-entry.sh (tools/package/; `--remove` takes the entry away again). Windows: a .zip whose Kestrelbane.exe is a windowed program
# with the icon. macOS: Kestrelbane.app (Info.plist, the icon as .icns) in a .tar.gz.
# The runtime packs come from NuGet (the only network this needs).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
ROOT=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;;
        *) echo "package: '$rid' is not one of linux-x64 win-x64 osx-x64 osx-arm64 (the window library has native code for these only)" >&2; exit 2 ;;
    esac
done

VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Kestrelbane/Kestrelbane.csproj | head -n1)
[ -n "$VERSION" ] || { echo "package: no <Version> in src/Kestrelbane/Kestrelbane.csproj" >&2; exit 1; }
DIST=$ROOT/dist
ICONS=$DIST/icons
mkdir -p "$DIST"
say() { printf '== %s\n' "$*"; }
fail() { echo "package: $*" >&2; exit 1; }

# The first eight bytes of a file as hex: the magic number and, for Mach-O, the processor type.
head8() { od -An -tx1 -N8 "$1" | tr -d ' \n'; }
# A macOS bundle holds its executable (a Mach-O of the RID's processor), the window library and the icon.
check_bundle() { # APP RID
    local app=$1 cpu
    case "$2" in osx-x64) cpu=07000001 ;; osx-arm64) cpu=0c000001 ;; esac
    local exe
    exe=$(sed -n 's:.*<key>CFBundleExecutable</key><string>\(.*\)</string>.*:\1:p' "$app/Contents/Info.plist")
    [ -n "$exe" ] && [ -x "$app/Contents/MacOS/$exe" ] || fail "$app: no executable named by Info.plist"
    [ "$(head8 "$app/Contents/MacOS/$exe")" = "cffaedfe$cpu" ] || fail "$app: $exe is not a Mach-O executable for $2"
    [ "$(head8 "$app/Contents/MacOS/libraylib.dylib")" = "cffaedfe$cpu" ] || fail "$app: no libraylib.dylib for $2"
    [ -s "$app/Contents/Resources/kestrelbane.icns" ] || fail "$app: no icon"
    [ -s "$app/Contents/MacOS/Kestrelbane.dll" ] && [ -d "$app/Contents/MacOS/Resources/Scenes" ] || fail "$app: the game or its resources are missing"
}

say "icons (tools/IconGen --app-icon)"
rm -rf "$ICONS"
dotnet run --project tools/IconGen -c Release -v q -- --app-icon "$ICONS" >/dev/null

# zip without needing the zip program: python's zipfile keeps the tree as it is.
make_zip() { # DIR-PARENT NAME OUT
    (cd "$1" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1][:-4], "zip", ".", sys.argv[2])' "$3" "$2")
}

for rid in "${rids[@]}"; do
    say "publish $rid"
    # A clean publish: a composite image must never mix with pieces of an earlier build.
    rm -rf "src/Kestrelbane/obj/Release/net10.0/$rid" "src/Kestrelbane/bin/Release/net10.0/$rid"
    extra=()
    [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$ICONS/kestrelbane.ico")
    dotnet publish src/Kestrelbane -c Release -r "$rid" -v q -nologo -p:DebugType=embedded "${extra[@]}"
    PUB=src/Kestrelbane/bin/Release/net10.0/$rid/publish
    # Players get no debug files: the stack traces in the log come from the embedded information.
    find "$PUB" -name '*.pdb' -delete
    NAME=Kestrelbane-$VERSION-$rid
    STAGE=$DIST/stage/$NAME
    rm -rf "$STAGE"
    mkdir -p "$STAGE"
    docs() {
        cp tools/package/README.md LICENSE THIRD-PARTY-NOTICES "$1/"
        cp "$(ls -d "$HOME"/.nuget/packages/microsoft.netcore.app.runtime."$rid"/*/THIRD-PARTY-NOTICES.TXT 2>/dev/null | sort -V | tail -n1)" \
            "$1/dotnet-runtime-THIRD-PARTY-NOTICES.txt" 2>/dev/null || true
    }
    case "$rid" in
    linux-*)
        cp -a "$PUB/." "$STAGE/"
        docs "$STAGE"
        for s in 16 22 24 32 48 64 128 256 512; do
            mkdir -p "$STAGE/icons/hicolor/${s}x${s}/apps"
            cp "$ICONS/kestrelbane-$s.png" "$STAGE/icons/hicolor/${s}x${s}/apps/kestrelbane.png"
        done
        cat > "$STAGE/kestrelbane.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=Kestrelbane
GenericName=Arcade dodge game
Comment=Steer a small plane through streams of missiles
Exec=Kestrelbane
Icon=kestrelbane
Terminal=false
Categories=Game;ArcadeGame;
Keywords=arcade;dodge;plane;missiles;
StartupWMClass=Kestrelbane
DESKTOP
        cp tools/package/install-desktop-entry.sh "$STAGE/install-desktop-entry.sh"
        chmod +x "$STAGE/install-desktop-entry.sh" "$STAGE/Kestrelbane"
        [ "$(head8 "$STAGE/Kestrelbane" | cut -c1-8)" = 7f454c46 ] && [ -s "$STAGE/libraylib.so" ] || fail "$rid: no ELF executable or libraylib.so"
        # This machine runs linux-x64: the build must start and show its help without an installed .NET.
        if [ "$(uname -sm)" = "Linux x86_64" ]; then
            # As root, the installed .NET is hidden for this run (an empty folder mounted over it).
            hide=(env -u DOTNET_ROOT)
            dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
            if [ "$(id -u)" = 0 ] && command -v unshare >/dev/null && unshare -m true 2>/dev/null; then
                hide=(unshare -m sh -c 'mount -t tmpfs none "$0" && exec env -u DOTNET_ROOT "$@"' "$dotnet_dir")
            fi
            usage=$("${hide[@]}" "$STAGE/Kestrelbane" --help | grep '^Usage: ' || true)
            [ "$usage" = "Usage: $STAGE/Kestrelbane [options]" ] || fail "$rid: the build does not start, or its usage line does not name it as started ($usage)"
        fi
        tar -C "$DIST/stage" -czf "$DIST/$NAME.tar.gz" "$NAME"
        ;;
    win-*)
        cp -a "$PUB/." "$STAGE/"
        [ "$(head8 "$STAGE/Kestrelbane.exe" | cut -c1-4)" = 4d5a ] && [ -s "$STAGE/raylib.dll" ] || fail "$rid: no Kestrelbane.exe or raylib.dll"
        docs "$STAGE"
        rm -f "$DIST/$NAME.zip"
        make_zip "$DIST/stage" "$NAME" "$DIST/$NAME.zip"
        ;;
    osx-*)
        APP=$STAGE/Kestrelbane.app
        mkdir -p "$APP/Contents/MacOS" "$APP/Contents/Resources"
        cp -a "$PUB/." "$APP/Contents/MacOS/"
        cp "$ICONS/kestrelbane.icns" "$APP/Contents/Resources/kestrelbane.icns"
        cat > "$APP/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleName</key><string>Kestrelbane</string>
    <key>CFBundleDisplayName</key><string>Kestrelbane</string>
    <key>CFBundleIdentifier</key><string>org.kestrelbane.game</string>
    <key>CFBundleVersion</key><string>$VERSION</string>
    <key>CFBundleShortVersionString</key><string>$VERSION</string>
    <key>CFBundlePackageType</key><string>APPL</string>
    <key>CFBundleExecutable</key><string>Kestrelbane</string>
    <key>CFBundleIconFile</key><string>kestrelbane.icns</string>
    <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
    <key>LSMinimumSystemVersion</key><string>12.0</string>
    <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
        printf 'APPL????' > "$APP/Contents/PkgInfo"
        chmod +x "$APP/Contents/MacOS/Kestrelbane"
        check_bundle "$APP" "$rid"
        docs "$STAGE"
        tar -C "$DIST/stage" -czf "$DIST/$NAME.tar.gz" "$NAME"
        ;;
    esac
    ! find "$STAGE" -name '*.pdb' | grep -q . || fail "$rid: .pdb files in the package"
    say "$rid: $(ls "$DIST/$NAME".* )"
done
rm -rf "$DIST/stage"
