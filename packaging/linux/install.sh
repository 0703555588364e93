#!/bin/sh
# Installs ことばタイド (KotobaTide) for this user from the unpacked archive: the program into
# ~/.local/lib/kotobatide, the command ~/.local/bin/kotobatide, the menu entry, the icon and the
# software-centre description into ~/.local/share. PREFIX=DIR installs under DIR instead of ~/.local.
#   ./install.sh              install, or replace an installed copy
#   ./install.sh --uninstall  remove it again (saved progress and settings stay where they are)
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-${HOME:?HOME is not set}/.local}
id=com.kotobatide.game
lib="$prefix/lib/kotobatide"
command="$prefix/bin/kotobatide"
sizes="48 64 128 256 512"

usage() {
    echo "usage: $0 [--uninstall]   (PREFIX=DIR to use DIR instead of ~/.local)"
}

# Caches that exist are brought up to date; none is made where there was none (a cache that nothing
# keeps up to date later hides what other programs install).
refresh_menus() {
    if [ -f "$prefix/share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
    fi
    if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
    fi
}

uninstall() {
    rm -rf "$lib"
    rm -f "$command" "$prefix/share/applications/$id.desktop" "$prefix/share/metainfo/$id.metainfo.xml"
    for size in $sizes; do
        rm -f "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png"
    done
    refresh_menus
    echo "ことばタイド is removed from $prefix. Saved progress and settings are kept (see the README's Install section)."
}

case "${1:-}" in
    "") ;;
    --uninstall) uninstall; exit 0 ;;
    -h|--help) usage; exit 0 ;;
    *) usage >&2; exit 2 ;;
esac

if [ ! -x "$here/lib/kotobatide/KotobaTide" ]; then
    echo "install.sh: $here/lib/kotobatide/KotobaTide is missing; run this script from the unpacked archive." >&2
    exit 1
fi

mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"

# The new copy is put beside the old one first, so a failed copy leaves the installed game as it was.
rm -rf "$lib.new"
cp -R "$here/lib/kotobatide" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sfn "$lib/KotobaTide" "$command"

# The menu entry starts the installed program by its full path: ~/.local/bin is not on every desktop's PATH.
# The path is quoted and escaped as desktop entries want it.
exec_path=$(printf '%s' "$lib/KotobaTide" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line; do
    case $line in
        Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$here/share/applications/$id.desktop" >"$prefix/share/applications/$id.desktop"

cp "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/"
for size in $sizes; do
    mkdir -p "$prefix/share/icons/hicolor/${size}x${size}/apps"
    cp "$here/share/icons/hicolor/${size}x${size}/apps/$id.png" "$prefix/share/icons/hicolor/${size}x${size}/apps/"
done
refresh_menus

echo "ことばタイド is installed in $lib."
echo "Start it from the applications menu, or with: $command"
case ":${PATH:-}:" in
    *":$prefix/bin:"*) ;;
    *) echo "($prefix/bin is not on your PATH; the menu entry works all the same.)" ;;
esac
