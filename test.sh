#!/usr/bin/env bash
# Runs every test of the game. On a Debian machine it first installs what the real-window tests need
# (a virtual X display, Mesa's software OpenGL, the X libraries the window uses, xdotool for real input, the
# TrueType font the game draws its text with, and zip for the release archives that publish.sh makes) and Python 3,
# which builds the level scenes from their sources. Where Wine is installed, the Windows release archive is also tried
# under it (tests/release/try-windows.sh).
#
#   ./test.sh                      everything: the headless projects and the real-window smoke tests
#   ./test.sh --headless           the engine, physics and game tests alone (no window; only Python 3 to install)
#   ./test.sh --filter EXPRESSION  anything else goes to dotnet test, here to run some tests (see the README)
set -euo pipefail
cd "$(dirname "$0")"

headless=0
if [ "${1:-}" = "--headless" ]; then headless=1; shift; fi

packages=(python3)
if ((!headless)); then
    packages+=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core zip unzip)
fi

if command -v dpkg-query >/dev/null && command -v apt-get >/dev/null; then
    missing=()
    for p in "${packages[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    if ((${#missing[@]})); then
        echo "Installing what the tests need: ${missing[*]}"
        sudo=()
        if [ "$(id -u)" -ne 0 ]; then
            command -v sudo >/dev/null || { echo "Need root or sudo to install: ${missing[*]}" >&2; exit 1; }
            sudo=(sudo)
        fi
        "${sudo[@]}" apt-get update
        DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y --no-install-recommends "${missing[@]}"
    fi
else
    echo "Not a Debian machine: make sure Xvfb, xdotool and OpenGL 3.3 (Mesa) are installed." >&2
fi

command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is needed to build and test the game." >&2; exit 1; }

# The game's data folder for anything this run starts: never the user's own (each test process and each game a
# smoke test starts take folders of their own inside it or beside it). It goes when the run ends.
run=$(mktemp -d "${TMPDIR:-/tmp}/cargohauler-test-run-XXXXXX")
log="$run/test.log"
trap 'rm -rf "$run"' EXIT
export CARGOHAULER_DATA_DIR="$run/data"

# The headless projects alone: the smoke project is left with no test to run, so no display is started.
filter=()
if ((headless)); then filter=(--filter "FullyQualifiedName!~CargoHauler.Smoke.Tests"); fi

status=0
dotnet test CargoHauler.slnx "${filter[@]}" "$@" 2>&1 | tee "$log" || status=$?

# One closing line over every test project.
count() { grep -oE "$1: +[0-9]+" "$log" | awk '{s += $2} END {print s + 0}'; }
echo "$(count Passed) passed, $(count Failed) failed, $(count Skipped) skipped"
exit "$status"
