#!/usr/bin/env bash
# Screenshots of every screen from two commits, side by side, with a table of what changed:
#   bash bench/screens-compare.sh [BEFORE [AFTER]] [--out DIR] [--jobs N] [--only REGEX] [--levels "1 2 ..."]
# BEFORE defaults to where HEAD left main (its merge base with main; HEAD~1 when HEAD is on main), AFTER to HEAD.
# Each commit is unpacked with `git archive` into a folder of its own under $SCREENS_BUILDS (default
# /tmp/screens-compare-builds, kept, so a commit is built once) and built in Release. Every screen is taken from a
# fresh data folder with consent answered, in a 540 x 960 window under Xvfb, with --fixed-frames (each frame 1/60 s
# of game time, background loads waited for) and --screenshot at a fixed --after: the same frames on every run. A
# commit older than --fixed-frames (and the "menu" and "shop-toilets" panels) gets them applied first.
# The same commit twice is built once and captured twice: every screen must come out identical.
# Output (default /tmp/screens-compare/BEFORE-AFTER): before/ and after/ screenshots, side-by-side/NAME.png
# (before | after | difference amplified: changed pixels red, yellow from 32 levels up, the rest dimmed), and
# summary.md / summary.tsv (changed pixels %, max channel difference, mean difference, box of the change).
# Runs on cores 6-14 (never the window-measurement cores 0-5). Needs Xvfb.
set -u
# The whole script is one function, read before it runs: editing the file during a run does not change that run.
main() {
cd "$(dirname "$0")/.."
repo=$(pwd)
before=""; after=""; out=""; jobs=4; only=""; levels="$(seq -s ' ' 1 36)"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --jobs) jobs=$2; shift 2 ;;
    --only) only=$2; shift 2 ;;
    --levels) levels=$2; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0"; exit 0 ;;
    -*) echo "screens-compare: unknown option $1" >&2; exit 2 ;;
    *) if [ -z "$before" ]; then before=$1; elif [ -z "$after" ]; then after=$1; else echo "screens-compare: too many commits: $1" >&2; exit 2; fi; shift ;;
  esac
done
[ -n "$after" ] || after=HEAD
if [ -z "$before" ]; then
  before=$(git merge-base main HEAD)
  [ "$before" = "$(git rev-parse HEAD)" ] && before=HEAD~1
fi
b=$(git rev-parse --verify -q "$before^{commit}") || { echo "screens-compare: no commit '$before'" >&2; exit 2; }
a=$(git rev-parse --verify -q "$after^{commit}") || { echo "screens-compare: no commit '$after'" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "screens-compare: Xvfb is not installed (apt-get install -y xvfb)" >&2; exit 1; }
builds=${SCREENS_BUILDS:-/tmp/screens-compare-builds}
[ -n "$out" ] || out=/tmp/screens-compare/${b:0:7}-${a:0:7}
pin="taskset -c 6-14"
mkdir -p "$builds" "$out"
echo "screens-compare: before ${b:0:7} ($(git log -1 --format=%s "$b" | cut -c1-60)), after ${a:0:7} ($(git log -1 --format=%s "$a" | cut -c1-60))"
echo "screens-compare: output in $out; load $(cut -d' ' -f1-3 /proc/loadavg)"

# The commit that brought the capture aids (--fixed-frames, the "menu" and "shop-toilets" panels), for older commits.
aids=$(git log --format=%H --reverse -S'"--fixed-frames"' -- desktop/Options.cs | head -1)

build() { # COMMIT -> prints the folder of its Release build
  local c=$1 dir=$builds/$1 patch=""
  if ! git show "$c:desktop/Options.cs" | grep -q -- '"--fixed-frames"'; then
    [ -n "$aids" ] || { echo "screens-compare: ${c:0:7} has no --fixed-frames and no commit here adds it" >&2; return 1; }
    patch=$aids; dir=$builds/$c+${aids:0:12}
  fi
  if [ ! -x "$dir/desktop/bin/Release/net10.0/Flushline" ]; then
    rm -rf "$dir"; mkdir -p "$dir"
    git archive "$c" | tar -x -C "$dir" || { echo "screens-compare: could not unpack $c" >&2; return 1; }
    if [ -n "$patch" ]; then
      # bench/screens-compare.aids.patch: the aids (--fixed-frames, the SDKs on the game clock with it, the two
      # panels) made on 37015e6, for that commit and older ones. Else the commit that added --fixed-frames, for the
      # commits just before it (the window loop changed in between; it lacks the SDK clock, which came after it).
      git diff "$aids^" "$aids" -- desktop content > "$dir/aids.patch"
      local used=""
      for p in "$repo/bench/screens-compare.aids.patch" "$dir/aids.patch"; do
        if (cd "$dir" && git apply --check "$p" 2>/dev/null); then (cd "$dir" && git apply "$p") && used=$p && break; fi
      done
      [ -n "$used" ] || { echo "screens-compare: neither ${aids:0:7} nor bench/screens-compare.aids.patch applies to ${c:0:7}" >&2; return 1; }
      echo "screens-compare: ${c:0:7} predates --fixed-frames: applied $( [ "$used" = "$dir/aids.patch" ] && echo "${aids:0:7}" || echo bench/screens-compare.aids.patch) to it" >&2
    fi
    echo "screens-compare: building ${c:0:7} (Release)" >&2
    (cd "$dir" && $pin dotnet build -c Release desktop -v q -nologo > build.log 2>&1) \
      || { echo "screens-compare: the build of ${c:0:7} failed; see $dir/build.log" >&2; return 1; }
  else
    echo "screens-compare: ${c:0:7} already built in $dir" >&2
  fi
  echo "$dir"
}
bdir=$(build "$b") || exit 1
adir=$(build "$a") || exit 1

# The screens: name, then the options that show it. Times are game seconds on the fixed frames: the app-open ad of
# a start covers the loading screen from about 0.8 s (an autoplay has none); the game scene opens at about 8.2 s and a
# level started by --level at about 8.2 s; --open panels open then, and are settled by 12 s.
list=$out/screens.txt
{
  echo "loading-start --after 0.5"
  echo "loading-bar --level 1 --autoplay hint --after 7.5"
  echo "app-open-ad --after 12"
  panels=$("$adir/desktop/bin/Release/net10.0/Flushline" --help | sed -n '/^panels for --open:/,$p' | awk 'NR > 1 { print $1 }')
  for p in $panels; do echo "panel-$p --open $p --after 12"; done
  for n in $levels; do
    nn=$(printf %02d "$n")
    echo "level-$nn-start --level $n --autoplay hint --after 8.3"
    echo "level-$nn-play --level $n --autoplay hint --after 11.5"
  done
} | { if [ -n "$only" ]; then grep -E "^($only) "; else cat; fi; } > "$list"
echo "screens-compare: $(wc -l < "$list") screens: $(cut -d' ' -f1 "$list" | tr '\n' ' ')"

disp=:$((100 + RANDOM % 400))
Xvfb "$disp" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
for _ in $(seq 50); do xdpyinfo -display "$disp" >/dev/null 2>&1 && break; [ -S "/tmp/.X11-unix/X${disp#:}" ] && break; sleep 0.1; done
sleep 0.5

shoot() { # BIN SIDE_DIR NAME OPTIONS...
  local bin=$1 dir=$2 name=$3; shift 3
  local data; data=$(mktemp -d /tmp/screens-compare-data.XXXXXX)
  echo '{"answer":"agree","time":"2026-12-22T20:00:00Z"}' > "$data/consent.json"
  local try
  for try in 1 2; do
    rm -f "$dir/$name.png"
    DISPLAY=$disp $pin "$bin" --data-dir "$data" --fixed-frames --screenshot "$dir/$name.png" "$@" > "$dir/$name.log" 2>&1
    [ -s "$dir/$name.png" ] && break
    rm -rf "$data"; data=$(mktemp -d /tmp/screens-compare-data.XXXXXX)
    echo '{"answer":"agree","time":"2026-12-22T20:00:00Z"}' > "$data/consent.json"
  done
  rm -rf "$data"
  [ -s "$dir/$name.png" ] || echo "screens-compare: no picture of $name from $bin (see $dir/$name.log)" >&2
}
export -f shoot; export disp pin

capture() { # BUILD_DIR SIDE
  local bin=$1/desktop/bin/Release/net10.0/Flushline dir=$out/$2
  rm -rf "$dir"; mkdir -p "$dir"
  local t0=$SECONDS
  # shellcheck disable=SC2016
  xargs -P "$jobs" -L 1 bash -c 'shoot "$@"' _ "$bin" "$dir" < "$list"
  echo "screens-compare: $2: $(ls "$dir"/*.png 2>/dev/null | wc -l) pictures in $((SECONDS - t0)) s"
}
capture "$bdir" before
capture "$adir" after

# The pictures side by side and the table, by the bench tool of the tree this script is in.
$pin dotnet build -c Release bench -v q -nologo > "$out/bench-build.log" 2>&1 || { echo "screens-compare: the bench build failed; see $out/bench-build.log" >&2; exit 1; }
$pin dotnet bench/bin/Release/net10.0/Flushline.Bench.dll screens-diff "$out/before" "$out/after" "$out"
}
main "$@"; exit $?
