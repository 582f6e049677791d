#!/usr/bin/env bash
# Removes what install.sh put under the XDG data folder, exactly: the files listed in its manifest,
# then the folders it made, if they are empty by then. Nothing outside the data folder is touched,
# and nothing the manifest does not list (replays and settings stay).
set -euo pipefail
quiet=false
[[ "${1:-}" == "--quiet" ]] && quiet=true
data="${XDG_DATA_HOME:-}"
[[ "$data" == /* ]] || data="$HOME/.local/share"
manifest="$data/vexmoor/install-manifest.txt"
if [[ ! -f "$manifest" ]]; then
    echo "Vexmoor is not installed under $data (no $manifest)" >&2
    exit 1
fi

inside() {
    case "$1" in
        "$data"/*) [[ "$1" != *"/../"* && "$1" != *"/./"* && "$1" != *"/.." ]] ;;
        *) return 1 ;;
    esac
}

# The data folder itself and the folders above it inside the home folder, made by the install when
# they were missing: only ever removed with rmdir, so only when empty.
parent_of_data() {
    [[ "$1" != *"/.."* && "$1" != *"/./"* ]] || return 1
    [[ "$1" == "$data" || "$data" == "$1"/* ]] && [[ "$1" == "$HOME"/* ]]
}

dirs=()
while IFS= read -r line || [[ -n "$line" ]]; do
    [[ -n "$line" ]] || continue
    if [[ "$line" == */ ]]; then
        dir="${line%/}"
        if inside "$dir" || parent_of_data "$dir"; then
            dirs+=("$dir")
        else
            echo "Skipping $line: not under $data" >&2
        fi
    elif ! inside "$line"; then
        echo "Skipping $line: not under $data" >&2
    elif [[ -f "$line" || -L "$line" ]]; then
        rm -f -- "$line"
    fi
done < "$manifest"
rm -f -- "$manifest"
# Folders deepest first; a folder that still holds something (replays, say) stays.
for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do
    rmdir -- "${dirs[i]}" 2>/dev/null || true
done

# Refresh the desktop's caches only where they exist already (making one would leave a file behind).
[[ -f "$data/applications/mimeinfo.cache" ]] && command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" 2>/dev/null || true
[[ -f "$data/icons/hicolor/icon-theme.cache" ]] && command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
$quiet || echo "Removed Vexmoor from $data"
