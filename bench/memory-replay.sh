#!/bin/bash
# The game's memory over a long replay in the window, under Xvfb:
#   bench/memory-replay.sh OUT EXE RECORDING
# EXE is the game (the native build, or "dotnet Bubbles.dll"); a recording replays only on a
# build of the same source (see docs/benchmarks.md). Writes OUT/rss (seconds, VmRSS in KiB,
# every 2 s) and OUT/smaps (every 30 s: [heap], anonymous and file mappings, in KiB), and
# prints VmRSS at 60 s, 600 s, 1200 s and at the end, in MiB.
set -u
out=$1; exe=$2; rec=$3
mkdir -p "$out"; rm -rf "$out/data"
xvfb-run -a -s "-screen 0 1280x1024x24" $exe --data-dir "$out/data" --replay "$rec" > "$out/stdout" 2> "$out/stderr" &
pid=""
for _ in $(seq 1 80); do
  pid=$(pgrep -f -- "^$exe --data-dir $out/data --replay" | head -1)
  [ -n "$pid" ] && break; sleep 0.25
done
[ -n "$pid" ] || { echo "the game did not start: $(cat "$out/stderr")"; exit 1; }
: > "$out/rss"; : > "$out/smaps"
while kill -0 "$pid" 2>/dev/null; do
  t=$(ps -o etimes= -p "$pid" | tr -d ' ')
  [ -n "$t" ] || break
  echo "$t $(awk '/VmRSS/{print $2}' /proc/$pid/status 2>/dev/null)" >> "$out/rss"
  if [ $((t % 30)) -lt 2 ]; then
    awk -v t="$t" '/^[0-9a-f]+-[0-9a-f]+ / { name = (NF >= 6) ? $6 : "[anon]"; if (name ~ /^\//) name = "file" }
      /^Rss:/ { rss[name] += $2 }
      END { printf "%d heap=%d anon=%d file=%d\n", t, rss["[heap]"], rss["[anon]"], rss["file"] }' /proc/$pid/smaps >> "$out/smaps" 2>/dev/null
  fi
  sleep 2
done
wait
awk 'BEGIN { n = split("60 600 1200", w, " ") } $2 != "" { t[NR] = $1; v[NR] = $2; last = NR }
  END { for (i = 1; i <= n; i++) { b = 0; for (j = 1; j <= last; j++) if (t[j] <= w[i]) b = j; if (b) printf "%s s: %.1f MiB  ", w[i], v[b] / 1024 }
        printf "end (%d s): %.1f MiB\n", t[last], v[last] / 1024 }' "$out/rss"
