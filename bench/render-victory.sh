#!/usr/bin/env bash
# The victory screen and the loading effect in the window, two builds alternately in one sitting (540 x 960 window
# under a virtual screen; the window on cores 0-5). Each round and build prints the --stats line of: the victory panel
# opened by --open victory (25 s), the victory panel after real wins of levels 1 and 11, and the loading effect of a
# fresh start with the app-open ad off (a copy of the build with its fill rate at 0, so the effect runs its 6 s).
# Usage: BEFORE=DIR AFTER=DIR bash bench/render-victory.sh [ROUNDS]  (DIR: a build's desktop/bin/Release/net10.0)
set -u
rounds=${1:-3}
fresh() { local d; d=$(mktemp -d /tmp/render-victory.XXXX); echo '{"answer":"agree","time":"2026-12-22T20:00:00Z"}' > "$d/consent.json"; echo "$d"; }
X() { taskset -c 0-5 xvfb-run -a -s "-screen 0 1280x1400x24" "$@" 2>/dev/null; }
noad() {
  local copy; copy=$(mktemp -d /tmp/render-victory-noad.XXXX)
  cp -r "$1"/. "$copy"
  python3 - "$copy/content/settings/services.json" <<'PY'
import re, sys
p = sys.argv[1]; s = open(p).read()
open(p, 'w').write(re.sub(r'("appOpen"[\s\S]*?"fillRate": )[0-9.]+', r'\g<1>0', s, count=1))
PY
  echo "$copy"
}
declare -A bin=([before]=$BEFORE [after]=$AFTER) quiet=()
for w in before after; do quiet[$w]=$(noad "${bin[$w]}"); done
for r in $(seq 1 "$rounds"); do
  for w in before after; do
    echo "## $w round $r load $(cut -d' ' -f1-3 /proc/loadavg)"
    X "${bin[$w]}/Flushline" --data-dir "$(fresh)" --open victory --after 25 --stats | grep "^screen game / Victory" | sed 's/^/open-victory /'
    for n in 1 11; do X "${bin[$w]}/Flushline" --data-dir "$(fresh)" --level $n --autoplay hint --stats | grep "^screen game / Victory" | sed "s/^/win-$n /"; done
    X "${quiet[$w]}/Flushline" --data-dir "$(fresh)" --after 7 --stats | grep "^screen loading / Vfx" | sed 's/^/loading-noad /'
  done
done
