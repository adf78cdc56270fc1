#!/usr/bin/env bash
# Two desktop windows on one virtual display, driven by clicks as a new player would: both log in
# as guests, open the table list, pick the free table, meet on the versus screen and enter the
# match. Leaves a screenshot of each window in out/two-windows/. Needs Xvfb and xdotool.
set -euo pipefail
cd "$(dirname "$0")/.."
out=out/two-windows; mkdir -p "$out"
dotnet build src/Baize.Desktop -nologo -v quiet >/dev/null
exe=src/Baize.Desktop/bin/Debug/net10.0/Baize.Desktop.dll
display=:${BAIZE_TRY_DISPLAY:-77}
Xvfb "$display" -screen 0 2560x760x24 >"$out/xvfb.log" 2>&1 &
xvfb=$!
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
export DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 BAIZE_DATA_DIR=${BAIZE_DATA_DIR:-$(mktemp -d)}
sleep 2
# The first window starts the embedded server; the second finds it.
dotnet "$exe" --online --frames 2400 --screenshot "$out/first.png" --mute >"$out/first.log" 2>&1 & pids+=($!)
sleep 6
dotnet "$exe" --online --frames 2100 --screenshot "$out/second.png" --mute >"$out/second.log" 2>&1 & pids+=($!)
sleep 5
read -r -a windows <<<"$(xdotool search --name Baize | tr '\n' ' ')"
xdotool windowmove "${windows[0]}" 0 0
xdotool windowmove "${windows[1]}" 1280 0
click() { xdotool mousemove "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.5; }
click 640 350; click 1920 350      # Play as guest
sleep 5
click 640 320; click 1920 320      # Play online
sleep 2
click 310 270; click 1590 270      # Free Table
wait "${pids[@]}"
grep -h "Received 198\|Room created\|Joined room" "$out"/first.log "$out"/second.log || true
echo "screenshots in $out"
