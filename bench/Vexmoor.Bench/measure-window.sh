#!/usr/bin/env bash
# Window measurements of the real program under a virtual screen (software GL), printing figures:
#   drawing fps at 1280x720 with no frame cap (vsync is off), default render threads and one thread,
#   CPU seconds per second at the game's own frame cap, start-up to the first drawn frame, peak memory.
#   With each fps run, the CPU cores kept busy (CPU seconds per second while it draws, from /proc).
# Usage: bench/Vexmoor.Bench/measure-window.sh [frames] [extra game options...]
#        bench/Vexmoor.Bench/measure-window.sh peer [seconds]
#   The second form measures the comparison game, neverball (Debian package), the same way on the
#   first level of its easy set (fullscreen 0, 1280x720, vsync 0, multisample 0, aniso 0); xdotool
#   starts the level and moves the mouse to tilt; a third run gives its peak memory in play. Alternate
#   runs of the two on a shared machine.
# Needs xvfb-run and /usr/bin/time (and xdotool for the peer). Run from the repository root.
set -euo pipefail

# CPU cores busy: samples /proc for the newest process whose command line holds $1, from 3 s after it
# appears for $2 seconds, and prints CPU seconds per second.
cores_busy() {
  python3 - "$1" "$2" <<'PY'
import os, sys, time
tag, span = sys.argv[1].encode(), float(sys.argv[2])
def find():
    best = None
    for pid in os.listdir("/proc"):
        if pid.isdigit():
            try:
                cmd = open(f"/proc/{pid}/cmdline", "rb").read()
            except OSError:
                continue
            if tag in cmd and b"python3" not in cmd and b"xvfb-run" not in cmd and not cmd.startswith(b"bash"):
                best = pid if best is None or int(pid) > int(best) else best
    return best
def cpu(pid):
    f = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(f[11]) + int(f[12])) / os.sysconf("SC_CLK_TCK")
pid = None
for _ in range(200):
    pid = find()
    if pid:
        break
    time.sleep(0.05)
if not pid:
    print("cores busy: process not found"); sys.exit()
try:
    time.sleep(3); c0, t0 = cpu(pid), time.monotonic()
    time.sleep(span); c1, t1 = cpu(pid), time.monotonic()
    print(f"cores busy while drawing: {(c1 - c0) / (t1 - t0):.2f} CPU s per s")
except OSError:
    print("cores busy: process ended before the sample")
PY
}

fps_summary() {
  python3 - "$1" "$2" <<'PY'
import sys, statistics
label, path = sys.argv[1], sys.argv[2]
v = [float(x) for x in open(path) if x.strip()]
v = v[len(v) // 10:]
s = sorted(v)
print(f"{label}: {len(v)} frames, fps median {statistics.median(v):.0f}, p10 {s[len(s) // 10]:.0f}, mean {statistics.mean(v):.0f}")
PY
}

if [ "${1:-}" = peer ]; then
  secs=${2:-12}
  work=$(mktemp -d)
  trap 'rm -rf "$work"' EXIT
  mkdir -p "$work/home/.neverball"
  printf 'fullscreen 0\nwidth 1280\nheight 720\nvsync 0\nmultisample 0\naniso 0\n' > "$work/home/.neverball/neverballrc"
  for label in default-threads one-thread; do
    threads=()
    [ "$label" = one-thread ] && threads=(LP_NUM_THREADS=1)
    dir="$work/hud-$label"; mkdir -p "$dir"
    HOME="$work/home" xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
      env GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR="$0" GALLIUM_HUD_PERIOD=0 "$@" /usr/games/neverball -l map-easy/easy.sol >/dev/null 2>&1 &
      pid=$!
      sleep 3; xdotool key Return; sleep 1; xdotool key Return; sleep 0.5
      end=$((SECONDS + '"$secs"')); i=0
      while [ $SECONDS -lt $end ]; do i=$((i + 1)); xdotool mousemove $((640 + (i % 7 - 3) * 40)) $((360 + (i % 5 - 2) * 40)); sleep 0.3; done
      kill $pid; wait $pid 2>/dev/null || true' "$dir" "${threads[@]}" &
    cores_busy "neverball" $((secs - 1))
    wait
    fps_summary "peer $label" "$dir/fps"
  done
  # Peak resident memory in play, from /usr/bin/time -v around the peer (stopped through its child so
  # that time still writes its report).
  HOME="$work/home" xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    /usr/bin/time -v -o "$0/time.txt" /usr/games/neverball -l map-easy/easy.sol >/dev/null 2>&1 &
    pid=$!
    sleep 3; xdotool key Return; sleep 1; xdotool key Return; sleep 0.5
    end=$((SECONDS + '"$secs"')); i=0
    while [ $SECONDS -lt $end ]; do i=$((i + 1)); xdotool mousemove $((640 + (i % 7 - 3) * 40)) $((360 + (i % 5 - 2) * 40)); sleep 0.3; done
    pkill -TERM -P $pid; wait $pid 2>/dev/null || true' "$work"
  python3 - "$work/time.txt" <<'PY'
import sys, re
rss = int(re.search(r"Maximum resident set size \(kbytes\): (\d+)", open(sys.argv[1]).read()).group(1))
print(f"peer peak resident memory: {rss / 1024:.0f} MiB")
PY
  exit 0
fi

frames=${1:-1200}
shift || true
extra=("$@")
root=$(pwd)
dotnet build -c Release src/Vexmoor.Desktop -v q -nologo >/dev/null
# The Release build's executable: native code where the project builds it (Linux x64 with a C
# toolchain), else the managed game's launcher.
game="$root/src/Vexmoor.Desktop/bin/Release/net10.0/Vexmoor"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_STATE_HOME="$work/state" XDG_CONFIG_HOME="$work/config" XDG_PICTURES_DIR="$work/pictures"

xrun() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }

# fps over the frames after the first 10% (start-up and first uploads left out): median, p10, mean
fps_run() {
  local label=$1; shift
  local dir="$work/hud-$label"; mkdir -p "$dir"
  xrun env GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR="$dir" GALLIUM_HUD_PERIOD=0 "$@" \
    "$game" --frames "$frames" --max-fps 0 --prefs "$work/prefs-$label.json" "${extra[@]}" >/dev/null 2>"$work/$label.err" &
  local run=$!
  cores_busy "prefs-$label.json" 2
  wait $run || { echo "$label: run failed"; tail -5 "$work/$label.err"; return; }
  fps_summary "$label" "$dir/fps"
}

fps_run "default-threads"
fps_run "one-thread" LP_NUM_THREADS=1

# CPU seconds per wall second at the game's own cap, in steady play (from 3 s to 9 s after start,
# read from /proc), then start-up and peak memory of that run.
xrun /usr/bin/time -v -o "$work/time.txt" "$game" --frames 660 --prefs "$work/cap-prefs.json" "${extra[@]}" \
  >/dev/null 2>"$work/cap.err" &
python3 - "$work/cap-prefs.json" <<'PY'
import os, sys, time
tag = sys.argv[1]
def find():
    for pid in os.listdir("/proc"):
        if pid.isdigit():
            try:
                cmd = open(f"/proc/{pid}/cmdline", "rb").read().split(b"\0")
            except OSError:
                continue
            if tag.encode() in cmd and cmd[0].endswith(b"Vexmoor"):
                return pid
    return None
def cpu(pid):
    f = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(f[11]) + int(f[12])) / os.sysconf("SC_CLK_TCK")
pid = None
for _ in range(100):
    pid = find()
    if pid:
        break
    time.sleep(0.05)
if not pid:
    print("capped run: game process not found"); sys.exit()
time.sleep(3); c0, t0 = cpu(pid), time.monotonic()
time.sleep(6); c1, t1 = cpu(pid), time.monotonic()
print(f"capped run, steady play: {c1 - c0:.2f} CPU s over {t1 - t0:.2f} s = {(c1 - c0) / (t1 - t0):.2f} CPU s per s")
PY
wait
python3 - "$work/time.txt" "$work/state/vexmoor/vexmoor.log" <<'PY'
import sys, re
t = open(sys.argv[1]).read()
rss = int(re.search(r"Maximum resident set size \(kbytes\): (\d+)", t).group(1))
print(f"peak resident memory: {rss / 1024:.0f} MiB")
try:
    first = [l for l in open(sys.argv[2]) if "First frame drawn" in l]
    print("start-up: " + first[-1].strip())
except OSError:
    print("start-up: no log")
PY
