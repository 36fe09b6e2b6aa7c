#!/usr/bin/env python3
"""Fault-injection run: the app against the sandbox through a mutating proxy, killed while its kept requests are out.

Everything listens on 127.0.0.1 only and the whole run is bounded in time. Each run starts the app headless on
one data folder (kept across runs): it signs in when needed and then leaves a viewing part-way, watches a
course's stream to its end, or leaves a quiz attempt (which sends it). Runs are cut in one of these ways:
  after-taken   the proxy passes a progress report or quiz submission to the sandbox, holds the answer, and
                the app is killed (SIGKILL) while it waits: the sandbox has it, the app does not know
  before-taken  the proxy holds the request itself and drops it when the app is killed
  random        a kill at a random moment
  none          the run ends by itself
Answers are mutated in a bad-answer mode, and a stream's segments fail part-way (HTTP 500 from the third
on) or their connections drop mid-segment. Clean runs at the end let the kept requests go out.

The count is made at the server: the sandbox (in --test-mode) counts every keyed request by its key and by
what it is about. Made are the keys the app kept (its write-ahead lines) or the sandbox saw; arrived are
the keys the sandbox took. The figures:
  lost            made and never taken (must be 0)
  duplicated      a key taken more than once, or one viewing taken under more than one key (must be 0)
  broken streams reported complete  a viewing from a run whose stream broke, reported as played to its end (must be 0)
  crashes         runs that ended with a failure or an unhandled exception (must be 0)
  sent elsewhere  requests that followed a redirect to another host (must be 0)

Usage: tools/faults/faults.py [--runs 64] [--seed 7] [--minutes 25]   (after `dotnet build Brelmont.sln`)
"""
import argparse
import http.client
import json
import os
import random
import re
import shutil
import signal
import socket
import subprocess
import sys
import tempfile
import threading
import time
import urllib.request
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.path.join(ROOT, "src/App/bin/Debug/net10.0/Brelmont.dll")
SANDBOX = os.path.join(ROOT, "src/Sandbox/bin/Debug/net10.0/Sandbox.dll")
DRIVES = {name: os.path.join(ROOT, "tools/faults", name + ".drive") for name in ("view", "watch", "quiz", "recover")}
LOOPBACK = "127.0.0.1"
VIEWED = "/v2/viewed_video"
QUIZ = "/sarvwebservice/video_quizcomplete.php"
KEPT_PATHS = (VIEWED, QUIZ)
SEGMENT = re.compile(r"seg_(\d+)\.ts$")

# Each mode turns an answer into a bad one; "pass" leaves it alone.
MODES = {
    "pass": None,
    "truncated": lambda code, body, hdr: (code, body[: len(body) // 2], hdr),
    "html-200": lambda code, body, hdr: (200, b"<!DOCTYPE html><html><body><h1>Bad gateway</h1></body></html>", {"Content-Type": "text/html"}),
    "empty": lambda code, body, hdr: (200, b"", hdr),
    "invalid-utf8": lambda code, body, hdr: (code, body[:-2] + b"\xc3\x28\xff" + body[-2:], hdr),
    "deep-nesting": lambda code, body, hdr: (200, b"[" * 10000 + b"]" * 10000, hdr),
    "wrong-types": lambda code, body, hdr: (200, b'{"status":1,"message":["x"],"videos":7,"categories":"none","token":{}}', hdr),
    "nulls": lambda code, body, hdr: (200, b'{"status":null,"message":null,"videos":null,"token":null}', hdr),
    "status-fail": lambda code, body, hdr: (200, b'{"status":"fail","message":"Try again later."}', hdr),
    "401": lambda code, body, hdr: (401, b"<html>Unauthorized</html>", {"Content-Type": "text/html"}),
    "403": lambda code, body, hdr: (403, b'{"status":"fail"}', hdr),
    "500": lambda code, body, hdr: (500, b"<html>Internal Server Error</html>", {"Content-Type": "text/html"}),
    "503": lambda code, body, hdr: (503, b"", hdr),
    "closed": "closed",
    "slow": "slow",
    "redirect-307": "redirect",
    "oversized": lambda code, body, hdr: (200, b'{"status":"success","pad":"' + b"x" * (9 * 1024 * 1024) + b'"}', hdr),
}
STREAM_MODES = ("segments-500", "segments-drop")

# One cycle of runs: (drive, answers mutated?, stream broken?, how the run is cut).
# A cut marked "first" holds only a key the proxy has not seen (the first send); without it, a resend may be held.
PLAN = [
    ("view", False, False, "after-taken first"),
    ("quiz", True, False, "after-taken"),
    ("watch", False, True, "none"),
    ("view", True, False, "before-taken"),
    ("quiz", False, False, "before-taken first"),
    ("watch", False, True, "after-taken first"),
    ("watch", False, False, "none"),
    ("view", True, False, "random"),
    ("quiz", False, False, "after-taken first"),
    ("view", False, False, "after-taken"),
]


class Trap:
    """A listener on another loopback port: any request reaching it followed a redirect it must not have."""

    def __init__(self):
        self.hits = 0
        trap = self

        class Handler(BaseHTTPRequestHandler):
            def log_message(self, *args):
                pass

            def _hit(self):
                trap.hits += 1
                self.send_response(200)
                self.send_header("Content-Length", "0")
                self.end_headers()

            do_GET = do_POST = _hit

        self.server = ThreadingHTTPServer((LOOPBACK, 0), Handler)
        self.port = self.server.server_address[1]
        threading.Thread(target=self.server.serve_forever, daemon=True).start()


class Proxy:
    """Forwards to the sandbox; mutates a share of the answers, breaks stream segments, holds one kept request."""

    def __init__(self, upstream_port, trap_port, rng):
        self.mode = "pass"
        self.stream_mode = None
        self.hold = None
        self.share = 0.5
        self.rng = rng
        self.mutated = 0
        self.segments_broken = 0
        self.first_only = False
        self.seen_keys = set()
        self.broken_segments = set()
        self.held = threading.Event()
        self.release = threading.Event()
        self.lock = threading.Lock()
        proxy = self

        class Handler(BaseHTTPRequestHandler):
            protocol_version = "HTTP/1.1"

            def log_message(self, *args):
                pass

            def _answer(self, code, data, kept):
                self.send_response(code)
                for k, v in kept.items():
                    self.send_header(k, v)
                self.send_header("Content-Length", str(len(data)))
                self.send_header("Connection", "close")
                self.end_headers()
                self.wfile.write(data)
                self.close_connection = True

            def _hold_here(self, when):
                key = self.headers.get("Idempotency-Key") or ""
                with proxy.lock:
                    mine = proxy.hold == when and not proxy.held.is_set() and not (proxy.first_only and key in proxy.seen_keys)
                    if when == "after-taken":
                        proxy.seen_keys.add(key)
                    if mine:
                        proxy.held.set()
                if mine:
                    proxy.release.wait(20)
                return mine

            def _forward(self):
                length = int(self.headers.get("Content-Length") or 0)
                body = self.rfile.read(length) if length else b""
                path = self.path.split("?")[0]
                kept_request = self.command == "POST" and path.endswith(KEPT_PATHS)
                if kept_request and self._hold_here("before-taken"):
                    # The app is gone: the request never reaches the server.
                    self.close_connection = True
                    return
                segment = SEGMENT.search(path) if path.startswith("/media") else None
                if segment and proxy.stream_mode and int(segment.group(1)) >= 2:
                    proxy.segments_broken += 1
                    if proxy.stream_mode == "segments-500":
                        self._answer(500, b"", {})
                        return
                    if path in proxy.broken_segments:
                        # The connection stays down: a retry of a dropped segment gets nothing.
                        self.close_connection = True
                        return
                    proxy.broken_segments.add(path)
                headers = {k: v for k, v in self.headers.items() if k.lower() not in ("host", "connection", "content-length")}
                # The sandbox builds media addresses from the host asked for: the stream comes through here too.
                headers["Host"] = f"{LOOPBACK}:{proxy.port}"
                upstream = http.client.HTTPConnection(LOOPBACK, upstream_port, timeout=60)
                upstream.request(self.command, self.path, body=body if self.command == "POST" else None, headers=headers)
                answer = upstream.getresponse()
                code, data = answer.status, answer.read()
                kept = {k: v for k, v in answer.getheaders()
                        if k.lower() not in ("content-length", "transfer-encoding", "connection", "date", "server")}
                upstream.close()
                if segment and proxy.stream_mode == "segments-drop" and int(segment.group(1)) >= 2:
                    # A third of the segment, then the connection drops.
                    self.wfile.write(b"HTTP/1.1 200 OK\r\nContent-Type: video/mp2t\r\nContent-Length: %d\r\n\r\n" % len(data)
                                     + data[: len(data) // 3])
                    self.close_connection = True
                    return
                if kept_request and self._hold_here("after-taken"):
                    self.close_connection = True
                    return
                if kept_request:
                    with proxy.lock:
                        proxy.seen_keys.add(self.headers.get("Idempotency-Key") or "")
                mode = proxy.mode
                # The sign-in is spared more often, so that most runs get as far as a viewing.
                share = proxy.share / 2 if path.endswith("/kvrx-login") else proxy.share
                if mode != "pass" and not path.startswith("/media") and proxy.rng.random() < share:
                    proxy.mutated += 1
                    change = MODES[mode]
                    if change == "closed":
                        # Half an answer, then the connection drops.
                        self.wfile.write(b"HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n" + data[:50])
                        self.close_connection = True
                        return
                    if change == "slow":
                        time.sleep(3)
                    elif change == "redirect":
                        code, data, kept = 307, b"", {"Location": f"http://{LOOPBACK}:{trap_port}{self.path}"}
                    else:
                        code, data, kept = change(code, data, kept)
                self._answer(code, data, kept)

            def _safe(self):
                try:
                    self._forward()
                except (ConnectionError, socket.timeout, http.client.HTTPException):
                    self.close_connection = True

            do_GET = do_POST = _safe

        self.server = ThreadingHTTPServer((LOOPBACK, 0), Handler)
        self.server.daemon_threads = True
        self.port = self.server.server_address[1]
        threading.Thread(target=self.server.serve_forever, daemon=True).start()

    def arm(self, mode, stream_mode, cut):
        with self.lock:
            self.mode, self.stream_mode = mode, stream_mode
            self.hold = cut.split()[0] if cut.split()[0] in ("after-taken", "before-taken") else None
            self.first_only = cut.endswith(" first")
            self.broken_segments.clear()
            self.held.clear()
            self.release.clear()


def free_port():
    with socket.socket() as s:
        s.bind((LOOPBACK, 0))
        return s.getsockname()[1]


def wait_port(port, seconds):
    until = time.time() + seconds
    while time.time() < until:
        try:
            with socket.create_connection((LOOPBACK, port), timeout=0.5):
                return True
        except OSError:
            time.sleep(0.1)
    return False


def run_app(server, data, drive, log_path, cut, proxy, rng, limit):
    """One app run; returns (outcome, exit code, seconds, killed with a kept request out)."""
    started = time.time()
    with open(log_path, "ab") as log:
        app = subprocess.Popen(["dotnet", APP, "--headless", "--log-debug", "--production-server", server, "--data", data,
                                "--drive", drive], stdout=log, stderr=subprocess.STDOUT, cwd=data)
        deadline = started + limit
        kill_at = started + rng.uniform(1.5, 6) if cut == "random" else None
        try:
            while time.time() < deadline:
                if app.poll() is not None:
                    return "ended", app.returncode, time.time() - started, False
                if cut.split()[0] in ("after-taken", "before-taken") and proxy.held.is_set():
                    app.send_signal(signal.SIGKILL)
                    app.wait()
                    return "killed", app.returncode, time.time() - started, True
                if kill_at is not None and time.time() >= kill_at:
                    app.send_signal(signal.SIGKILL)
                    app.wait()
                    return "killed", app.returncode, time.time() - started, proxy.held.is_set()
                time.sleep(0.02)
            app.send_signal(signal.SIGKILL)
            app.wait()
            return "timeout", app.returncode, time.time() - started, False
        finally:
            proxy.release.set()


KEPT_LINE = re.compile(r"(progress report|quiz submission) kept: (.*), key ([0-9a-f]{32})$")


def made_in(path):
    """Keys the app kept, by its write-ahead lines: {key: (kind, what)}."""
    found = {}
    if os.path.exists(path):
        with open(path, encoding="utf-8", errors="replace") as f:
            for line in f:
                m = KEPT_LINE.search(line.rstrip("\n"))
                if m:
                    found[m.group(3)] = (m.group(1), m.group(2))
    return found


def server_counts(port):
    with urllib.request.urlopen(f"http://{LOOPBACK}:{port}/__sandbox/kept", timeout=10) as r:
        return json.load(r)


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=64)
    parser.add_argument("--seed", type=int, default=7)
    parser.add_argument("--minutes", type=float, default=25, help="hard bound for the whole run")
    parser.add_argument("--keep", action="store_true", help="keep the work folder")
    args = parser.parse_args()
    for path in (APP, SANDBOX):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: run `dotnet build Brelmont.sln` first")

    rng = random.Random(args.seed)
    stop_at = time.time() + args.minutes * 60
    work = tempfile.mkdtemp(prefix="brelmont-faults-")
    data = os.path.join(work, "data")
    os.makedirs(data)
    sandbox_port = free_port()
    sandbox_log = os.path.join(work, "sandbox.log")
    with open(sandbox_log, "wb") as slog:
        sandbox = subprocess.Popen(["dotnet", SANDBOX, "--port", str(sandbox_port), "--media", os.path.join(ROOT, "artifacts/media"),
                                    "--test-mode"], stdout=slog, stderr=subprocess.STDOUT)
    try:
        if not wait_port(sandbox_port, 30):
            sys.exit("the sandbox did not start; see " + sandbox_log)
        trap = Trap()
        proxy = Proxy(sandbox_port, trap.port, rng)
        server = f"http://{LOOPBACK}:{proxy.port}"
        answer_modes = [m for m in MODES if m != "pass"]
        kills = kills_in_flight = crashes = runs = 0
        used = set()
        made = {}
        broken_keys = set()
        logs = []
        for i in range(args.runs):
            if time.time() > stop_at:
                break
            drive, mutate, broken, cut = PLAN[i % len(PLAN)]
            mode = answer_modes[(i // 2) % len(answer_modes)] if mutate else "pass"
            stream_mode = STREAM_MODES[(i // len(PLAN)) % len(STREAM_MODES)] if broken else None
            used.update(m for m in (mode, stream_mode) if m and m != "pass")
            proxy.arm(mode, stream_mode, cut)
            log_path = os.path.join(work, f"app-{i:02}.log")
            logs.append(log_path)
            outcome, code, seconds, in_flight = run_app(server, data, DRIVES[drive], log_path, cut, proxy, rng, 25)
            runs += 1
            kills += outcome == "killed"
            kills_in_flight += outcome == "killed" and in_flight
            # Exit 1 is a drive step that could not run (a popup in the way); anything else is a crash.
            crashes += outcome == "ended" and code not in (0, 1)
            keys = made_in(log_path)
            made.update(keys)
            if broken:
                broken_keys.update(k for k, (kind, _) in keys.items() if kind == "progress report")
            print(f"run {runs:2}: {drive:5} {mode:13} {stream_mode or '':13} {cut:18} {outcome} after {seconds:4.1f} s"
                  + ("" if outcome == "killed" else f" (exit {code})") + (" [kept request out]" if in_flight else "")
                  + f", {len(keys)} kept", flush=True)
        # Clean runs until every kept request is taken (or the time is up).
        proxy.arm("pass", None, "none")
        for n in range(4):
            if time.time() > stop_at:
                break
            log_path = os.path.join(work, f"recover-{n}.log")
            logs.append(log_path)
            outcome, code, _, _ = run_app(server, data, DRIVES["recover"], log_path, "none", proxy, rng, 90)
            crashes += outcome == "ended" and code not in (0, 1)
            taken = {c["key"] for c in server_counts(sandbox_port) if c["taken"] > 0}
            if not set(made) - taken:
                break
        set_aside = 0
        for path in logs:
            with open(path, encoding="utf-8", errors="replace") as f:
                for line in f:
                    crashes += "Unhandled exception" in line
                    set_aside += "set aside" in line and "refused" in line

        counts = server_counts(sandbox_port)
        keyed = [c for c in counts if c["key"]]
        made_keys = set(made) | {c["key"] for c in keyed}
        taken = {c["key"]: c for c in keyed if c["taken"] > 0}
        lost = sorted(made_keys - set(taken))
        duplicated = sum(c["taken"] - 1 for c in taken.values())
        by_viewing = {}
        for c in taken.values():
            if c["path"].endswith(VIEWED) and ", started " in c["identity"] and not c["identity"].endswith("started "):
                by_viewing.setdefault(c["identity"].replace(", to its end", ""), []).append(c["key"])
        duplicated += sum(len(v) - 1 for v in by_viewing.values())
        unkeyed = sum(c["arrivals"] for c in counts if not c["key"])
        complete_broken = sorted(k for k in broken_keys if k in taken and taken[k]["identity"].endswith(", to its end"))
        viewings = {k for k in made_keys if made.get(k, ("progress report",))[0] == "progress report"
                    and not any(c["key"] == k and c["path"].endswith(QUIZ) for c in keyed)}
        quizzes = made_keys - viewings
        figures = {
            "runs": runs, "kills": kills, "kills with a kept request out": kills_in_flight,
            "modes": len(used), "answers mutated": proxy.mutated, "segments broken": proxy.segments_broken,
            "viewings made": len(viewings), "quiz attempts made": len(quizzes),
            "arrived": len(taken), "lost": len(lost), "duplicated": duplicated,
            "resends answered from the first take": sum(c["replayed"] for c in keyed),
            "viewings in broken-stream runs": len(broken_keys), "broken streams reported complete": len(complete_broken),
            "viewings played to their end": sum(1 for c in taken.values() if c["identity"].endswith(", to its end")),
            "set aside": set_aside, "unkeyed requests": unkeyed, "crashes": crashes, "sent elsewhere": trap.hits,
        }
        print(json.dumps(figures, indent=2))
        for k in lost:
            print("lost: " + k + " " + " ".join(made.get(k, ("", "seen by the server only"))))
        for k in complete_broken:
            print("broken stream reported complete: " + taken[k]["identity"])
        ok = not lost and duplicated == 0 and not complete_broken and crashes == 0 and trap.hits == 0 and unkeyed == 0
        return 0 if ok else 1
    finally:
        sandbox.send_signal(signal.SIGTERM)
        try:
            sandbox.wait(10)
        except subprocess.TimeoutExpired:
            sandbox.kill()
        if args.keep:
            print("work folder: " + work)
        else:
            shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
