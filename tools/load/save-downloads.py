#!/usr/bin/env python3
"""Sixteen cloud saves at the save's bound uploaded at once, then downloaded at once, and the
backend's resident memory over each.

    python3 tools/load/save-downloads.py BACKEND_DLL [--saves 16] [--rounds 2]

Starts the backend on a fresh SQLite file (its defaults otherwise); --saves players, each from a
loopback address of its own (127.0.0.21 on), upload a save of 16,777,216 Base64 characters at
once, then download it at once, --rounds times. It prints each round's replies, their times and
the backend's resident memory before it and at its peak (sampled every 20 ms).
"""
import argparse
import json
import os
import shutil
import subprocess
import sys
import tempfile
import threading
import time
import socket
import urllib.parse

PORT = 5392
SAVE_TEXT = 16_777_216


def rss(pid):
    with open(f"/proc/{pid}/status") as status:
        for line in status:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) * 1024
    return 0


def post(source, path, body):
    with socket.create_connection(("127.0.0.1", PORT), timeout=300, source_address=(source, 0)) as s:
        s.sendall(f"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {len(body)}\r\nConnection: close\r\n\r\n".encode() + body)
        chunks = []
        while chunk := s.recv(1 << 20):
            chunks.append(chunk)
    reply = b"".join(chunks)
    return json.loads(reply.partition(b"\r\n\r\n")[2])[0]


def at_once(pid, label, work):
    peak = [rss(pid)]
    before = peak[0]
    done = threading.Event()

    def sample():
        while not done.is_set():
            peak[0] = max(peak[0], rss(pid))
            time.sleep(0.02)

    sampler = threading.Thread(target=sample)
    sampler.start()
    results = [None] * len(work)

    def run(i):
        t = time.time()
        try:
            reply = work[i]()
        except (OSError, ValueError) as e:
            reply = {"code": f"broken ({type(e).__name__})"}
        results[i] = (reply, time.time() - t)

    threads = [threading.Thread(target=run, args=(i,)) for i in range(len(work))]
    for t in threads:
        t.start()
    for t in threads:
        t.join()
    done.set()
    sampler.join()
    return before, peak[0], results


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("dll")
    parser.add_argument("--saves", type=int, default=16)
    parser.add_argument("--rounds", type=int, default=2)
    parser.add_argument("--release-before", action="store_true", help="a backend of before the temporary folder setting (it is not passed)")
    args = parser.parse_args()
    folder = tempfile.mkdtemp(prefix="save-downloads-")
    process = subprocess.Popen(
        ["dotnet", args.dll, "--urls", f"http://127.0.0.1:{PORT}", "--db", os.path.join(folder, "backend.db")]
        + ([] if args.release_before else ["--temp-folder", os.path.join(folder, "temp")]),
        stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True,
        env={k: v for k, v in os.environ.items() if not k.startswith("VAULTRUNNER_BACKEND_")})
    for line in process.stdout:
        if "backend listening on" in line:
            break
    else:
        sys.exit("the backend did not start")
    threading.Thread(target=lambda: [None for _ in process.stdout], daemon=True).start()
    sources = [f"127.0.0.{21 + i}" for i in range(args.saves)]
    players = []
    for source in sources:
        login = post(source, "/request", urllib.parse.urlencode({"cmd": "V2_A233_Login_loginGame", "game_id": "1001", "open_id": source, "platform": "2"}).encode())
        players.append(login["data"]["open_id"])
    saves = [(chr(ord("A") + i % 26) * SAVE_TEXT) for i in range(args.saves)]
    for round_ in range(1, args.rounds + 1):
        uploads = [lambda i=i: post(sources[i], "/req", f"cmd=V3_User_setData&game_id=1001&open_id={players[i]}&stage_id=3&power=1&data={saves[i]}".encode()) for i in range(args.saves)]
        before, peak, results = at_once(process.pid, "uploads", uploads)
        codes = [r[0]["code"] for r in results]
        print(f"round {round_}: {args.saves} uploads at once: codes {codes}, {min(r[1] for r in results):.1f}-{max(r[1] for r in results):.1f} s; resident {before / 2**20:.0f} -> peak {peak / 2**20:.0f} MiB")
        time.sleep(5)
        downloads = [lambda i=i: post(sources[i], "/req", f"cmd=V3_User_getData&game_id=1001&open_id={players[i]}".encode()) for i in range(args.saves)]
        before, peak, results = at_once(process.pid, "downloads", downloads)
        codes = [r[0]["code"] for r in results]
        whole = sum(1 for i, r in enumerate(results) if r[0].get("data") == saves[i])
        print(f"round {round_}: {args.saves} downloads at once: codes {codes}, {whole} identical, {min(r[1] for r in results):.1f}-{max(r[1] for r in results):.1f} s; resident {before / 2**20:.0f} -> peak {peak / 2**20:.0f} MiB")
        time.sleep(5)
    process.terminate()
    process.wait()
    shutil.rmtree(folder, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
