#!/usr/bin/env python3
"""A local flood against the running app's own content server, and what the app makes of it.

The app runs headless at real speed, driven through `--script -`. Its sections are opened and
2 s of frames are played before, during and after a flood of IDLE idle connections plus a report
flood; the table shows how long each took, the app's open files and memory, what the flood got,
and whether a fresh request still got an answer. Loopback only; it stops by itself.

    python3 benchmarks/service/flood.py [--idle 20000] [--seconds 40] [--app src/App/bin/Debug/net10.0/Menuts.dll]
"""
import argparse, asyncio, multiprocessing, os, re, resource, shutil, subprocess, sys, tempfile, threading, time

ap = argparse.ArgumentParser()
ap.add_argument("--idle", type=int, default=20000)
ap.add_argument("--seconds", type=float, default=40)
ap.add_argument("--reporters", type=int, default=16)
ap.add_argument("--app", default=os.path.join(os.path.dirname(__file__), "../../src/App/bin/Debug/net10.0/Menuts.dll"))
args = ap.parse_args()

# Each process of the flood may hold only so many files: the idle connections are spread over
# worker processes of PER_WORKER each.
PER_WORKER = 8000
soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
if soft < PER_WORKER + 2000:
    resource.setrlimit(resource.RLIMIT_NOFILE, (min(PER_WORKER + 2000, hard), hard))

work = tempfile.mkdtemp(prefix="menuts-flood-")
data = os.path.join(work, "data")


class App:
    """The app with its script on a pipe; each command is answered with '#done N'."""

    def __init__(self):
        self.p = subprocess.Popen(["dotnet", args.app, "--headless", "--realtime", "--lang", "ES", "--data-dir", data,
                                   "--seed", "3", "--script", "-"], stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                  stderr=subprocess.STDOUT, text=True, bufsize=1)
        self.lines = []

    def send(self, command, timeout=60):
        start = time.monotonic()
        self.p.stdin.write(command + "\n")
        self.p.stdin.flush()
        while True:
            line = self.p.stdout.readline()
            if not line:
                raise RuntimeError("the app ended: " + "".join(self.lines[-20:]))
            self.lines.append(line)
            if line.startswith("#done"):
                return time.monotonic() - start
            if time.monotonic() - start > timeout:
                raise RuntimeError(f"'{command}' took over {timeout} s")

    def port(self):
        out = subprocess.run(["ss", "-ltnpH"], capture_output=True, text=True).stdout
        for line in out.splitlines():
            if f"pid={self.p.pid}," in line:
                m = re.search(r"127\.0\.0\.1:(\d+)", line)
                if m:
                    return int(m.group(1))
        raise RuntimeError("the app's content server is not listening")

    def files(self):
        return len(os.listdir(f"/proc/{self.p.pid}/fd"))

    def rss_mb(self):
        with open(f"/proc/{self.p.pid}/status") as f:
            return int(re.search(r"VmRSS:\s+(\d+)", f.read()).group(1)) / 1024


def walk(app):
    """Home, the menu at one age, each section and back; then 2 s of frames at real speed."""
    # Each step is a tap and a fixed stretch of frames at real speed, then a wait for the loads:
    # a step takes its frames' time when the app keeps up, longer when frames or loads lag.
    times = {}
    app.send("wait-idle 20")
    times["menu (tap, 2 s, loads)"] = app.send("tap btnLevel2") + app.send("wait 2") + app.send("wait-idle 10")
    for i in range(4):
        times[f"section {i} (tap, 1.5 s, loads)"] = app.send(f"tap containerMenuItems/{i}") + app.send("wait 1.5") + app.send("wait-idle 10")
        app.send("back")
        app.send("wait 1.5")
    times["120 frames (2 s)"] = app.send("frames 120")
    app.send("back")
    app.send("wait 1.5")
    return times


async def probe(port):
    """A report on a new connection, as the app sends one: the answer and how long it took."""
    start = time.monotonic()
    try:
        r, w = await asyncio.wait_for(asyncio.open_connection("127.0.0.1", port), 3)
        w.write(b"GET /s/1160674/app_android HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n")
        head = await asyncio.wait_for(r.readuntil(b"\r\n"), 3)
        w.close()
        return head.split()[1].decode(), time.monotonic() - start
    except asyncio.IncompleteReadError:
        return "closed unanswered", time.monotonic() - start
    except (OSError, asyncio.TimeoutError) as e:
        return type(e).__name__, time.monotonic() - start


def idle_worker(port, n, seconds, results):
    """Opens n connections that never send a byte and holds them for the given time."""
    opened, closed, failed = [], [0], [0]

    async def one(gate):
        async with gate:
            try:
                r, w = await asyncio.wait_for(asyncio.open_connection("127.0.0.1", port), 5)
            except (OSError, asyncio.TimeoutError):
                failed[0] += 1
                return
        opened.append(w)
        try:
            await r.read(1)  # returns when the server closes it
        except OSError:
            pass
        closed[0] += 1

    async def run():
        gate = asyncio.Semaphore(500)
        tasks = [asyncio.create_task(one(gate)) for _ in range(n)]
        await asyncio.sleep(seconds)
        for w in opened:
            w.close()
        for t in tasks:
            t.cancel()
        await asyncio.gather(*tasks, return_exceptions=True)

    asyncio.run(run())
    results.put((len(opened), closed[0], failed[0]))


class Flood:
    def __init__(self, port):
        self.port, self.stop = port, asyncio.Event()
        self.idle_opened, self.idle_closed, self.idle_failed = 0, 0, 0
        self.status, self.report_errors = {}, 0

    async def reporter(self, n):
        i = 0
        while not self.stop.is_set():
            try:
                r, w = await asyncio.wait_for(asyncio.open_connection("127.0.0.1", self.port), 3)
                while not self.stop.is_set():
                    i += 1
                    w.write(f"GET /s/{2000000 + n * 1000000 + i}/app_android HTTP/1.1\r\nHost: x\r\n\r\n".encode())
                    head = await asyncio.wait_for(r.readuntil(b"\r\n\r\n"), 5)
                    code = head.split()[1].decode()
                    self.status[code] = self.status.get(code, 0) + 1
                    m = re.search(rb"content-length:\s*(\d+)", head, re.I)
                    if m and int(m.group(1)):
                        await r.readexactly(int(m.group(1)))
                    elif re.search(rb"transfer-encoding:\s*chunked", head, re.I):
                        await asyncio.wait_for(r.readuntil(b"0\r\n\r\n"), 5)
                w.close()
            except (OSError, asyncio.TimeoutError, asyncio.IncompleteReadError):
                self.report_errors += 1
                await asyncio.sleep(0.01)

    async def run(self, seconds):
        reporters = [asyncio.create_task(self.reporter(n)) for n in range(args.reporters)]
        await asyncio.sleep(1)
        results = multiprocessing.Queue()
        workers = []
        left = args.idle
        while left > 0:
            n = min(PER_WORKER, left)
            left -= n
            workers.append(multiprocessing.Process(target=idle_worker, args=(self.port, n, seconds - 1, results)))
            workers[-1].start()
        await asyncio.sleep(seconds - 1)
        self.stop.set()
        await asyncio.gather(*reporters, return_exceptions=True)
        for _ in workers:
            opened, closed, failed = await asyncio.get_running_loop().run_in_executor(None, results.get)
            self.idle_opened += opened
            self.idle_closed += closed
            self.idle_failed += failed
        for w in workers:
            w.join()


def main():
    # A first run before the flood, so the sections have their content.
    first = subprocess.run(["dotnet", args.app, "--headless", "--lang", "ES", "--data-dir", data, "--seed", "3", "--script", "-"],
                           input="wait 1\nwait-idle 90\nwait 0.5\nwait-idle 90\nquit\n", capture_output=True, text=True, timeout=300)
    if first.returncode != 0:
        sys.exit("the first run failed: " + first.stdout[-2000:] + first.stderr[-2000:])

    app = App()
    app.send("wait 1")
    port = app.port()
    samples = []
    sampling = threading.Event()

    def sample():
        while not sampling.is_set():
            try:
                samples.append((app.files(), app.rss_mb()))
            except (OSError, AttributeError):
                pass
            time.sleep(0.25)

    files_before, rss_before = app.files(), app.rss_mb()
    before = walk(app)
    probes_before = [asyncio.run(probe(port)) for _ in range(3)]

    flood = Flood(port)
    loop = asyncio.new_event_loop()
    flood_thread = threading.Thread(target=lambda: loop.run_until_complete(flood.run(args.seconds)))
    probes_during = []

    def probes():
        time.sleep(2)
        while flood_thread.is_alive():
            probes_during.append(asyncio.run(probe(port)))
            time.sleep(2)

    sampler = threading.Thread(target=sample)
    prober = threading.Thread(target=probes)
    sampler.start()
    flood_thread.start()
    prober.start()
    # The app plays on (at real speed, so its clock never falls behind) while the flood builds up.
    app.send("wait 0.5")
    died = None
    try:
        build_up = app.send(f"wait {min(8, args.seconds / 4)}")
        during = walk(app)
        while flood_thread.is_alive():
            app.send("wait 1")
    except RuntimeError as e:
        died = str(e)
    flood_thread.join()
    prober.join()
    sampling.set()
    sampler.join()
    if died:
        peak_files = max(s[0] for s in samples) if samples else 0
        lines = [l for l in died.splitlines() if l.strip() and not l.lstrip().startswith("at ")]
        print(f"The app died during the flood (open files: {files_before} before, at most {peak_files} seen):")
        print("\n".join(lines[-6:]))
        total = sum(flood.status.values())
        print(f"Report flood: {total} answered ({', '.join(f'{v} × {k}' for k, v in sorted(flood.status.items()))}), "
              f"{flood.report_errors} connection errors; idle: {flood.idle_opened} connected, {flood.idle_failed} not.")
        sys.exit(1)
    app.send("wait 2")
    after = walk(app)
    files_after, rss_after = app.files(), app.rss_mb()
    app.p.stdin.write("quit\n")
    app.p.stdin.flush()
    code = app.p.wait(30)
    log = "".join(app.lines) + app.p.stdout.read()
    errors = [l for l in log.splitlines() if l.startswith("[error]")]

    print(f"| step | before (s) | during the flood (s) | after (s) |")
    print("|---|---:|---:|---:|")
    for k in before:
        print(f"| {k} | {before[k]:.3f} | {during[k]:.3f} | {after[k]:.3f} |")
    print()
    print(f"While the flood built up, {min(8, args.seconds / 4):.1f} s of frames took {build_up:.3f} s.")
    print(f"Idle connections: {args.idle} asked for, {flood.idle_opened} connected and held by the flooder, "
          f"{flood.idle_closed} of them closed by the server within the flood, {flood.idle_failed} not connected.")
    total = sum(flood.status.values())
    print(f"Report flood ({args.reporters} keep-alive clients, {args.seconds:.0f} s): {total} answered "
          f"({', '.join(f'{v} × {k}' for k, v in sorted(flood.status.items()))}), {flood.report_errors} connection errors.")
    peak_files = max(s[0] for s in samples) if samples else 0
    peak_rss = max(s[1] for s in samples) if samples else 0
    print(f"The app's open files: {files_before} before, at most {peak_files} during, {files_after} after; "
          f"memory {rss_before:.0f} MB before, at most {peak_rss:.0f} MB, {rss_after:.0f} MB after.")
    fmt = lambda ps: ", ".join(f"{c} in {t * 1000:.0f} ms" for c, t in ps)
    print(f"A report on a new connection: before {fmt(probes_before)}; during {fmt(probes_during)}.")
    print(f"The app exited with {code}; {len(errors)} error lines" + (": " + "; ".join(errors[:5]) if errors else "."))
    print(f"Load average {open('/proc/loadavg').read().split()[0:3]}, {os.cpu_count()} cores.")


if __name__ == "__main__":
    try:
        main()
    finally:
        shutil.rmtree(work, ignore_errors=True)
