#!/usr/bin/env python3
"""Large bodies held open on disk, a player beside them, and a kill -9 in the middle.

    python3 tools/load/held-bodies-on-disk.py BACKEND_DLL [--addresses 10] [--bodies 4] [--seconds 40]

Starts the backend (its defaults but for a fresh SQLite file and a temporary folder of its own),
then from each of --addresses loopback addresses (127.0.0.11 on) opens --bodies cloud-save bodies
declaring the largest body the backend takes (48 MiB + 64 KiB), sends all but their last byte at
once and then a byte every 8 s; a body refused is opened again 8 s later. Meanwhile a new player
from 127.0.0.99 logs in, saves 100 kB and reads it back every 5 s for --seconds. It prints the
temporary files' bytes (their largest), the player's replies, then kills the backend with -9,
counts the files left, starts it again and counts them once more.
"""
import argparse
import json
import os
import shutil
import re
import signal
import socket
import subprocess
import sys
import tempfile
import threading
import time
import urllib.parse

LIMIT = 3 * ((12 * 1024 * 1024 + 2) // 3 * 4) + 64 * 1024
PORT = 5391


def start(dll, folder):
    process = subprocess.Popen(
        ["dotnet", dll, "--urls", f"http://127.0.0.1:{PORT}", "--db", os.path.join(folder, "backend.db"), "--temp-folder", os.path.join(folder, "temp")],
        stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True,
        env={k: v for k, v in os.environ.items() if not k.startswith("VAULTRUNNER_BACKEND_")})
    lines = []
    for line in process.stdout:
        lines.append(line.rstrip())
        if "backend listening on" in line:
            break
    threading.Thread(target=lambda: [lines.append(l.rstrip()) for l in process.stdout], daemon=True).start()
    return process, lines


def post(source, path, fields):
    body = urllib.parse.urlencode(fields).encode()
    with socket.create_connection(("127.0.0.1", PORT), timeout=60, source_address=(source, 0)) as s:
        s.sendall(f"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {len(body)}\r\nConnection: close\r\n\r\n".encode() + body)
        reply = b""
        while chunk := s.recv(1 << 20):
            reply += chunk
    head, _, text = reply.partition(b"\r\n\r\n")
    return json.loads(text)


def held_body(source, stop, counts):
    """One body declaring the limit: all but its last 4 kB at once, then a byte every 8 s; opened again 8 s after a refusal."""
    head = b"cmd=V3_User_setData&game_id=1001&open_id=0123456789abcdef0123456789abcdef&stage_id=1&power=1&data="
    kept = 4096
    filler = b"A" * (LIMIT - len(head) - kept)
    while not stop.is_set():
        try:
            with socket.create_connection(("127.0.0.1", PORT), timeout=30, source_address=(source, 0)) as s:
                s.sendall(f"POST /req HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {LIMIT}\r\n\r\n".encode())
                s.sendall(head + filler)
                counts["sent at once"] += 1
                for _ in range(kept):
                    if stop.wait(8):
                        return
                    s.sendall(b"A")
        except OSError:
            counts["refused or closed"] += 1
            stop.wait(8)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("dll")
    parser.add_argument("--addresses", type=int, default=10)
    parser.add_argument("--bodies", type=int, default=4)
    parser.add_argument("--seconds", type=int, default=40)
    args = parser.parse_args()
    folder = tempfile.mkdtemp(prefix="held-bodies-")
    temp = os.path.join(folder, "temp")
    process, lines = start(args.dll, folder)
    stop = threading.Event()
    counts = {"sent at once": 0, "refused or closed": 0}
    most = [0]

    def watch():
        while not stop.is_set():
            try:
                size = sum(os.path.getsize(os.path.join(temp, f)) for f in os.listdir(temp) if f.startswith("vaultrunner-body-"))
            except OSError:
                size = 0
            most[0] = max(most[0], size)
            time.sleep(0.2)

    threading.Thread(target=watch, daemon=True).start()
    for a in range(args.addresses):
        for _ in range(args.bodies):
            threading.Thread(target=held_body, args=(f"127.0.0.{11 + a}", stop, counts), daemon=True).start()
    time.sleep(5)
    player = "127.0.0.99"
    login = post(player, "/request", {"cmd": "V2_A233_Login_loginGame", "game_id": "1001", "open_id": "newcomer", "platform": "2"})[0]
    print(f"login: code {login['code']}")
    open_id = login["data"]["open_id"]
    save = "B" * 100_000
    began = time.time()
    while time.time() - began < args.seconds:
        t = time.time()
        up = post(player, "/req", {"cmd": "V3_User_setData", "game_id": "1001", "open_id": open_id, "stage_id": "3", "power": "1", "data": save})[0]
        down = post(player, "/req", {"cmd": "V3_User_getData", "game_id": "1001", "open_id": open_id})[0]
        print(f"{t - began:5.1f} s: save code {up['code']}, read back code {down['code']} {'identical' if down.get('data') == save else 'DIFFERENT'} in {time.time() - t:.2f} s; temporary files now at most {most[0] / 2**20:.0f} MiB")
        time.sleep(max(0, 5 - (time.time() - t)))
    print(f"held bodies: {counts}; temporary files at their largest {most[0]} bytes ({most[0] / 2**20:.0f} MiB)")
    files = [f for f in os.listdir(temp) if f.startswith("vaultrunner-body-")]
    os.kill(process.pid, signal.SIGKILL)
    process.wait()
    stop.set()
    left = [f for f in os.listdir(temp) if f.startswith("vaultrunner-body-")]
    print(f"killed with -9 holding {len(files)} body files; {len(left)} left ({sum(os.path.getsize(os.path.join(temp, f)) for f in left) / 2**20:.0f} MiB)")
    process, lines = start(args.dll, folder)
    after = [f for f in os.listdir(temp) if f.startswith("vaultrunner-body-")]
    print(f"started again: {len(after)} body files left; its log: {[l for l in lines if 'removed' in l]}")
    os.kill(process.pid, signal.SIGTERM)
    process.wait()
    shutil.rmtree(folder, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
