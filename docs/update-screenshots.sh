#!/usr/bin/env bash
# Takes the README's pictures again: runs the smoke test that plays the game in a real 1280x720 window on its own
# virtual display (Xvfb, Mesa's software OpenGL, keys sent with xdotool; ./test.sh installs them on Debian) and copies
# the pictures it and the replay's window test keep in TestResults/screens/docs/ into docs/.
set -euo pipefail
cd "$(dirname "$0")/.."

test=The_README_screenshots_show_the_game_driven_reversing_won_and_its_menus
names=(follow-camera cab-camera trailer-reversing dock-backing ghost level-select result-panel settings records replay)

dotnet build CargoHauler.slnx
dotnet test tests/CargoHauler.Smoke.Tests --no-build --filter "FullyQualifiedName~DocShotWindowTests.$test|FullyQualifiedName~ReplayWindowTests"

for name in "${names[@]}"; do
    cp "TestResults/screens/docs/$name.png" "docs/$name.png"
    echo "docs/$name.png"
done
