#!/bin/sh
# Installs SpaceSpinner's menu entry and icons for the current user (no root needed):
#   ~/.local/share/applications/space-spinner.desktop, its Exec pointing at the executable
#   beside this script, and ~/.local/share/icons/hicolor/NxN/apps/space-spinner.png.
# Run it from the published folder: ./install-desktop-entry.sh   (--uninstall removes them)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$apps/space-spinner.desktop"
    for dir in "$icons"/*/apps; do
        rm -f "$dir/space-spinner.png"
    done
    echo "removed the SpaceSpinner menu entry and icons from $data"
    exit 0
fi

exe="$here/SpaceSpinner.Desktop"
[ -x "$exe" ] || { echo "error: $exe is not here; run this script from the published folder" >&2; exit 1; }
[ -f "$here/desktop/space-spinner.desktop" ] || { echo "error: $here/desktop has no menu entry" >&2; exit 1; }

mkdir -p "$apps"
# The executable's full path, quoted as the desktop entry format asks.
quoted=$(printf '%s' "$exe" | sed 's/\\/\\\\\\\\/g; s/"/\\\\"/g; s/`/\\\\`/g; s/\$/\\\\$/g')
sed "s|^Exec=.*|Exec=\"$quoted\"|" "$here/desktop/space-spinner.desktop" > "$apps/space-spinner.desktop"
for png in "$here"/desktop/icons/hicolor/*/apps/space-spinner.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    mkdir -p "$icons/$size/apps"
    cp "$png" "$icons/$size/apps/space-spinner.png"
done
# Let the desktop notice at once where it can; both tools are optional.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" || true
echo "installed the SpaceSpinner menu entry in $apps and its icons in $icons"
