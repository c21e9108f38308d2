#!/usr/bin/env bash
# Start-up of the Windows build under Wine against the native Linux build, in one run:
# wall time from spawning the game to its exit after the first frame, and peak resident memory
# (/usr/bin/time -v), in alternating pairs, medians. Wine's server is started once before, so the
# figure is the game's start under a running Wine, as a second start on a player's machine; the
# making of the Wine prefix (Wine's very first start) is timed apart.
#   bench/wine-startup.sh LINUX_BUILD_DIR WINDOWS_BUILD_DIR [PAIRS]
# Run it under a display: xvfb-run -a -s "-screen 0 1280x1024x24" bench/wine-startup.sh ...
set -euo pipefail
linux=$(cd "$1" && pwd -P); windows=$(cd "$2" && pwd -P); pairs=${3:-9}
work=$(mktemp -d)
export WINEPREFIX=$work/prefix WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
trap 'wineserver -k 2>/dev/null || true; rm -rf "$work"' EXIT

t0=$(date +%s%N)
wineboot -i >/dev/null 2>&1
wineserver -w
echo "wine prefix made in $(( ($(date +%s%N) - t0) / 1000000 )) ms"
wineserver -p   # kept running between the starts below

one() {   # one start: prints "seconds kilobytes"
    local log=$work/time.txt
    /usr/bin/time -v -o "$log" "$@" --frames 1 --data-dir "$work/data-$RANDOM" >/dev/null 2>&1
    awk -F': ' '/Elapsed \(wall clock\)/ { n = split($2, p, ":"); s = p[n] + (n > 1 ? p[n-1] * 60 : 0) }
                /Maximum resident set size/ { k = $2 } END { printf "%.3f %d\n", s, k }' "$log"
}

export XDG_STATE_HOME=$work/state
one "$linux/Bubbles" >/dev/null; one wine "$windows/Bubbles.exe" >/dev/null   # warm the file cache
: > "$work/l"; : > "$work/w"
for i in $(seq "$pairs"); do
    one "$linux/Bubbles" >> "$work/l"
    one wine "$windows/Bubbles.exe" >> "$work/w"
done
median() { sort -n -k"$2" "$1" | awk -v c="$2" '{ v[NR] = $c } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ls=$(median "$work/l" 1); ws=$(median "$work/w" 1); lk=$(median "$work/l" 2); wk=$(median "$work/w" 2)
echo "pairs: $pairs"
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
echo "start to exit after the first frame: Linux native $ls s, Windows under Wine $ws s, ratio $(ratio "$ws" "$ls")"
echo "peak resident memory: Linux native $(ratio "$lk" 1024) MiB, Windows under Wine $(ratio "$wk" 1024) MiB, ratio $(ratio "$wk" "$lk")"
