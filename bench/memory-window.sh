#!/bin/bash
# The game's memory across F11 and resizes, in a virtual X server of its own:
#   bench/memory-window.sh OUT EXE
# The menu settles for 15 s; F11 and back, twice, 8 s apart; three rounds of 300 resizes by
# xdotool (sizes from 300x400 to 1199x999, 50 ms apart, a new set each round), each read 5 s and
# 20 s after; back to 540x960. Each line: total RSS and its [heap], anonymous and file parts, KiB.
set -u
out=$1; exe=$2
mkdir -p "$out"; rm -rf "$out/data"; : > "$out/figures"
n=$((RANDOM % 20000 + 300))
Xvfb :$n -screen 0 1280x1024x24 > /dev/null 2>&1 & xpid=$!
sleep 1
DISPLAY=:$n $exe --data-dir "$out/data" > "$out/stdout" 2> "$out/stderr" &
pid=""
for _ in $(seq 1 40); do pid=$(pgrep -f -- "^$exe --data-dir $out/data" | head -1); [ -n "$pid" ] && break; sleep 0.25; done
split() { awk -v t="$1" '/^[0-9a-f]+-[0-9a-f]+ / { name = (NF >= 6) ? $6 : "[anon]"; if (name ~ /^\//) name = "file" }
    /^Rss:/ { rss[name] += $2; tot += $2 }
    END { printf "%-14s rss=%6d heap=%6d anon=%6d file=%6d\n", t, tot, rss["[heap]"], rss["[anon]"], rss["file"] }' /proc/$pid/smaps | tee -a "$out/figures"; }
sleep 15
win=$(DISPLAY=:$n xdotool search --sync --pid "$pid" 2>/dev/null | head -1)
split settled
for k in 1 2; do
  DISPLAY=:$n xdotool key --window "$win" F11; sleep 8; split "f11-$k"
  DISPLAY=:$n xdotool key --window "$win" F11; sleep 8; split "f11-$k-back"
done
for round in 1 2 3; do
  for i in $(seq 0 299); do
    DISPLAY=:$n xdotool windowsize "$win" $((300 + (i * 37 + round * 11) % 900)) $((400 + (i * 53 + round * 7) % 600)); sleep 0.05
  done
  sleep 5; split "resize-r$round"; sleep 15; split "resize-r$round+20s"
done
DISPLAY=:$n xdotool windowsize "$win" 540 960; sleep 20; split back-540x960
kill "$pid"; sleep 1; kill "$xpid"
