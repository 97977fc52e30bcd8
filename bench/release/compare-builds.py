#!/usr/bin/env python3
"""Side by side, in one run, on the same pinned cores: the JIT build against the build compiled
ahead of time (or any builds given as NAME=EXECUTABLE). For each build:
  start-up      process start to the first drawn frame and to the drawn title (median of --runs),
                read from the time stamps of the log lines "first frame drawn" and "title drawn"
  first swings  one level played by the autoplay in the window with a frame log: the longest tick
                and the ticks over 16.7 ms in the run's first 10 seconds (its first pickaxe swings),
                and the tick p50 / p99 over the whole level
  long run      --levels headless levels: exit code, warnings and errors in the log, managed memory
                after a full collection at each level's census (first, last, largest)
Usage: bench/release/compare-builds.py [--runs N] [--levels N] [--cores 0-5] NAME=EXE ...
Needs Xvfb (a display is started for the window runs)."""
import argparse, datetime, os, re, statistics, subprocess, sys, tempfile, time

ap = argparse.ArgumentParser()
ap.add_argument('builds', nargs='+', help='NAME=EXECUTABLE')
ap.add_argument('--runs', type=int, default=7)
ap.add_argument('--levels', type=int, default=100)
ap.add_argument('--only-startup', action='store_true')
ap.add_argument('--cores', default='0-5')
a = ap.parse_args()
builds = [b.split('=', 1) for b in a.builds]
work = tempfile.mkdtemp(prefix='forgerun-compare-')
display = ':%d' % (90 + os.getpid() % 800)
xvfb = subprocess.Popen(['Xvfb', display, '-screen', '0', '1280x1024x24', '-nolisten', 'tcp'], stderr=subprocess.DEVNULL)
time.sleep(1.0)
env = dict(os.environ, DISPLAY=display)
pin = ['taskset', '-c', a.cores]

def stamp(line):
    """Seconds since the epoch of a log line's HH:MM:SS.fff, on the day it was written (local time)."""
    m = re.match(r'(\d\d):(\d\d):(\d\d)\.(\d\d\d) ', line)
    if not m: return None
    today = datetime.datetime.now()
    t = today.replace(hour=int(m[1]), minute=int(m[2]), second=int(m[3]), microsecond=int(m[4]) * 1000)
    return t.timestamp()

def startup(name, exe, run):
    data = os.path.join(work, f'start-{name}-{run}')
    t0 = time.time()
    subprocess.run(pin + [exe, '--data-dir', data, '--screenshot', os.path.join(data, 'shot.png'), '--frames', '20'],
                   env=env, cwd=work, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120, check=True)
    first = title = None
    for line in open(os.path.join(data, 'forgerun.log')):
        if line.rstrip().endswith('first frame drawn') and first is None: first = stamp(line) - t0
        if line.rstrip().endswith('title drawn') and title is None: title = stamp(line) - t0
    return first, title

def window_level(exe, name):
    data = os.path.join(work, f'window-{name}')
    frames = os.path.join(work, f'frames-{name}.txt')
    subprocess.run(pin + [exe, '--autoplay', '--levels', '1', '--data-dir', data, '--frame-log', frames],
                   env=env, cwd=work, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=900, check=True)
    rows = [l.split() for l in open(frames) if not l.startswith('#')]
    game = [r for r in rows if r[1] == 'Game']
    first = [float(r[5]) for r in game[:600]]
    ticks = sorted(float(r[5]) for r in rows[1:])
    p = lambda q: ticks[min(len(ticks) - 1, int(q * len(ticks)))]
    return max(first), sum(1 for t in first if t > 16.7), p(0.5), p(0.99)

def long_run(exe, name):
    data = os.path.join(work, f'long-{name}')
    t0 = time.time()
    r = subprocess.run(pin + [exe, '--headless', '--autoplay', '--levels', str(a.levels), '--data-dir', data],
                       cwd=work, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=7200)
    took = time.time() - t0
    log = open(os.path.join(data, 'forgerun.log')).read().splitlines()
    bad = [l for l in log if '[WARN]' in l or '[ERROR]' in l]
    managed = [int(m[1]) for l in log for m in [re.search(r'census after level \d+: managed (\d+) KB', l)] if m]
    return r.returncode, len(bad), managed, took, bad[:3]

try:
    print(f'# {len(builds)} builds, pinned to cores {a.cores}, {a.runs} start-ups each (alternating)')
    times = {n: [] for n, _ in builds}
    for run in range(a.runs):
        for n, exe in builds: times[n].append(startup(n, exe, run))
    for n, _ in builds:
        f = statistics.median(t[0] for t in times[n]); t = statistics.median(t[1] for t in times[n])
        print(f'{n:8} start-up: first frame {f:.3f} s, title {t:.3f} s (median of {a.runs}; '
              f'first frame {min(x[0] for x in times[n]):.3f}-{max(x[0] for x in times[n]):.3f}, '
              f'title {min(x[1] for x in times[n]):.3f}-{max(x[1] for x in times[n]):.3f})')
    if a.only_startup: sys.exit(0)
    for n, exe in builds:
        mx, over, p50, p99 = window_level(exe, n)
        print(f'{n:8} first swings (first 600 run frames): longest tick {mx:.2f} ms, {over} over 16.7 ms; level tick p50 {p50:.2f} / p99 {p99:.2f} ms')
    for n, exe in builds:
        code, bad, managed, took, sample = long_run(exe, n)
        mem = f'managed {managed[0]} KB after level 1, {managed[-1]} KB after level {len(managed)}, largest {max(managed)} KB' if managed else 'no census'
        print(f'{n:8} {a.levels} headless levels: exit {code}, {bad} warnings/errors, {mem}, {took:.0f} s')
        for l in sample: print('         ' + l)
finally:
    xvfb.terminate()
