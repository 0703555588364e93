#!/usr/bin/env bash
# Makes the builds players download: self-contained (no .NET needed), ReadyToRun (compiled ahead, so
# the game starts without waiting for the JIT), one folder per system with the window library's and
# SQLite's native libraries inside, and an archive of each.
#
#   tools/publish.sh [--no-archive] [--project PATH] [RID ...]
#
# RIDs: linux-x64 win-x64 osx-arm64 osx-x64 (default: all four). Output:
#   artifacts/publish/RID/                       the program folder
#   artifacts/KotobaTide-VERSION-linux-x64.tar.gz  bin/, lib/kotobatide/, share/ and install.sh (per-user install)
#   artifacts/KotobaTide-VERSION-win-x64.zip     the program folder (a window program: no console window)
#   artifacts/KotobaTide-VERSION-osx-*.zip       KotobaTide.app, the program folder inside it
# --project publishes another program of the repository the same way (for a side-by-side measurement),
# into artifacts/publish/NAME/RID/, without archives.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

project=src/KotobaTide
archive=1
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --no-archive) archive=0 ;;
        --project) project=${2:?--project needs a path}; shift ;;
        -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1") ;;
        *) echo "publish.sh: unknown argument '$1' (run with --help)" >&2; exit 2 ;;
    esac
    shift
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

export DOTNET_NOLOGO=1
# The last line: a first run of the SDK may greet before it answers.
version=$(dotnet msbuild "$project" -getProperty:Version -nologo | tail -n 1)
name=$(basename "$project")
out=artifacts/publish
[ "$project" = src/KotobaTide ] || { out="artifacts/publish/$name"; archive=0; }

if [ "$project" = src/KotobaTide ]; then
    # The software centre's description names the newest release; it must be this one.
    newest=$(sed -nE 's/.*<release version="([^"]+)".*/\1/p' packaging/linux/com.kotobatide.game.metainfo.xml | head -n 1)
    if [ "$newest" != "$version" ]; then
        echo "publish.sh: the newest release in packaging/linux/com.kotobatide.game.metainfo.xml is '$newest', the version is '$version'; add a <release> for $version." >&2
        exit 1
    fi
fi

for rid in "${rids[@]}"; do
    dir="$out/$rid"
    echo "== $name $version for $rid"
    rm -rf "$dir"
    extra=()
    # A player who starts the game from Explorer gets its window without a console window beside it.
    [ "$project" = src/KotobaTide ] && [ "${rid%%-*}" = win ] && extra+=(-p:WindowProgram=true)
    # Ahead-compiled code left by an earlier publish with other settings (a composite one, say) would
    # be taken as it is: it is made again each time.
    rm -rf "$project"/obj/Release/*/"$rid"/R2R
    dotnet publish "$project" -c Release -r "$rid" --self-contained true -o "$dir" --nologo -v quiet \
        -p:PublishReadyToRun=true -p:PublishDocumentationFiles=false "${extra[@]}"
    # The window library's native library must travel with the program.
    case "$rid" in
        linux-*) native=libraylib.so ;;
        win-*) native=raylib.dll ;;
        osx-*) native=libraylib.dylib ;;
    esac
    if [ ! -f "$dir/$native" ]; then
        echo "publish.sh: $dir/$native is missing from the published folder" >&2
        exit 1
    fi
    echo "   $dir ($(du -sh "$dir" | cut -f1))"
    [ "$archive" = 1 ] || continue

    base="KotobaTide-$version-$rid"
    stage=$(mktemp -d)
    if [ "${rid%%-*}" = linux ]; then
        # A tree that mirrors ~/.local, so install.sh only copies it across; bin/kotobatide also runs in place.
        root="$stage/$base"
        mkdir -p "$root/bin" "$root/lib" "$root/share/applications" "$root/share/metainfo"
        cp -R "$dir" "$root/lib/kotobatide"
        ln -s ../lib/kotobatide/KotobaTide "$root/bin/kotobatide"
        cp packaging/linux/com.kotobatide.game.desktop "$root/share/applications/"
        cp packaging/linux/com.kotobatide.game.metainfo.xml "$root/share/metainfo/"
        for size in 48 64 128 256 512; do
            mkdir -p "$root/share/icons/hicolor/${size}x${size}/apps"
            cp "src/KotobaTide/Desktop/icon/kotobatide-$size.png" "$root/share/icons/hicolor/${size}x${size}/apps/com.kotobatide.game.png"
        done
        cp packaging/linux/install.sh "$root/install.sh"
        chmod +x "$root/install.sh"
        tar -C "$stage" -czf "artifacts/$base.tar.gz" --owner=0 --group=0 "$base"
        echo "   artifacts/$base.tar.gz ($(du -h "artifacts/$base.tar.gz" | cut -f1))"
    else
        if [ "${rid%%-*}" = osx ]; then
            # An application bundle: Finder starts it with a double click and shows its icon.
            app="$stage/$base/KotobaTide.app/Contents"
            mkdir -p "$app/Resources"
            cp -R "$dir" "$app/MacOS"
            sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Info.plist"
            cp src/KotobaTide/Desktop/icon/kotobatide.icns "$app/Resources/"
        else
            cp -R "$dir" "$stage/$base"
        fi
        rm -f "artifacts/$base.zip"
        # zip keeps the Unix execute bit that the macOS program needs.
        (cd "$stage" && zip -qr -X "$OLDPWD/artifacts/$base.zip" "$base")
        echo "   artifacts/$base.zip ($(du -h "artifacts/$base.zip" | cut -f1))"
    fi
    rm -rf "$stage"
done
