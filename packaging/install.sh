#!/usr/bin/env bash
# Installs the build that make.sh made (or the one in BUILD_DIR) for this user, under the XDG data
# folder ($XDG_DATA_HOME, or ~/.local/share when unset or not an absolute path):
#   vexmoor/game/                     the game
#   applications/vexmoor.desktop      the menu entry
#   icons/hicolor/NxN/apps/vexmoor.png
# Every file and folder it makes is listed in vexmoor/install-manifest.txt, which uninstall.sh reads
# to remove exactly those. An earlier install is removed first. Replays and settings are not touched.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
build="${1:-$here/out}"
data="${XDG_DATA_HOME:-}"
[[ "$data" == /* ]] || data="$HOME/.local/share"

for need in "$build/vexmoor/Vexmoor" "$build/vexmoor.desktop.in" "$build/icons"; do
    [[ -e "$need" ]] || { echo "No build at $build (missing $need): run $here/make.sh first" >&2; exit 1; }
done

# The path goes into the entry in double quotes (spaces are fine); characters the entry format would
# need escaped are refused rather than escaped.
exec_path="$data/vexmoor/game/Vexmoor"
case "$exec_path" in
    *[\"\`\$\\%\|\&]*|*$'\n'*)
        echo "The install folder $data has a character a menu entry cannot hold (\" \` \$ \\ % | & or a line break)" >&2
        exit 1 ;;
esac

manifest="$data/vexmoor/install-manifest.txt"
if [[ -f "$manifest" ]]; then
    "$here/uninstall.sh" --quiet
fi

made=()
# The manifest is written however the script ends, so a failed install can be removed exactly too.
write_manifest() {
    ((${#made[@]} > 0)) || return 0
    printf '%s\n' "${made[@]}" > "$manifest"
    # The manifest lists itself last, so uninstall removes it with the rest.
    echo "$manifest" >> "$manifest"
}
trap write_manifest EXIT
# Makes a folder (and its missing parents), noting each one made here, parents first.
make_dir() {
    local dir="$1" missing=()
    while [[ ! -d "$dir" ]]; do
        missing=("$dir" "${missing[@]}")
        dir="$(dirname "$dir")"
    done
    for d in "${missing[@]}"; do
        mkdir "$d"
        made+=("$d/")
    done
}
# Copies one file, noting it.
put() {
    make_dir "$(dirname "$2")"
    cp "$1" "$2"
    made+=("$2")
}

game="$data/vexmoor/game"
make_dir "$data/vexmoor"
[[ ! -e "$game" ]] || { echo "$game exists but was not installed by this script; move it away first" >&2; exit 1; }
make_dir "$game"
# The game's files, folders before the files in them.
while IFS= read -r -d '' d; do
    make_dir "$game/${d#"$build/vexmoor/"}"
done < <(find "$build/vexmoor" -mindepth 1 -type d -print0 | sort -z)
while IFS= read -r -d '' f; do
    rel="${f#"$build/vexmoor/"}"
    cp -p "$f" "$game/$rel"
    made+=("$game/$rel")
done < <(find "$build/vexmoor" -type f -print0 | sort -z)
chmod +x "$game/Vexmoor"

for png in "$build"/icons/*/apps/vexmoor.png; do
    size="$(basename "$(dirname "$(dirname "$png")")")"
    put "$png" "$data/icons/hicolor/$size/apps/vexmoor.png"
done

desktop="$data/applications/vexmoor.desktop"
make_dir "$(dirname "$desktop")"
sed "s|@EXEC@|\"$exec_path\"|" "$build/vexmoor.desktop.in" > "$desktop"
made+=("$desktop")


# Refresh the desktop's caches only where they exist already (making one would leave a file behind).
[[ -f "$data/applications/mimeinfo.cache" ]] && command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" 2>/dev/null || true
[[ -f "$data/icons/hicolor/icon-theme.cache" ]] && command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Installed Vexmoor in $game (menu entry $desktop); remove it with $here/uninstall.sh"
