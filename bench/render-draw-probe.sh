#!/usr/bin/env bash
# What each graphic and picture of a screen costs in the window (540 x 960 under a virtual screen, llvmpipe): the draw
# probe (FLUSHLINE_DRAW_PROBE) hands over and finishes every span the drawing passes report and prints, per span,
# vertices, pixels filled, main-thread and rasteriser CPU per frame and redraws a second; first line: the frames' totals.
# Usage: bash bench/render-draw-probe.sh [shop|ad|PANEL] [FROM-TO]   (default: shop, 11-14 s; ad: the app-open ad
# over the menu, 7-9 s; PANEL: any --open panel). Finishing every span adds about 0.3 ms of rasteriser time to each:
# compare spans with each other and take frame rates from --stats.
set -u
cd "$(dirname "$0")/.."
[ -n "${BIN:-}" ] || dotnet build -c Release desktop -v q -nologo >/dev/null || exit 1
bin=${BIN:-desktop/bin/Release/net10.0/Flushline}
what=${1:-shop}
d=$(mktemp -d /tmp/render-draw-probe.XXXX); echo '{"answer":"agree","time":"2026-12-22T20:00:00Z"}' > "$d/consent.json"
case "$what" in
  ad) range=${2:-7-9}; args=(--after 10) ;;
  *) range=${2:-11-14}; args=(--open "$what" --after 15) ;;
esac
FLUSHLINE_DRAW_PROBE=$range xvfb-run -a -s "-screen 0 1280x1400x24" "$bin" --data-dir "$d" "${args[@]}" 2>/dev/null | grep '^draw'
