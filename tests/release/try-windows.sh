#!/usr/bin/env bash
# Tries the Windows release archive under Wine, as a player on Windows would start it: unpacked into an empty
# folder, started with no .NET on the PATH, quitting after 120 frames with a screenshot of the last one.
#
#   tests/release/try-windows.sh ARCHIVE.zip [SCREENSHOT.png]
#
# Runs on the display DISPLAY names, or under xvfb-run -a without one. Exits with the game's exit code (the Wine
# prefix is made new and removed afterwards). The smoke tests run it where Wine is installed and look at the picture.
set -euo pipefail

archive=$(realpath "${1:?usage: try-windows.sh ARCHIVE.zip [SCREENSHOT.png]}")
shot=$(realpath -m "${2:-$PWD/windows-release.png}")

wine=$(command -v wine64 || command -v wine || true)
[ -n "$wine" ] || [ ! -x /usr/lib/wine/wine64 ] || wine=/usr/lib/wine/wine64
[ -n "$wine" ] || { echo "try-windows.sh: Wine is not installed (on Debian: apt-get install wine64)." >&2; exit 127; }

work=$(mktemp -d)
server=$(dirname "$(realpath "$wine")")/wineserver
trap 'WINEPREFIX="$work/prefix" "$server" -k >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
mkdir "$work/unpacked" "$work/empty"
unzip -q "$archive" -d "$work/unpacked"
exe=$(find "$work/unpacked" -maxdepth 2 -name CargoHauler.exe | head -n 1)
[ -n "$exe" ] || { echo "try-windows.sh: no CargoHauler.exe in $archive" >&2; exit 1; }
rm -f "$shot"

# A prefix of its own; no debugger and no browser engine to offer when something fails, and Wine's own chatter off.
export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mshtml=;winedbg.exe=d"
export XDG_DATA_HOME="$work/data"
unset DOTNET_ROOT DOTNET_HOST_PATH MSBuildExtensionsPath MSBuildSDKsPath
cd "$work/empty"
# Nothing of .NET on the PATH the game sees: only Wine's own folder.
run=(env PATH="$work/empty:$(dirname "$wine")" "$wine" "$exe" --frames 120 --screenshot "Z:${shot//\//\\}")
status=0
if [ -n "${DISPLAY:-}" ]; then "${run[@]}" || status=$?
else xvfb-run -a "${run[@]}" || status=$?
fi
exit "$status"
