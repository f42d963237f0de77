#!/usr/bin/env python3
"""Frame cost of the program against the bare Raylib-cs floor, interleaved: every round runs each program once,
in an order that rotates from round to round, each on a virtual display of its own with LP_NUM_THREADS=4,
and prints its figures and the ratios of processor time per frame to the render-texture floor of the same
round. Build first: dotnet build Orvane.slnx -c Release.

Every program runs with a cache folder of this run's own (XDG_CACHE_HOME: the sprite cache, the start-up profiles
and Mesa's shader cache), filled by one unmeasured start of each program before the first round, so the first
frames are those of a later start of the same build: on a shared machine the runs of other builds would
otherwise replace the one sprite cache of the user in between.

    bench/window/frames.py [--rounds 5] [--frames 300] [--only demo,table,...]

Programs: floor-texture and floor-direct (bench/Orvane.FrameFloor), login (the login form), demo (--demo),
table (a table just dealt, reached by bench/window/table.txt against a server of its own); demo-whole and
table-whole paint every frame whole (--benchmark-whole) instead of only where it changed. Each run also checks
that painting only what changed left the same pixels as painting everything, and stops on any difference."""
import argparse, os, random, re, shutil, socket, statistics, subprocess, sys, tempfile, time

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
DESKTOP = os.path.join(ROOT, 'src/Orvane.Desktop/bin/Release/net10.0/Orvane.Desktop.dll')
FLOOR = os.path.join(ROOT, 'bench/Orvane.FrameFloor/bin/Release/net10.0/Orvane.FrameFloor.dll')
SERVER = os.path.join(ROOT, 'src/Orvane.Server/bin/Release/net10.0/Orvane.Server.dll')

def free_port():
    with socket.socket() as s:
        s.bind(('127.0.0.1', 0))
        return s.getsockname()[1]

def run_on_display(cmd, cwd, timeout=240):
    # Displays are shared with whatever else runs Xvfb on this machine; a number freed and taken again at the
    # same moment can lose its socket, so a program that cannot open its display runs again on another.
    for attempt in range(6):
        text = run_on_display_once(cmd, cwd, timeout)
        if 'Failed to open display' not in text:
            return text
        time.sleep(0.5 * (attempt + 1))
    return text

def run_on_display_once(cmd, cwd, timeout):
    r, w = os.pipe()
    xvfb = subprocess.Popen(['Xvfb', '-displayfd', str(w), '-screen', '0', '1280x720x24', '-nolisten', 'tcp'],
                            pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(w)
    try:
        display = os.read(r, 64).decode().strip()
        os.close(r)
        env = dict(os.environ, DISPLAY=':' + display, LP_NUM_THREADS='4')
        out = subprocess.run(cmd, cwd=cwd, env=env, capture_output=True, text=True, timeout=timeout)
        return out.stdout + out.stderr
    finally:
        xvfb.terminate()
        xvfb.wait()

def table(frames, work, extra=()):
    port = free_port()
    server = subprocess.Popen(['dotnet', SERVER, '--gateway-port', str(port), '--game-port', '0', '--db',
                               os.path.join(work, 'bench.db'), '--turn-timeout', '200', '--bot-delay', '1'],
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        for _ in range(100):
            try:
                socket.create_connection(('127.0.0.1', port), 0.2).close()
                break
            except OSError:
                time.sleep(0.1)
        script = open(os.path.join(HERE, 'table.txt')).read().replace('PLAYER', 'bench%d' % random.randrange(10**9))
        script = script[:script.index('wait Game/Nothing')]
        path = os.path.join(work, 'table.txt')
        open(path, 'w').write(script)
        return run_on_display(['dotnet', DESKTOP, '--no-server', '--gateway', '127.0.0.1:%d' % port, '--mute',
                               '--script', path, '--benchmark-frames', str(frames), *extra], work)
    finally:
        server.terminate()
        server.wait()

PROGRAMS = {
    'floor-texture': lambda n, w: run_on_display(['dotnet', FLOOR, 'texture', str(n)], w),
    'floor-direct': lambda n, w: run_on_display(['dotnet', FLOOR, 'direct', str(n)], w),
    'login': lambda n, w: run_on_display(['dotnet', DESKTOP, '--no-server', '--mute', '--benchmark-frames', str(n)], w),
    'demo': lambda n, w: run_on_display(['dotnet', DESKTOP, '--demo', '--mute', '--benchmark-frames', str(n)], w),
    'table': table,
    'demo-whole': lambda n, w: run_on_display(['dotnet', DESKTOP, '--demo', '--mute', '--benchmark-frames', str(n), '--benchmark-whole'], w),
    'table-whole': lambda n, w: table(n, w, ('--benchmark-whole',)),
}

def parse(text):
    fig = {}
    m = re.search(r'(\d+) draw commands: (\d+) fps; frame time mean ([\d.]+) ms, median ([\d.]+) ms.*processor time ([\d.]+) ms per frame', text)
    if m:
        fig.update(commands=int(m[1]), fps=int(m[2]), mean=float(m[3]), median=float(m[4]), cpu=float(m[5]))
    m = re.search(r'first frame shown (\d+) ms after the start', text)
    if m:
        fig['first'] = int(m[1])
    m = re.search(r'resident memory (\d+) MB', text)
    if m:
        fig['rss'] = int(m[1])
    m = re.search(r'against a whole painting (\d+) pixels differ', text)
    if m:
        fig['differ'] = int(m[1])
    m = re.search(r'sprites painted in (\d+) ms', text)
    if m:
        fig['sprites'] = int(m[1])
    return fig

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--rounds', type=int, default=5)
    ap.add_argument('--frames', type=int, default=300)
    ap.add_argument('--only', default=','.join(PROGRAMS))
    a = ap.parse_args()
    names = a.only.split(',')
    cache = tempfile.mkdtemp(prefix='frames-cache-')
    os.environ['XDG_CACHE_HOME'] = cache
    for name in names:
        with tempfile.TemporaryDirectory() as work:
            PROGRAMS[name](30, work)
    results = {n: [] for n in names}
    ratios = {n: [] for n in names}
    for r in range(a.rounds):
        order = names[r % len(names):] + names[:r % len(names)]
        got = {}
        for name in order:
            with tempfile.TemporaryDirectory() as work:
                text = PROGRAMS[name](a.frames, work)
            fig = parse(text)
            if 'cpu' not in fig:
                sys.exit('%s gave no figures:\n%s' % (name, text[-2000:]))
            if fig.get('differ', 0):
                sys.exit('%s: painting only what changed left %d pixels unlike a whole painting:\n%s' % (name, fig['differ'], text[-2000:]))
            got[name] = fig
            results[name].append(fig)
        line = 'round %d (%s):' % (r + 1, ' '.join(order))
        for name in names:
            f = got[name]
            line += '\n  %-14s %4d fps, %6.2f ms/frame, cpu %5.1f ms/frame, first frame %s ms, rss %s MB' % (
                name, f['fps'], f['mean'], f['cpu'], f.get('first', '-'), f.get('rss', '-'))
            if 'floor-texture' in got and name != 'floor-texture':
                ratio = f['cpu'] / got['floor-texture']['cpu']
                ratios[name].append(ratio)
                line += ', cpu %.2fx the texture floor' % ratio
        print(line, flush=True)
    print('\nsummary over %d rounds (median, min-max):' % a.rounds)
    for name in names:
        rs = results[name]
        def span(key, fmt='%.1f'):
            vs = [x[key] for x in rs if key in x]
            return (fmt % statistics.median(vs)) + ' (' + (fmt % min(vs)) + '-' + (fmt % max(vs)) + ')' if vs else '-'
        line = '  %-14s fps %s, cpu ms/frame %s, first frame ms %s, rss MB %s' % (
            name, span('fps', '%d'), span('cpu'), span('first', '%d'), span('rss', '%d'))
        if ratios[name]:
            line += ', cpu ratio to texture floor %s' % (
                '%.2f (%.2f-%.2f)' % (statistics.median(ratios[name]), min(ratios[name]), max(ratios[name])))
        print(line)
    shutil.rmtree(cache, ignore_errors=True)

if __name__ == '__main__':
    main()
