#!/usr/bin/env bash
# Builds the release archives a player unpacks and runs without the .NET SDK: a self-contained build for each
# platform with the content folder and the font the game draws its text with (DejaVu Sans with its licence, so the
# text looks the same on every system), named by the version git describes.
#
#   ./publish.sh [--out DIR] [PLATFORM...]      PLATFORM: linux-x64, win-x64 (default: both); DIR: out/
#
# Makes out/cargo-hauler-VERSION-linux-x64.tar.gz and out/cargo-hauler-VERSION-win-x64.zip, each holding one
# folder of the same name, and prints their paths. The build's own files go to artifacts/publish/, so the
# working tree's bin and obj folders are left as they are.
set -euo pipefail
cd "$(dirname "$0")"

out=out
platforms=()
while (($#)); do
    case "$1" in
        --out) out=${2:?--out needs a folder}; shift 2 ;;
        linux-x64|win-x64) platforms+=("$1"); shift ;;
        -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "publish.sh: unknown argument '$1' (platforms: linux-x64, win-x64)" >&2; exit 2 ;;
    esac
done
((${#platforms[@]})) || platforms=(linux-x64 win-x64)

font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
licence=/usr/share/doc/fonts-dejavu-core/copyright
for f in "$font" "$licence"; do
    [ -f "$f" ] || { echo "publish.sh: $f is missing; on Debian install fonts-dejavu-core." >&2; exit 1; }
done
command -v dotnet >/dev/null || { echo "publish.sh: the .NET 10 SDK (dotnet) is needed to build the release." >&2; exit 1; }
for p in "${platforms[@]}"; do
    if [ "$p" = win-x64 ] && ! command -v zip >/dev/null; then
        echo "publish.sh: zip is needed for the Windows archive; on Debian install zip." >&2; exit 1
    fi
done

# v1.2.0 -> 1.2.0; without a tag, the commit (and -dirty for uncommitted changes).
version=$(git describe --tags --always --dirty 2>/dev/null || echo unversioned)
version=${version#v}

mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

for rid in "${platforms[@]}"; do
    name="cargo-hauler-$version-$rid"
    dir="$stage/$name"
    echo "Building $name" >&2
    # On Windows the game is a windowed program, so a double-click opens no console beside it; what it says goes
    # to the developer log, and to standard output and error where whoever started it took them.
    windowed=()
    case "$rid" in win-*) windowed=(-p:WindowedProgram=true) ;; esac
    dotnet publish src/CargoHauler/CargoHauler.csproj -c Release -r "$rid" --self-contained true \
        --artifacts-path artifacts/publish -o "$dir" \
        -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
        -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=en "${windowed[@]}" \
        -nologo -v quiet >&2
    mkdir -p "$dir/content/fonts"
    cp "$font" "$dir/content/fonts/DejaVuSans.ttf"
    cp "$licence" "$dir/content/fonts/DejaVuSans-LICENSE.txt"
    cp README.md "$dir/README.md"
    case "$rid" in
        win-*) archive="$out/$name.zip"; rm -f "$archive"; (cd "$stage" && zip -qr -X "$archive" "$name") ;;
        *) archive="$out/$name.tar.gz"; tar -C "$stage" -czf "$archive" "$name" ;;
    esac
    echo "$archive"
done
