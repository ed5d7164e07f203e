#!/usr/bin/env bash
# Two builds of the game measured alternately on every screen, for bench/render-summary.py:
#   bash bench/render-compare.sh BEFORE_BIN AFTER_BIN ROUNDS [LEVELS...] > OUT; python3 bench/render-summary.py OUT
# Each round runs bench/render-screens.sh on cores 0-5 (the frame-rate cores of a shared machine), before then after,
# with the load average in the round's header line.
set -u
before=$1; after=$2; rounds=$3; shift 3
cd "$(dirname "$0")/.."
for i in $(seq "$rounds"); do
  for which in before after; do
    if [ "$which" = before ]; then bin=$before; else bin=$after; fi
    echo "######## $which round $i $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg)"
    BIN=$bin taskset -c 0-5 bash bench/render-screens.sh "$@"
  done
done
