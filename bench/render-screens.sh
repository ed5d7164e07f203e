#!/usr/bin/env bash
# Every screen of the game in the window under a virtual screen (software OpenGL, a 540 x 960 window), each run
# printing the --stats probe's line per screen: the loading screen and the menu, the settings panel, the shop, each
# level played by its hint and its victory panel, and the lose panel (the panels opened with --open).
# Usage: bash bench/render-screens.sh [LEVELS...]  (default: 1 to 12). Needs Xvfb and xdotool.
# PACING=simple compares the plain frame timer with the default pacing (--pacing); PRESENT=copy the window's
# framebuffer copy with the default quad (--present).
set -u
cd "$(dirname "$0")/.."
[ -n "${BIN:-}" ] || dotnet build -c Release desktop -v q -nologo >/dev/null || exit 1
bin=${BIN:-desktop/bin/Release/net10.0/Flushline}
pace=(); [ -n "${PACING:-}" ] && pace=(--pacing "$PACING")
[ -n "${PRESENT:-}" ] && pace+=(--present "$PRESENT")
levels=("$@"); [ ${#levels[@]} -eq 0 ] && levels=(1 2 3 4 5 6 7 8 9 10 11 12)
disp=:$((70 + RANDOM % 20))
Xvfb "$disp" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
sleep 1
export DISPLAY=$disp
fresh() { local d; d=$(mktemp -d /tmp/render-screens.XXXX); echo '{"answer":"agree","time":"2026-12-22T20:00:00Z"}' > "$d/consent.json"; echo "$d"; }
only() { grep -E '^(screen|slow) ' | grep -v "$1" ; }

echo "== menu (the app-open ad closed by a click on its close control at 10 s; 16 s in all)"
"$bin" "${pace[@]}" --data-dir "$(fresh)" --after 16 --stats > /tmp/render-menu.txt 2>/dev/null & pid=$!
sleep 10
win=$(xdotool search --name Flushline | head -1)
# The ad's close control at the top right: 90 % across, 6 % down the 540 x 960 window.
xdotool mousemove --window "$win" 486 58 mousedown 1; sleep 0.1; xdotool mouseup 1
wait $pid; grep -E '^(screen|slow) ' /tmp/render-menu.txt

echo "== settings (opened over the menu as the game starts; 12 s)"
"$bin" "${pace[@]}" --data-dir "$(fresh)" --open settings --after 12 --stats 2>/dev/null | grep -E '^(screen|slow) '

echo "== shop (opened over the menu as the game starts; 12 s)"
"$bin" "${pace[@]}" --data-dir "$(fresh)" --open shop --after 12 --stats 2>/dev/null | grep -E '^(screen|slow) '

for n in "${levels[@]}"; do
  echo "== level $n by its hint, then its victory panel"
  "$bin" "${pace[@]}" --data-dir "$(fresh)" --level "$n" --autoplay hint --stats 2>/dev/null | grep -E '^(screen|slow) game|^level'
done

echo "== lose (opened over the level of the record as the game starts; 12 s)"
"$bin" "${pace[@]}" --data-dir "$(fresh)" --open lose --after 12 --stats 2>/dev/null | grep -E '^(screen|slow) game'
