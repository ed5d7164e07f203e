#!/usr/bin/env bash
# The screens a player reaches after closing the app-open ad (a click on its close control at 11 s), each run
# printing the --stats line of every game screen: the menu alone, or the menu and then the screen a click on one of
# its buttons opens at 14 s (540 x 960 window under Xvfb). Compare with `--open menu`, which closes the ad in code.
# Usage: bash bench/render-after-ad.sh [menu|play|shop] [SECONDS]   (default: menu, 16 s; play/shop: 26 s)
# LEVEL=N plays level N from the menu's Play button (a record at level N is written into the fresh data folder by
# the bench's record-at probe). BIN=path skips the builds (then build bench first for LEVEL: `dotnet build -c Release
# bench`). Build outside the lock, then run on cores 0-5 through it:
#   dotnet build -c Release desktop && dotnet build -c Release bench
#   BIN=desktop/bin/Release/net10.0/Flushline LEVEL=11 flock /work/wt/cores05.lock taskset -c 0-5 bash bench/render-after-ad.sh play
set -u
cd "$(dirname "$0")/.."
what=${1:-menu}
case "$what" in menu) secs=${2:-16} ;; play|shop) secs=${2:-26} ;; *) echo "usage: $0 [menu|play|shop] [SECONDS]" >&2; exit 2 ;; esac
if [ -z "${BIN:-}" ]; then
  dotnet build -c Release desktop -v q -nologo >/dev/null || exit 1
  dotnet build -c Release bench -v q -nologo >/dev/null || exit 1
fi
bin=${BIN:-desktop/bin/Release/net10.0/Flushline}
data=$(mktemp -d /tmp/render-after-ad.XXXX)
echo '{"answer":"agree","time":"2026-12-22T20:00:00Z"}' > "$data/consent.json"
if [ -n "${LEVEL:-}" ]; then dotnet run --no-build -c Release --project bench -- record-at "$LEVEL" "$data" | grep -v warning || exit 1; fi
disp=:$((70 + RANDOM % 20))
Xvfb "$disp" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
sleep 1
export DISPLAY=$disp
"$bin" --data-dir "$data" --after "$secs" --stats > /tmp/render-after-ad.txt 2>/dev/null & pid=$!
click() { xdotool mousemove --window "$win" "$1" "$2" mousedown 1; sleep 0.1; xdotool mouseup 1; }
sleep 11
win=$(xdotool search --name Flushline | head -1)
click 486 58 # the ad's close control: 90 % across, 6 % down
sleep 3
case "$what" in play) click 270 738 ;; shop) click 359 837 ;; esac # the menu's Play and Shop buttons
wait $pid
grep -E '^(screen|slow) game' /tmp/render-after-ad.txt
grep -q '^screen game / Main Menu' /tmp/render-after-ad.txt || echo "no menu line: the click came before the ad's close control showed; run again" >&2
