#!/usr/bin/env bash
# Runs every test of the game. On a Debian machine it first installs what the real-window tests need
# (a virtual X display, Mesa's software OpenGL, the X libraries the window uses, xdotool for real input, and the
# TrueType font the game draws its text with) and Python 3, which builds the level scenes from their sources.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core python3)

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

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test CargoHauler.slnx 2>&1 | tee "$log" || status=$?

# One closing line over every test project.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
echo "${passed} passed, ${failed} failed"
exit "$status"
