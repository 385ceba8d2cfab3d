#!/usr/bin/env python3
"""Plays the free drive for a long time with random input and watches the game's memory.

Starts a virtual display (Xvfb) of its own and the built game in the free drive on it, with a data folder of its own,
then sends random keys (the driving keys, gears, cameras, F2, F12, F1 and Escape and back), clicks and drags
anywhere but the pause and LEVELS buttons, and resizes of the window, through xdotool, as a restless player would. Every ten seconds it
prints the game's resident memory; at the end it compares the rest of the run with its first minute.

    dotnet build -c Release src/CargoHauler
    tools/soak_free_drive.py [--minutes 30] [--seed 1] [--limit 10] [--game PATH] [--display-from 90]

--limit makes the exit code 1 when the memory after the first minute rose more than that many per cent above the
first minute's. Needs Xvfb and xdotool (./test.sh installs them on Debian). Not part of the test suite: it takes as
long as it is asked to.
"""
import argparse
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
KEYS = ["Up", "Down", "Left", "Right", "w", "a", "s", "d", "space", "e", "q", "c", "v", "F1", "F2", "F12", "Escape"]
HELD = {"Up", "Down", "Left", "Right", "w", "a", "s", "d", "space"}


def start_display(first):
    """An Xvfb on the first free display from :first, and its number, once it takes connections."""
    for n in range(first, first + 100):
        server = subprocess.Popen(["Xvfb", f":{n}", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"],
                                  stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        if server.stdout.readline().strip() == str(n):
            return server, f":{n}"
        server.wait()
    sys.exit(f"No virtual display could be started (Xvfb on :{first} to :{first + 99}).")


def resident_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS"):
                return int(line.split()[1]) / 1024
    return 0.0


def last_frame(telemetry):
    """The last whole telemetry line (the file grows as FILE.part while the game runs), or {}."""
    try:
        with open(telemetry + ".part", "rb") as f:
            f.seek(max(0, os.path.getsize(f.name) - 65536))
            lines = f.read().split(b"\n")
        for line in reversed(lines):
            if line.startswith(b"{") and line.endswith(b"}"):
                return json.loads(line)
    except (OSError, ValueError):
        pass
    return {}


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--minutes", type=float, default=30)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--limit", type=float, help="fail above this rise (per cent) over the first minute")
    parser.add_argument("--game", help="the game's executable (default: the Release build, else the Debug build)")
    parser.add_argument("--display-from", type=int, default=90, help="the first display number to try (default 90)")
    a = parser.parse_args()
    game_exe = a.game or next((p for p in (os.path.join(ROOT, "src/CargoHauler/bin", c, "net10.0/CargoHauler") for c in ("Release", "Debug"))
                               if os.path.exists(p)), None)
    if not game_exe:
        sys.exit("Build the game first: dotnet build -c Release src/CargoHauler")

    # A polite kill ends the run as the end of its time does: the game and the display go too.
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(1))
    server, display = start_display(a.display_from)
    data = tempfile.mkdtemp(prefix="cargohauler-soak-")
    env = dict(os.environ, DISPLAY=display, CARGOHAULER_DATA_DIR=data)
    env.pop("WAYLAND_DISPLAY", None)
    telemetry = os.path.join(data, "telemetry.jsonl")
    game = subprocess.Popen([game_exe, "--scene", "free", "--window", "1280x720", "--prefs", os.path.join(data, "preferences.json"),
                             "--telemetry", telemetry],
                            env=env, cwd=data, stdout=subprocess.DEVNULL, stderr=open(os.path.join(data, "stderr.txt"), "w"))
    rng = random.Random(a.seed)

    def xdo(*args):
        subprocess.run(["xdotool", *args], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=20)

    samples = []
    try:
        window = subprocess.run(["xdotool", "search", "--sync", "--name", "^CARGO HAULER$"], env=env, capture_output=True, text=True,
                                timeout=60).stdout.split()[0]
        xdo("windowfocus", "--sync", window)
        start, next_sample, size = time.time(), 0.0, (1280, 720)
        while time.time() - start < a.minutes * 60 and game.poll() is None:
            t = time.time() - start
            if t >= next_sample:
                samples.append((t, resident_mb(game.pid), last_frame(telemetry).get("scene")))
                print(f"{t:6.0f} s  {samples[-1][1]:7.1f} MB  {samples[-1][2]}", flush=True)
                next_sample += 10
            # Paused (the pause menu, or the window lost the focus): back to driving, so that no click lands on the
            # menu's buttons and takes the run out of the free drive.
            if last_frame(telemetry).get("timeScale") == 0:
                time.sleep(0.5)
                if last_frame(telemetry).get("timeScale") == 0:
                    xdo("windowfocus", "--sync", window)
                    xdo("key", "Escape")
                    time.sleep(0.5)
                continue
            r = rng.random()
            w, h = size
            if r < 0.45:
                key = rng.choice(KEYS)
                if key in ("Escape", "F1"):  # the pause menu or the keys' help, and back to driving
                    xdo("key", key); time.sleep(rng.uniform(0.1, 1.0)); xdo("key", key)
                elif key in HELD:
                    xdo("keydown", key); time.sleep(rng.uniform(0.05, 1.5)); xdo("keyup", key)
                else:
                    xdo("key", key)
            elif r < 0.85:
                x, y = rng.randrange(w), rng.randrange(h)
                x2, y2 = min(w - 1, max(0, x + rng.randint(-200, 200))), min(h - 1, max(0, y + rng.randint(-200, 200)))
                # The top-left corner holds the pause and LEVELS buttons: kept clear, so the run stays in the free drive.
                corner_w, corner_h = max(0.35 * w, 320), max(0.3 * h, 220)
                if (x < corner_w and y < corner_h) or (x2 < corner_w and y2 < corner_h):
                    continue
                if rng.random() < 0.5:
                    xdo("mousemove", "--window", window, str(x), str(y), "click", "1")
                else:
                    xdo("mousemove", "--window", window, str(x), str(y), "mousedown", "1")
                    for i in range(1, 6):
                        xdo("mousemove", "--window", window, str(x + (x2 - x) * i // 5), str(y + (y2 - y) * i // 5))
                        time.sleep(0.03)
                    xdo("mouseup", "1")
            elif r < 0.90:
                size = (rng.randint(640, 1280), rng.randint(400, 720))
                xdo("windowsize", window, str(size[0]), str(size[1]))
            else:
                time.sleep(rng.uniform(0.2, 2.0))
            time.sleep(rng.uniform(0.02, 0.3))
        ended = game.poll()
    finally:
        if game.poll() is None:
            game.terminate()
            game.wait(60)
        server.terminate()
        server.wait(10)

    if ended is not None:
        print(f"The game ended early with exit code {ended}; its errors are in {data}/stderr.txt")
        return 1
    shutil.rmtree(data, ignore_errors=True)
    if any(scene not in (None, "free") for _, _, scene in samples):
        print("The run left the free drive (see the scenes above): its figures are not the free drive's alone.")
    first = [mb for t, mb, _ in samples if t <= 60]
    rest = [mb for t, mb, _ in samples if t > 60]
    if not first or not rest:
        return 0
    base, peak = max(first), max(rest)
    rise = 100 * (peak - base) / base
    print(f"first minute {base:.1f} MB; afterwards peak {peak:.1f} MB, last {rest[-1]:.1f} MB: {rise:+.1f} %")
    return 1 if a.limit is not None and rise > a.limit else 0


if __name__ == "__main__":
    sys.exit(main())
