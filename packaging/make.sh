#!/usr/bin/env bash
# Makes the self-contained Linux x64 build in packaging/out: the game in out/vexmoor (no .NET SDK is
# needed to run it) and its icons in out/icons/NxN/apps/vexmoor.png, drawn by the game itself.
# Needs the .NET SDK. Then run packaging/install.sh.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/out"
rm -rf "$out"
dotnet publish "$here/../src/Vexmoor.Desktop" -p:PublishProfile=linux-x64 -o "$out/vexmoor"
"$out/vexmoor/Vexmoor" --write-icons "$out/icons"
cp "$here/vexmoor.desktop.in" "$out/"
echo "Made $out; install it with $here/install.sh"
