#!/usr/bin/env python3
"""Fault-injection run: the app against the sandbox through a mutating proxy, killed at random moments.

Everything listens on 127.0.0.1 only and the whole run is bounded in time. Each run starts the app
headless on one data folder (kept across runs), signs in when needed and stops a course, which writes one
progress report. Runs are killed (SIGKILL) at a random moment, and each run's answers are mutated in one
bad-answer mode. A last clean run lets the kept reports go out. The figures:

  runs, kills, modes       what was done
  reports kept / taken     "progress report kept" lines of the app against "progress report taken" of the sandbox
  lost reports             kept by the app and never taken by the sandbox (must be 0)
  resends already taken    a kill between the server taking a report and the app hearing so: sent again, counted once
  crashes                  runs that ended on their own with a failure or an unhandled exception (must be 0)
  sent elsewhere           requests that followed a redirect to another host (must be 0)

Usage: tools/faults/faults.py [--runs 32] [--seed 7] [--minutes 20]   (after `dotnet build Brelmont.sln`)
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
import socketserver
import subprocess
import sys
import tempfile
import threading
import time
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
APP = os.path.join(ROOT, "src/App/bin/Debug/net10.0/Brelmont.dll")
SANDBOX = os.path.join(ROOT, "src/Sandbox/bin/Debug/net10.0/Sandbox.dll")
DRIVE = os.path.join(ROOT, "tools/faults/report.drive")
RECOVER = os.path.join(ROOT, "tools/faults/recover.drive")
LOOPBACK = "127.0.0.1"

GOOD_JSON = '{"status":"success","message":"ok","videos":[]}'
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
    """Forwards to the sandbox and mutates a share of the answers in the current mode. Media is never mutated."""

    def __init__(self, upstream_port, trap_port, rng):
        self.mode = "pass"
        self.share = 0.5
        self.rng = rng
        self.mutated = 0
        proxy = self

        class Handler(BaseHTTPRequestHandler):
            protocol_version = "HTTP/1.1"

            def log_message(self, *args):
                pass

            def _forward(self):
                length = int(self.headers.get("Content-Length") or 0)
                body = self.rfile.read(length) if length else b""
                headers = {k: v for k, v in self.headers.items() if k.lower() not in ("host", "connection", "content-length")}
                upstream = http.client.HTTPConnection(LOOPBACK, upstream_port, timeout=60)
                upstream.request(self.command, self.path, body=body if self.command == "POST" else None, headers=headers)
                answer = upstream.getresponse()
                code, data = answer.status, answer.read()
                kept = {k: v for k, v in answer.getheaders()
                        if k.lower() not in ("content-length", "transfer-encoding", "connection", "date", "server")}
                upstream.close()
                mode = proxy.mode
                # The sign-in is spared more often, so that most runs get as far as a report.
                share = proxy.share / 2 if self.path.endswith("/kvrx-login") else proxy.share
                if mode != "pass" and not self.path.startswith("/media") and proxy.rng.random() < share:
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
                self.send_response(code)
                for k, v in kept.items():
                    self.send_header(k, v)
                self.send_header("Content-Length", str(len(data)))
                self.send_header("Connection", "close")
                self.end_headers()
                self.wfile.write(data)
                self.close_connection = True

            def _safe(self):
                try:
                    self._forward()
                except (ConnectionError, socket.timeout, http.client.HTTPException):
                    self.close_connection = True

            do_GET = do_POST = _safe

        self.server = ThreadingHTTPServer((LOOPBACK, 0), Handler)
        self.port = self.server.server_address[1]
        threading.Thread(target=self.server.serve_forever, daemon=True).start()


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


def run_app(server, data, drive, log_path, kill_after, limit):
    """One app run; returns ("killed" | "ended" | "timeout", exit code, seconds)."""
    started = time.time()
    with open(log_path, "ab") as log:
        app = subprocess.Popen(["dotnet", APP, "--headless", "--production-server", server, "--data", data, "--drive", drive],
                               stdout=log, stderr=subprocess.STDOUT, cwd=data)
        deadline = time.time() + (kill_after if kill_after is not None else limit)
        while time.time() < deadline:
            if app.poll() is not None:
                return "ended", app.returncode, time.time() - started
            time.sleep(0.05)
        app.send_signal(signal.SIGKILL)
        app.wait()
        return ("killed" if kill_after is not None else "timeout"), app.returncode, time.time() - started


def keys(path, marker):
    pattern = re.compile(re.escape(marker) + r" (course .*)$")
    found = []
    if os.path.exists(path):
        with open(path, encoding="utf-8", errors="replace") as f:
            for line in f:
                m = pattern.search(line.rstrip("\n"))
                if m:
                    found.append(m.group(1))
    return found


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=2 * (len(MODES) - 1), help="half of them in a bad-answer mode")
    parser.add_argument("--seed", type=int, default=7)
    parser.add_argument("--minutes", type=float, default=20, help="hard bound for the whole run")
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
        sandbox = subprocess.Popen(["dotnet", SANDBOX, "--port", str(sandbox_port), "--media", os.path.join(ROOT, "artifacts/media")],
                                   stdout=slog, stderr=subprocess.STDOUT)
    try:
        if not wait_port(sandbox_port, 30):
            sys.exit("the sandbox did not start; see " + sandbox_log)
        trap = Trap()
        proxy = Proxy(sandbox_port, trap.port, rng)
        server = f"http://{LOOPBACK}:{proxy.port}"
        modes = [m for m in MODES if m != "pass"]
        app_log = os.path.join(work, "app.log")
        kills = crashes = runs = 0
        used = set()
        for i in range(args.runs):
            if time.time() > stop_at:
                break
            # Every other run passes the answers unchanged, so that reports are made and then cut off.
            proxy.mode = modes[(i // 2) % len(modes)] if i % 2 else "pass"
            used.add(proxy.mode)
            # Most runs are cut short somewhere in the viewing; some live to their end.
            kill_after = rng.uniform(0.5, 3.5)
            outcome, code, seconds = run_app(server, data, DRIVE, app_log, kill_after, 60)
            runs += 1
            kills += outcome == "killed"
            # Exit 1 is a drive step that could not run (a popup in the way); anything else is a crash.
            crashes += outcome == "ended" and code not in (0, 1)
            print(f"run {runs:2}: mode {proxy.mode:13} {outcome} after {seconds:4.1f} s" + ("" if outcome == "killed" else f" (exit {code})"),
                  flush=True)
        # Clean runs until every kept report is out (or the time is up).
        proxy.mode = "pass"
        for _ in range(3):
            if time.time() > stop_at:
                break
            outcome, code, _ = run_app(server, data, RECOVER, app_log, None, 90)
            crashes += outcome == "ended" and code not in (0, 1)
            if not set(keys(app_log, "progress report kept:")) - set(keys(sandbox_log, "progress report taken:")):
                break
        with open(app_log, encoding="utf-8", errors="replace") as f:
            crashes += sum(1 for line in f if "Unhandled exception" in line)
        kept = keys(app_log, "progress report kept:")
        taken = keys(sandbox_log, "progress report taken:")
        lost = sorted(set(kept) - set(taken))
        again = len(keys(sandbox_log, "progress report taken again:"))
        print(json.dumps({
            "runs": runs, "kills": kills, "modes": len(used - {"pass"}), "answers mutated": proxy.mutated,
            "reports kept": len(set(kept)), "reports taken": len(set(taken)), "lost reports": len(lost),
            "resends of a report already taken": again, "crashes": crashes, "sent elsewhere": trap.hits,
        }, indent=2))
        for k in lost:
            print("lost: " + k)
        return 0 if not lost and crashes == 0 and trap.hits == 0 else 1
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
