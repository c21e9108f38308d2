#!/usr/bin/env python3
"""Time to the first frame under Wine: the bare program against one or more Windows builds of the
game, in alternating runs, one Wine prefix, Wine's server kept running between the starts.

Each start is timed from its spawn to the swap of its first frame, as the frame log says it
(the game's BUBBLES_FRAME_LOG, the bare program's --frame-log); Wine's performance counter, which
both logs read, is the monotonic raw clock in 100 ns steps, so the spawn is read on that clock.
The close after the first frame (about 2 s under Xvfb, Wine's own wait) is not in the figure.

  bench/wine-first-frame.py PAIRS BARE_WIN_DIR GAME_WIN_DIR [GAME_WIN_DIR ...]
Run it under a display: xvfb-run -a -s "-screen 0 1280x1024x24" bench/wine-first-frame.py ...
The bare program is published as the game is (one file, trimmed, compiled ahead, compressed):
  dotnet publish bench/Bubbles.Bare -c Release -r win-x64 --self-contained \
      -p:PublishSingleFile=true -p:PublishTrimmed=true \
      -p:PublishReadyToRun=true -p:EnableCompressionInSingleFile=true -o BARE_WIN_DIR
"""
import os, random, shutil, statistics, subprocess, sys, tempfile, time

pairs = int(sys.argv[1]); bare = sys.argv[2]; games = sys.argv[3:]
work = tempfile.mkdtemp()
env = dict(os.environ, WINEPREFIX=work + "/prefix", WINEDEBUG="-all", WINEDLLOVERRIDES="mscoree,mshtml=")
quiet = dict(stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env)


def windows(path):
    return "Z:" + path.replace("/", "\\")


def start(kind, folder, tries=3):
    """One start: milliseconds from its spawn to its first frame's start and to its swap."""
    log = f"{work}/frames.txt"
    if os.path.exists(log): os.remove(log)
    e = dict(env)
    if kind == "bare":
        cmd = ["wine", folder + "/Bubbles.Bare.exe", "--frames", "1", "--warmup", "0", "--frame-log", windows(log)]
    else:
        e["BUBBLES_FRAME_LOG"] = windows(log)
        cmd = ["wine", folder + "/Bubbles.exe", "--frames", "1", "--data-dir", windows(f"{work}/data-{random.randrange(1 << 30)}")]
    spawned = time.clock_gettime_ns(time.CLOCK_MONOTONIC_RAW)
    # Wine's server inherits what the first start is given: no pipe, or the wait would never end.
    code = subprocess.run(cmd, stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=e).returncode
    if not os.path.exists(log):
        # Under load a start now and then draws no frame; said, and started again.
        if tries == 1: sys.exit(f"{folder}: no frame drawn in three starts (exit {code})")
        print(f"{folder}: a start drew no frame (exit {code}); started again", flush=True)
        return start(kind, folder, tries - 1)
    with open(log) as f:
        began, shown = (int(x) for x in f.readline().split()[:2])
    return (began - spawned) / 1e6, (shown - spawned) / 1e6


try:
    t0 = time.monotonic()
    subprocess.run(["wineboot", "-i"], **quiet)
    subprocess.run(["wineserver", "-w"], **quiet)
    print(f"wine prefix made in {(time.monotonic() - t0) * 1000:.0f} ms")
    subprocess.Popen(["wineserver", "-p"], **quiet).wait()
    runs = [("bare", bare)] + [("game", g) for g in games]
    for kind, folder in runs: start(kind, folder)   # the file cache warmed
    began = {f: [] for _, f in runs}; shown = {f: [] for _, f in runs}
    for _ in range(pairs):
        for kind, folder in runs:
            b, s = start(kind, folder)
            began[folder].append(b); shown[folder].append(s)
    print(f"pairs: {pairs}")
    mb, ms = statistics.median(began[bare]), statistics.median(shown[bare])
    print(f"bare {bare}: first frame begun {mb:.1f} ms, shown {ms:.1f} ms after the spawn (medians)")
    for g in games:
        gb, gs = statistics.median(began[g]), statistics.median(shown[g])
        print(f"game {g}: first frame begun {gb:.1f} ms ({gb - mb:+.1f}), shown {gs:.1f} ms ({gs - ms:+.1f}, {gs / ms:.2f}x)")
finally:
    subprocess.run(["wineserver", "-k"], **quiet)
    shutil.rmtree(work, ignore_errors=True)
